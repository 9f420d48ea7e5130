using Platform.Scene;

/// <summary>Gives every opponent of the scene the top speed of the level, once the saved progress has been
/// read (the cars are built before it) and before the first frame.</summary>
public sealed class LevelDifficulty : Behaviour
{
    protected override void Start()
    {
        float top = Difficulty.OpponentTopSpeed(SceneController.level);
        foreach (EnemyController e in Engine.FindObjectsOfType<EnemyController>())
        {
            e.SetTopSpeed(top);
        }
    }
}
