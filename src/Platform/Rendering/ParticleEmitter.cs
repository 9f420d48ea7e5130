using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>Emits particles over time and over distance travelled. Simulated by the engine (so headless
/// runs pay the same cost) and drawn by the host as camera-facing quads.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit of distance the emitter moves.</summary>
    public float RateOverDistance { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Spread of the emission direction around the emitter's forward axis, in degrees (180 = all around).</summary>
    public float ConeAngle { get; set; } = 25f;

    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Multiplies world gravity for the particles.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 256;

    /// <summary>New particles are made while set; live ones always finish their life.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Additive blending (flames, sparks) instead of alpha blending.</summary>
    public bool Additive { get; set; }
}
