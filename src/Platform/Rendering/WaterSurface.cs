using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>The water plane the game moves (its transform's height is the water line); the host draws it
/// with moving waves around the camera.</summary>
public sealed class WaterSurface : Component
{
    public Color ShallowColor { get; set; } = new(0.1f, 0.55f, 0.75f);

    public Color DeepColor { get; set; } = new(0.02f, 0.18f, 0.42f);

    /// <summary>Half size of the square plane in world units.</summary>
    public float Extent { get; set; } = 2000f;

    public float WaveHeight { get; set; } = 0.6f;

    public float WaveLength { get; set; } = 18f;

    public float WaveSpeed { get; set; } = 1.2f;

    /// <summary>Height of the water line in world units.</summary>
    public float Height => Transform.Position.Y;

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).Waters, this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Waters.Remove(this);
}
