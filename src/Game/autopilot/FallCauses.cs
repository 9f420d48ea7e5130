/// <summary>
/// Supplies the causes in the enum's value order and a label for each; Rocket has no arm of its
/// own, so it falls to the default, "KO rocket".
/// </summary>
public static class FallCauses
{
    public static readonly FallCause[] AllCauses = Enum.GetValues<FallCause>();

    /// <summary>A short name for table columns.</summary>
    public static string Short(FallCause cause) => cause switch
    {
        FallCause.TubeLip => "lip",
        FallCause.FlatEdge => "edge",
        FallCause.Trampoline => "tramp",
        FallCause.OvershotLanding => "past",
        FallCause.ShortOfLanding => "short",
        FallCause.OffPieceEnd => "end",
        FallCause.ThroughRoad => "through",
        FallCause.SideHit => "KO side",
        _ => "KO rocket",
    };
}
