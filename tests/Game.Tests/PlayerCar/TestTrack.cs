/*
 * Builds straight road pieces in code for the car's tests, with colliders whose size and position
 * follow from a few numbers. Flat and Tube both start from Piece, which makes the root, the spline
 * and the end marker, and then add a child on the road layer that carries the collider. Chain
 * comes last, once the pieces exist, because it hands one piece's spline to the piece before it.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.PlayerCar;

/// <summary>Small straight pieces along +z for the car's tests: the spline is the road's axis, the floor 10 below it.</summary>
internal static class TestTrack
{
    /// <summary>
    /// Height of the spline above the floor as well as the radius of the tube, so a flat piece and
    /// a tube with the same floorY meet at the bottom.
    /// </summary>
    public const float Radius = 10f;

    /// <summary>A flat piece (or finish) whose floor is at <paramref name="floorY"/>, from z0 over <paramref name="length"/>.</summary>
    public static RoadInfo Flat(Engine engine, string name, float z0, float length, int index,
        RoadInfo.RoadType type = RoadInfo.RoadType.FlatRoad, float floorY = 0f, float width = 24f)
    {
        RoadInfo ri = Piece(engine, name, z0, length, index, type, floorY);
        var surface = engine.CreateObject("Surface", ri.Transform);
        surface.Layer = Layers.Road;
        // The box is 1 thick, so the extra 0.5 puts its top, not its centre, on the floor: with
        // floorY 0 the root is at 10 and the box spans -1 to 0.
        surface.Transform.LocalPosition = new Vector3(0, -Radius - 0.5f, length / 2f);
        BoxCollider box = surface.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, length);
        return ri;
    }

    /// <summary>A tube piece: the inside of a cylinder of radius 10 over the arc <paramref name="revolveAngle"/> centred on the bottom.</summary>
    public static RoadInfo Tube(Engine engine, string name, float z0, float length, int index, int revolveAngle = 180, float floorY = 0f)
    {
        RoadInfo ri = Piece(engine, name, z0, length, index, RoadInfo.RoadType.CylindricalRoad, floorY);
        ri.revolveAngle = revolveAngle;
        var surface = engine.CreateObject("Surface", ri.Transform);
        surface.Layer = Layers.Road;
        MeshCollider mc = surface.AddComponent<MeshCollider>();
        // The mesh is built around the piece's own z axis, so the surface object needs no offset
        // to match the spline.
        mc.Mesh = TubeMesh(length, revolveAngle, 24, 8);
        return ri;
    }

    private static RoadInfo Piece(Engine engine, string name, float z0, float length, int index, RoadInfo.RoadType type, float floorY)
    {
        var root = engine.CreateObject(name);
        // The root sits on the axis, one radius above the floor; the spline and FinalPos below it
        // are in local coordinates and inherit that height.
        root.Transform.Position = new Vector3(0, floorY + Radius, z0);
        RoadInfo ri = root.AddComponent<RoadInfo>();
        ri.type = type;
        ri.index = index;
        var splineObj = engine.CreateObject("Spline", root.Transform);
        Spline spline = splineObj.AddComponent<Spline>();
        spline.Points = [new SplinePoint(Vector3.Zero, Vec.Up), new SplinePoint(new Vector3(0, 0, length / 2f), Vec.Up),
            new SplinePoint(new Vector3(0, 0, length), Vec.Up)];
        ri.spline = spline;
        var end = engine.CreateObject("FinalPos", root.Transform);
        end.Transform.LocalPosition = new Vector3(0, 0, length);
        return ri;
    }

    /// <summary>Links pieces in order, as the generator does.</summary>
    public static void Chain(params RoadInfo[] pieces)
    {
        // The bound leaves the last piece's nextSpline untouched, and no pieces or a single one
        // link nothing.
        for (int i = 0; i + 1 < pieces.Length; i++)
        {
            pieces[i].nextSpline = pieces[i + 1].spline;
        }
    }

    /// <summary>Triangles facing the axis (the z axis of the piece), so the car inside collides with them.</summary>
    private static MeshData TubeMesh(float length, int revolveAngle, int arcSegments, int lengthSegments)
    {
        var vertices = new List<Vector3>();
        var tris = new List<int>();
        float half = revolveAngle / 2f * Mathx.Deg2Rad;
        for (int j = 0; j <= lengthSegments; j++)
        {
            float z = length * j / lengthSegments;
            for (int i = 0; i <= arcSegments; i++)
            {
                // The angle is measured from straight down. For 180 degrees and 24 segments it
                // runs from -90 to 90 in steps of 7.5, so i = 12 gives the bottom at (0, -10).
                float a = -half + 2f * half * i / arcSegments;
                vertices.Add(new Vector3(MathF.Sin(a) * Radius, -MathF.Cos(a) * Radius, z));
            }
        }
        int row = arcSegments + 1;
        for (int j = 0; j < lengthSegments; j++)
        {
            for (int i = 0; i < arcSegments; i++)
            {
                // Each ring holds arcSegments + 1 vertices, so adding row moves one ring along z
                // and adding 1 moves one step round the arc.
                int a = j * row + i;
                AddFacingAxis(vertices, tris, a, a + row, a + 1);
                AddFacingAxis(vertices, tris, a + 1, a + row, a + row + 1);
            }
        }
        var mesh = new MeshData("test tube") { Vertices = [.. vertices] };
        mesh.SubMeshes.Add([.. tris]);
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Winds the triangle so that its normal points at the axis, swapping two corners when the
    /// cross product points outward. At the bottom, edges along +z and +x give a normal of +y,
    /// which already faces the axis, so the order is kept.
    /// </summary>
    private static void AddFacingAxis(List<Vector3> v, List<int> tris, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        Vector3 centre = (v[a] + v[b] + v[c]) / 3f;
        Vector3 toAxis = new(-centre.X, -centre.Y, 0f);
        if (Vector3.Dot(n, toAxis) < 0f)
        {
            (b, c) = (c, b);
        }
        tris.AddRange([a, b, c]);
    }
}
