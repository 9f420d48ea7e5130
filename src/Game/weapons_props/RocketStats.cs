using Platform.Scene;

/// <summary>Counts shots and knock-offs by rockets over the engine's life (all races of a run), for the program's
/// race summary and the tests. Launch and explosion sounds can hang off the same two calls.</summary>
public sealed class RocketStats : EngineModule
{
    public int PlayerShots { get; private set; }
    public int OpponentShots { get; private set; }
    public int Explosions { get; private set; }

    /// <summary>Opponents knocked off by the player's missiles and by the opponents' own.</summary>
    public int PlayerKnockOffs { get; private set; }
    public int OpponentKnockOffs { get; private set; }

    internal void Fired(Canon canon)
    {
        Engine.FindModule<RaceStats>()?.RocketFired(canon.Transform);
        if (IsPlayers(canon.Transform))
        {
            PlayerShots++;
        }
        else
        {
            OpponentShots++;
        }
    }

    internal void Exploded(SmartMissile3D missile, EnemyController? knockedOff)
    {
        Engine.FindModule<RaceStats>()?.RocketExploded(missile.shooter, knockedOff);
        Explosions++;
        if (knockedOff == null)
        {
            return;
        }
        if (missile.shooter != null && IsPlayers(missile.shooter))
        {
            PlayerKnockOffs++;
        }
        else
        {
            OpponentKnockOffs++;
        }
    }

    private static bool IsPlayers(Transform t) => t.Root.Name == SmartMissile3D.PlayerName;

    public override string ToString() =>
        $"rockets: {PlayerShots} fired by the player, {OpponentShots} by opponents; {PlayerKnockOffs} + {OpponentKnockOffs} knock-offs, {Explosions} explosions";
}
