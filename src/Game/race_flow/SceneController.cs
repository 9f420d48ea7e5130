using Platform.Scene;

/// <summary>The race-flow controller: one per scene, drives the level from creation to reload.</summary>
public partial class SceneController : Behaviour
{
    public static bool levelActive;
    public static int level;
    public static int kills;
    public static int multiplier = 1;
    public static int curMultiplier = 5;
    public static int afterVideoMultiplier = 1;
}
