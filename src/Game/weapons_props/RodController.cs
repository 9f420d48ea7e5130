/*
 * Two one-way steps, each guarded by its own flag, take the rod from dormant to awake to broken.
 * ActivateMe prepares the bodies that BreakMe later sets in motion, so BreakMe runs it first if
 * the rod was never woken. Repeated calls to either change nothing more.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Scene;

/// <summary>A breakable rod: a wake-up trigger on the root, pieces as direct children. Woken, the pieces
/// turn solid but stay put; broken, they fly off with the car's velocity and vanish after 10 s.</summary>
public class RodController : Behaviour
{
    private bool activated;
    private bool broken;

    public bool IsActivated => activated;

    public bool IsBroken => broken;

    public void ActivateMe()
    {
        if (activated)
        {
            return;
        }
        activated = true;
        BoxCollider? trigger = GetComponent<BoxCollider>();
        if (trigger != null)
        {
            trigger.Enabled = false;
        }
        foreach (Transform child in Transform.Children)
        {
            MeshCollider? col = child.SceneObject.GetComponent<MeshCollider>();
            if (col != null)
            {
                col.Enabled = true;
            }
            // A piece that already has a body keeps it; the others get one here, since BreakMe
            // moves only what has a PhysicsBody.
            PhysicsBody body = child.SceneObject.GetComponent<PhysicsBody>() ?? child.SceneObject.AddComponent<PhysicsBody>();
            body.Enabled = true;
            body.UseGravity = false;
            body.Mass = 45f;
            body.IsKinematic = true;
        }
    }

    public void BreakMe(Vector3 pos, Vector3 vel)
    {
        if (!activated)
        {
            ActivateMe();
        }
        if (broken)
        {
            return;
        }
        broken = true;
        Sfx.PlayAt(SoundId.RodBreak, pos);
        float n = Transform.ChildCount;
        foreach (PhysicsBody body in GetComponentsInChildren<PhysicsBody>(true))
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            float f = Rng.Range(0.75f, 1.25f);
            float i = body.Transform.SiblingIndex;
            // Speed grows with sibling index: of 4 pieces with f = 1, index 0 gets no velocity and
            // index 3 gets 3/4 of vel.
            body.Velocity = vel * f * (i / n);
            Vector3 axis = Rng.OnUnitSphere;
            float g = Rng.Range(2f, 4f);
            body.AngularVelocity = axis * g;
        }
        foreach (Transform child in Transform.Children)
        {
            Engine.Destroy(child.SceneObject, 10f);
        }
        // Detaching comes last because the loops above still need the sibling indices and the
        // child list.
        Transform.DetachChildren();
    }
}
