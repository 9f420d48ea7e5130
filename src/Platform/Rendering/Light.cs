/*
 * Holds a directional light's colour and intensity, and keeps it in the RenderWorld's Lights list
 * from OnEnable until OnDisable.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>
    /// Read from the transform on each access, so it follows rotation.
    /// </summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).Lights, this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Lights.Remove(this);
}
