using Platform.Scene;

namespace Platform.Physics;

/// <summary>Base of every collider. A collider on an object with a <c>PhysicsBody</c> (or below one) moves
/// with that body; without one it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit instead of pushing bodies apart.</summary>
    public bool IsTrigger { get; set; }
}
