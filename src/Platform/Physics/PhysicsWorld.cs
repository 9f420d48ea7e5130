using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The engine's physics world over Jitter2: steps bodies in the fixed step, delivers contact and
/// trigger callbacks after the step, answers ray and overlap queries. A scene load starts a fresh world.</summary>
public sealed partial class PhysicsWorld : EngineModule
{
    private readonly bool[,] _collides = NewMatrix();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void SetLayerCollision(int a, int b, bool collide)
    {
        _collides[a, b] = collide;
        _collides[b, a] = collide;
    }

    public bool GetLayerCollision(int a, int b) => _collides[a, b];

    private static bool[,] NewMatrix()
    {
        var m = new bool[32, 32];
        for (int i = 0; i < 32; i++)
        {
            for (int j = 0; j < 32; j++)
            {
                m[i, j] = true;
            }
        }
        return m;
    }
}
