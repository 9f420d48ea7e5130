using Platform.Scene;

/// <summary>The player's car: motion along the road, steering, camera, flight and contacts.</summary>
public partial class PlayerController : Behaviour
{
    public float progress;
}
