using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Friction and bounciness of bodies and of touching pairs, and a body's mass and inertia.
public sealed partial class PhysicsWorld
{
    /// <summary>Friction and bounciness come from the first solid collider of a body (Jitter keeps them per body).</summary>
    private static void ApplyMaterial(RigidBody rb, PhysicsBody? body)
    {
        PhysicsMaterial? material = null;
        if (body == null)
        {
            material = (rb.Tag as ColliderState)?.Collider.Material;
        }
        else
        {
            foreach (ColliderState s in body.Colliders)
            {
                if (!s.IsTrigger)
                {
                    material = s.Collider.Material;
                    break;
                }
            }
        }
        rb.Friction = Math.Max(0f, material?.Friction ?? 0.6f);
        rb.Restitution = Math.Clamp(material?.Bounciness ?? 0f, 0f, 1f);
    }

    /// <summary>Jitter gives a contact the larger friction of its two bodies; a pair here takes the average of
    /// friction and bounciness, so a slick car stays slick on an ordinary road.</summary>
    private void CombineMaterials()
    {
        foreach (PhysicsBody body in _bodies)
        {
            foreach (Arbiter arbiter in body.Rb!.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                RigidBody b1 = arbiter.Body1;
                RigidBody b2 = arbiter.Body2;
                cd.Friction = 0.5f * (b1.Friction + b2.Friction);
                cd.Restitution = 0.5f * (b1.Restitution + b2.Restitution);
            }
        }
    }

    /// <summary>Mass as set; inertia from the solid shapes (triggers add none), scaled to that mass.</summary>
    internal static void RefreshMass(PhysicsBody body)
    {
        RigidBody? rb = body.Rb;
        if (rb == null || rb.MotionType == MotionType.Static)
        {
            return;
        }
        float mass = body.Mass;
        JSymmetricMatrix sum = default;
        float shapeMass = 0f;
        float smallest = float.MaxValue;
        foreach (ColliderState s in body.Colliders)
        {
            if (s.IsTrigger)
            {
                continue;
            }
            foreach (var shape in s.Shapes)
            {
                JQuaternion identity = JQuaternion.Identity;
                JVector origin = JVector.Zero;
                shape.CalculateBoundingBox(in identity, in origin, out JBoundingBox bounds);
                Vector3 half = ((Vector3)bounds.Max - (Vector3)bounds.Min) * 0.5f;
                smallest = MathF.Min(smallest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
                shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float m);
                if (float.IsFinite(m) && m > 0f)
                {
                    sum += inertia;
                    shapeMass += m;
                }
            }
        }
        body.GuardRadius = smallest < float.MaxValue ? Math.Max(0.02f, smallest * 0.5f) : 0f;
        JSymmetricMatrix result;
        if (shapeMass > 1e-9f && float.IsFinite(sum.M11) && sum.M11 > 0f && sum.M22 > 0f && sum.M33 > 0f)
        {
            result = sum * (mass / shapeMass);
        }
        else
        {
            // No volume to take the inertia from: that of a unit sphere of this mass.
            result = JSymmetricMatrix.CreateScale(mass * 0.4f, mass * 0.4f, mass * 0.4f);
        }
        rb.SetMassInertia(in result, mass, false);
    }
}
