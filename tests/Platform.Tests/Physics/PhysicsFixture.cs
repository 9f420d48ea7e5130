/*
 * Sets up an engine with an empty scene, fills it with simple physics objects and advances it by
 * fixed ticks, so that tests can work out expected results by hand. The object helpers share one
 * pattern: create and place a scene object, add its collider, then add a body if it should move.
 * An object left without a body serves as static geometry. The mesh builders produce vertex grids
 * and send each triangle through one winding step, since which side is the front decides whether a
 * ray hits it. Alongside are a behaviour that logs contact callbacks and a record that keeps their
 * data after the callback returns.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>A headless engine with a physics world and helpers to place bodies, colliders and meshes.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Every tick lasts this long, so 60 ticks make one second of simulated time.
    /// </summary>
    public const float Step = 1f / 60f;

    public PhysicsFixture()
    {
        Engine = new Engine();
        // The scene's builder does nothing, so a test begins with only the objects it creates
        // itself.
        Engine.RegisterScene(0, _ => { });
        Engine.LoadScene(0);
        // The module is fetched once and kept. It stays usable across a later scene load, after
        // which its collider and body counts read zero.
        World = Engine.GetModule<PhysicsWorld>();
    }

    public Engine Engine { get; }

    public PhysicsWorld World { get; }

    public void Run(float seconds)
    {
        // The division can land just under a whole number, and a plain cast would then lose a
        // frame. Rounding also means that less than half a step, such as 0.008 seconds, runs no
        // frame at all.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(Step);
        }
    }

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(Step);
        }
    }

    public SceneObject Object(string name, Vector3 position, int layer = Layers.Default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        return obj;
    }

    public PhysicsBody Body(SceneObject obj, float mass = 1f, bool gravity = true)
    {
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        // Without angular drag a body's spin is not damped, so rotation in a test comes from
        // contacts and applied forces alone.
        body.AngularDrag = 0f;
        return body;
    }

    public (SceneObject Obj, PhysicsBody Body) BoxBody(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool gravity = true)
    {
        SceneObject obj = Object(name, position, layer);
        obj.AddComponent<BoxCollider>().Size = size;
        // The collider is already on the object when the body is added, and the mass is fixed at
        // 1; a test that needs another mass sets it on the returned body.
        return (obj, Body(obj, 1f, gravity));
    }

    public (SceneObject Obj, PhysicsBody Body) SphereBody(string name, Vector3 position, float radius, int layer = Layers.Default, bool gravity = true)
    {
        SceneObject obj = Object(name, position, layer);
        obj.AddComponent<SphereCollider>().Radius = radius;
        return (obj, Body(obj, 1f, gravity));
    }

    /// <summary>A capsule body lying along z (as a car's hull does).</summary>
    public (SceneObject Obj, PhysicsBody Body) CapsuleBody(string name, Vector3 position, float radius, float height, int layer = Layers.Default)
    {
        SceneObject obj = Object(name, position, layer);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        // Axis index 2 stands for z.
        capsule.Direction = 2;
        return (obj, Body(obj, 1f, true));
    }

    /// <summary>
    /// No body is added, which makes the box static; as a trigger it is reported by queries only
    /// when they ask for triggers.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        SceneObject obj = Object(name, position, layer);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public SceneObject StaticMesh(string name, MeshData mesh, Vector3 position, int layer = Layers.Default)
    {
        SceneObject obj = Object(name, position, layer);
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        return obj;
    }

    /// <summary>A flat road in the xz plane at y 0, facing up, of cols × rows quads (two triangles each).</summary>
    public static MeshData FlatRoad(float width, float length, int cols, int rows)
    {
        // The grid has (cols + 1) × (rows + 1) vertices, stored row by row along x, and the index
        // arithmetic below relies on that order. Both counts must be at least 1, since a zero
        // count divides by zero.
        var verts = new List<Vector3>();
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                // The grid is centred on the origin: a width of 4 with one column puts vertices at
                // x −2 and 2.
                verts.Add(new Vector3(-width / 2 + width * i / cols, 0, -length / 2 + length * j / rows));
            }
        }
        var tris = new List<int>();
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                // Here a is the quad's corner with the lowest x and z, a + 1 is its neighbour
                // along x, and a + cols + 1 is the one in the next row. With one column the first
                // quad has corners 0, 1, 2 and 3.
                int a = j * (cols + 1) + i;
                // As listed, both triangles of a quad would face down, because x cross z is −y.
                // AddFacing turns them: 0, 1, 2 is stored as 0, 2, 1.
                AddFacing(tris, verts, a, a + 1, a + cols + 1, Vector3.UnitY);
                AddFacing(tris, verts, a + 1, a + cols + 2, a + cols + 1, Vector3.UnitY);
            }
        }
        return Mesh("road", verts, tris);
    }

    /// <summary>A half-pipe along z whose axis runs at height <paramref name="radius"/> above the origin;
    /// its triangles face the axis, over the arc from −<paramref name="halfArcDegrees"/> to + (0 is the bottom).</summary>
    public static MeshData HalfPipe(float radius, float length, float halfArcDegrees, int segments, int rows)
    {
        var verts = new List<Vector3>();
        var axis = new Vector3(0, radius, 0);
        for (int j = 0; j <= rows; j++)
        {
            float z = -length / 2 + length * j / rows;
            for (int i = 0; i <= segments; i++)
            {
                // The angle runs evenly over the arc: 90 degrees in two segments gives −90, 0 and
                // 90. At 0 the vertex lies at y 0, straight below the axis; at ±90 it is level
                // with the axis.
                float th = (-halfArcDegrees + 2 * halfArcDegrees * i / segments) * MathF.PI / 180f;
                verts.Add(axis + new Vector3(radius * MathF.Sin(th), -radius * MathF.Cos(th), z));
            }
        }
        var tris = new List<int>();
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i;
                // The midpoint of the quad's diagonal stands for the whole quad, so both triangles
                // share one inward direction. Its z is dropped because the axis runs along z. The
                // segments must be narrow enough for the midpoint to stay off the axis: one
                // segment over 180 degrees would leave no direction to face.
                Vector3 mid = (verts[a] + verts[a + segments + 2]) / 2;
                Vector3 inward = new Vector3(axis.X - mid.X, axis.Y - mid.Y, 0);
                AddFacing(tris, verts, a, a + 1, a + segments + 1, inward);
                AddFacing(tris, verts, a + 1, a + segments + 2, a + segments + 1, inward);
            }
        }
        return Mesh("halfpipe", verts, tris);
    }

    /// <summary>Adds a triangle wound so that its front (normal = Cross(b − a, c − a)) faces <paramref name="front"/>.</summary>
    private static void AddFacing(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 front)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // Swapping b and c reverses the normal. A triangle edge-on to the wanted direction gives a
        // product of zero and keeps its order.
        if (Vector3.Dot(n, front) < 0)
        {
            (b, c) = (c, b);
        }
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    private static MeshData Mesh(string name, List<Vector3> verts, List<int> tris)
    {
        // The lists are copied into the mesh, all triangles go into one submesh, and the bounds
        // are computed last because they depend on the vertices.
        var mesh = new MeshData(name) { Vertices = [.. verts] };
        mesh.SubMeshes.Add([.. tris]);
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>What an enter callback was handed, copied: the engine reuses its <see cref="Collision"/> objects.</summary>
internal sealed record SeenCollision(Collider Collider, SceneObject SceneObject, Transform Transform, int Layer, ContactPoint[] Contacts)
{
    /// <summary>
    /// The spread copies the contacts into a new array, so they survive the reuse of the collision;
    /// the collider, object and transform are kept as references to the live ones.
    /// </summary>
    public static SeenCollision Of(Collision c) => new(c.Collider, c.SceneObject, c.Transform, c.Layer, [.. c.Contacts]);
}

/// <summary>Counts the contact and trigger callbacks an object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    [NonSerialized] public readonly List<string> Events = [];
    [NonSerialized] public readonly List<SeenCollision> Collisions = [];
    [NonSerialized] public Action<ContactLog, Collision>? OnEnter;

    /// <summary>
    /// Matching is by prefix, so "enter" counts every collision entry but no "tenter", while "enter
    /// car" would also count an object named "car2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // The event and its copy are stored before OnEnter runs, so a handler already finds this
        // contact in the log. The handler gets the live collision, which it should read only
        // during the call.
        Events.Add("enter " + collision.SceneObject.Name);
        Collisions.Add(SeenCollision.Of(collision));
        OnEnter?.Invoke(this, collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Events.Add("stay " + collision.SceneObject.Name);

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.SceneObject.Name);

    /// <summary>
    /// Trigger events have prefixes of their own, which keeps them apart from collision events in
    /// the same list.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.SceneObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("texit " + other.SceneObject.Name);
}
