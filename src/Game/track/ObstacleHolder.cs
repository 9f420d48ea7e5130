using Platform.Scene;

/// <summary>Holds the obstacle template that road pieces clone onto themselves.</summary>
public class ObstacleHolder : Behaviour
{
    public SceneObject? waterObstacle;
}
