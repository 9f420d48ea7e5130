using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Pieces placed from one mesh share its collision mesh where they are placed alike (any position and
/// turn), and each still collides where and at the size it stands.</summary>
public sealed class SharedMeshTests
{
    // A ramp rising along +x (y = x / 2 over x 0..4, z -2..2), facing up: lopsided, so that a wrong scale or
    // mirror shows in the height a ray meets.
    private static MeshData Ramp(float rise = 0.5f, float lift = 0f)
    {
        var mesh = new MeshData("ramp")
        {
            Vertices = [new(0, lift, -2), new(4, lift + 4 * rise, -2), new(4, lift + 4 * rise, 2), new(0, lift, 2)],
        };
        // Clockwise seen from above (left-handed): the front faces up.
        mesh.SubMeshes.Add([0, 3, 2, 0, 2, 1]);
        mesh.MarkChanged();
        return mesh;
    }

    private static float HeightAt(float x, float z)
    {
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out RaycastHit hit, 20f),
            $"nothing under ({x}, {z})");
        return 10f - hit.Distance;
    }

    private static TriangleMesh TrianglesOf(SceneObject obj) =>
        ((TriangleShape)obj.GetComponent<MeshCollider>()!.State!.Shapes[0]).Mesh;

    [Fact]
    public void Placements_alike_share_one_collision_mesh_and_each_collides_where_it_stands()
    {
        var f = new PhysicsFixture();
        MeshData ramp = Ramp();
        SceneObject plain = f.StaticMesh("plain", ramp, Vector3.Zero);
        SceneObject turned = f.StaticMesh("turned", ramp, new Vector3(100, 0, 0));
        // A quarter turn about y takes the ramp's +x to -z.
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        SceneObject doubled = f.StaticMesh("doubled", ramp, new Vector3(200, 0, 0));
        doubled.Transform.LocalScale = new Vector3(2f);
        SceneObject mirrored = f.StaticMesh("mirrored", ramp, new Vector3(300, 0, 0));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        f.Frames(1);

        Assert.Equal(1f, HeightAt(2f, 0f), 3);
        Assert.Equal(1f, HeightAt(100f, -2f), 3);
        Assert.Equal(2f, HeightAt(204f, 0f), 3);
        Assert.Equal(1f, HeightAt(298f, 0f), 3);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(302f, 10f, 0f), -Vector3.UnitY, out _, 20f), "mirrored the wrong way");

        Assert.Same(TrianglesOf(plain), TrianglesOf(turned));
        Assert.NotSame(TrianglesOf(plain), TrianglesOf(doubled));
        Assert.NotSame(TrianglesOf(plain), TrianglesOf(mirrored));
    }

    [Fact]
    public void A_mesh_changed_after_a_piece_was_built_gives_later_pieces_its_new_shape()
    {
        var f = new PhysicsFixture();
        MeshData ramp = Ramp();
        f.StaticMesh("before", ramp, Vector3.Zero);
        f.Frames(1);
        Assert.Equal(1f, HeightAt(2f, 0f), 3);

        MeshData flat = Ramp(rise: 0f, lift: 3f);
        ramp.Vertices = flat.Vertices;
        ramp.MarkChanged();
        f.StaticMesh("after", ramp, new Vector3(50, 0, 0));
        f.Frames(1);

        Assert.Equal(3f, HeightAt(52f, 0f), 3);
    }
}
