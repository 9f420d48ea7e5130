using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>A race frame allocates nothing: the physics world's part of that. Every race brings new bodies, so the
/// sets Jitter keeps per body must have room before the bodies start touching the road and each other.</summary>
public sealed class StepAllocationTests
{
    /// <summary>Boxes dropped in a heap onto a road of small triangles: each lands on many of them at once, and the
    /// heap's boxes touch each other and join one island.</summary>
    private static List<PhysicsBody> DropHeap(PhysicsFixture f)
    {
        f.StaticMesh("road", PhysicsFixture.FlatRoad(12, 12, 12, 12), Vector3.Zero, layer: Layers.Road);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-1.5f + i * 1.1f, 0.8f + 0.5f * (i % 2), 0.3f * i);
            bodies.Add(f.BoxBody("box" + i, at, new Vector3(1.4f, 1f, 1.4f)).Body);
        }
        return bodies;
    }

    [Fact]
    public void A_scene_after_the_first_allocates_nothing_in_its_steps_as_its_bodies_land_and_touch()
    {
        var f = new PhysicsFixture();
        // The first scene grows the world's own pools and tables, which a later scene keeps.
        DropHeap(f);
        f.Run(1.5f);

        f.Engine.LoadScene(0);
        List<PhysicsBody> bodies = DropHeap(f);
        f.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(1.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The heap did land on the road and pile up (else nothing was tested).
        Assert.All(bodies, b => Assert.True(b.Transform.Position.Y < 1.2f, $"{b.Name} at {b.Transform.Position}"));
        Assert.Equal(0, allocated);
    }
}
