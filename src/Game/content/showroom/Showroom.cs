/*
 * Assembles a complete demo scene in code, with no state kept in the class between calls. Build
 * sets the shared render settings, then creates the sun, camera, water, meshes, spray, tag and
 * flag, and ends with the canvas and an optional load of extra spheres. Place makes the mesh
 * objects and Label the interface texts; both return the component so the caller can style it
 * further. Once Build returns, movement comes from the behaviours it attached and interaction from
 * the listeners on the button and the toggle.
 */
using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>A small scene that shows what the renderer and the interface can draw: a tube piece, a flat road,
/// cubes, the water, a sun with fog, a spray of particles, a name tag and a canvas with a panel, a label, a
/// button and a toggle. Reachable with --showroom; the first scene until the race scene exists.</summary>
public static class Showroom
{
    public static void Build(Engine engine) => Build(engine, 0);

    /// <summary>Builds the showroom; <paramref name="extraTriangles"/> adds a field of meshes in view (drawing cost).</summary>
    public static void Build(Engine engine, int extraTriangles)
    {
        RenderSettings look = engine.GetModule<RenderSettings>();
        look.AmbientColor = new Color(0.45f, 0.5f, 0.6f);
        look.FogColor = new Color(0.72f, 0.85f, 0.96f);
        // Fog ends at 420, well inside the camera's far clip of 600, so distant pieces have faded
        // into the fog colour before they could be cut off.
        look.FogStart = 80f;
        look.FogEnd = 420f;
        look.SkyTopColor = new Color(0.22f, 0.48f, 0.88f);
        // The horizon takes the fog colour so that fogged geometry blends into the sky; change the
        // two together.
        look.SkyHorizonColor = look.FogColor;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, -30, 0);
        sun.Color = new Color(1f, 0.96f, 0.88f);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 600f;
        camObj.AddComponent<ShowroomOrbit>();

        var water = new SceneObject("Water").AddComponent<WaterSurface>();
        water.Transform.Position = new Vector3(0, -25, 0);

        // Double-sided because the camera circles the tube and sees both its inner and outer
        // faces.
        var tubeMat = new Material("Tube", new Color(0.95f, 0.55f, 0.2f)) { DoubleSided = true, MainTexture = Stripes() };
        // Stripes holds one light and one dark band, so a scale of 6 repeats that pair six times
        // per unit of the mesh's v coordinate.
        tubeMat.MainTextureScale = new Vector2(1, 6);
        Place("Tube", ShowroomMeshes.Tube(10f, 60f, 180f, 32, 12), tubeMat, new Vector3(0, 0, 0));

        var roadMat = new Material("Road", new Color(0.3f, 0.75f, 0.95f)) { MainTexture = Stripes() };
        roadMat.MainTextureScale = new Vector2(1, 4);
        var railMat = new Material("Rail", new Color(1f, 0.95f, 0.95f));
        MeshRenderer road = Place("Road", ShowroomMeshes.FlatRoad(14f, 50f), roadMat, new Vector3(0, -10, 62));
        // Place assigns one material only; the road mesh takes a second one for its rails, so the
        // list is replaced here and again for the mirrored copy.
        road.SharedMaterials = [roadMat, railMat];

        // The same road mirrored (negative x scale): it must still face up and be lit the same.
        MeshRenderer mirrored = Place("MirroredRoad", road.Mesh!, roadMat, new Vector3(-30, -10, 62));
        mirrored.SharedMaterials = [roadMat, railMat];
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        mirrored.Transform.Rotation = Rotation.Euler(0, -20, 0);

        Color[] colours = [new(0.9f, 0.2f, 0.3f), new(0.2f, 0.8f, 0.4f), new(1f, 0.85f, 0.2f), new(0.6f, 0.3f, 0.9f)];
        MeshData cube = ShowroomMeshes.Cube(1f);
        for (int i = 0; i < colours.Length; i++)
        {
            // The cubes step to the right and away from z 20: positions run from (-18, -4, 20) to
            // (18, -4, 62), turned 0, 25, 50 and 75 degrees. They share one mesh, but each needs
            // its own material for its colour.
            MeshRenderer r = Place("Cube" + i, cube, new Material("Cube" + i, colours[i]), new Vector3(-18 + i * 12, -4, 20 + i * 14));
            r.Transform.LocalScale = new Vector3(5);
            r.Transform.Rotation = Rotation.Euler(0, i * 25, 0);
            r.SceneObject.AddComponent<ShowroomSpin>();
        }
        MeshRenderer glow = Place("Glow", cube, new Material("Glow", new Color(1f, 0.3f, 0.6f)) { Unlit = true }, new Vector3(14, -7, 62));
        glow.Transform.LocalScale = new Vector3(2, 4, 2);

        var sprayObj = new SceneObject("Spray");
        // One unit above the water, whose surface object lies at y -25, so the spray seems to rise
        // from it.
        sprayObj.Transform.Position = new Vector3(0, -24, 40);
        sprayObj.Transform.Rotation = Rotation.Euler(-70, 0, 0);
        ParticleEmitter spray = sprayObj.AddComponent<ParticleEmitter>();
        // With a lifetime of 1.6 seconds, 60 particles a second settle at about 96 alive at once.
        spray.RateOverTime = 60f;
        spray.Lifetime = 1.6f;
        spray.StartSpeed = 14f;
        spray.ConeAngle = 15f;
        spray.GravityModifier = 1f;
        spray.StartSize = 1.2f;
        spray.EndSize = 2.5f;
        spray.StartColor = new Color(1f, 1f, 1f, 0.9f);
        // Alpha falls from 0.9 to 0 over the lifetime, so particles fade out instead of popping
        // away.
        spray.EndColor = new Color(0.8f, 0.9f, 1f, 0f);

        var tagObj = new SceneObject("Tag");
        tagObj.Transform.Position = new Vector3(0, 4, 62);
        TextLabel3D tag = tagObj.AddComponent<TextLabel3D>();
        tag.Text = "Showroom";
        tag.Size = 2.5f;
        tag.Color = new Color(1f, 0.95f, 0.4f);

        // A flag beside the tag: three bands, red on top (the picture's first row is its top).
        var flagObj = new SceneObject("Flag");
        flagObj.Transform.Position = new Vector3(-9, 4, 62);
        SpriteRenderer flag = flagObj.AddComponent<SpriteRenderer>();
        flag.Sprite = new Sprite(Bands(new Color(0.85f, 0.1f, 0.15f), Color.White, new Color(0.1f, 0.25f, 0.75f)), "Flag");
        flag.Size = new Vector2(4f, 2.7f);
        flag.DrawnAsLabel = true;

        AddInterface();
        if (extraTriangles > 0)
        {
            AddStressField(extraTriangles);
        }
    }

    /// <summary>
    /// Creates an object with a single material; callers with a mesh of several parts replace
    /// SharedMaterials on the returned renderer.
    /// </summary>
    private static MeshRenderer Place(string name, MeshData mesh, Material mat, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [mat];
        return r;
    }

    /// <summary>
    /// A 16 by 16 opaque texture: rows 0 to 7 are white and rows 8 to 15 a light grey (200). Being
    /// neutral, it leaves the hue to the material's colour.
    /// </summary>
    private static Texture Stripes()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                byte v = (byte)(y < n / 2 ? 255 : 200);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        }
        return new Texture("Stripes", n, n, px);
    }

    /// <summary>
    /// A 32 by 24 opaque texture in three equal bands: rows 0 to 7 top, 8 to 15 middle, 16 to 23
    /// bottom. The colours' own alpha is ignored.
    /// </summary>
    private static Texture Bands(Color top, Color middle, Color bottom)
    {
        const int w = 32, h = 24;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Color c = y < h / 3 ? top : y < 2 * h / 3 ? middle : bottom;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The cast drops the fraction, so 0.85 becomes 216 (from 216.75); channels must
                // lie between 0 and 1 to fit a byte.
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = 255;
            }
        }
        // Without repeating, filtering at the edges does not mix the top band with the bottom one.
        return new Texture("Bands", w, h, px) { Repeat = false };
    }

    private static void AddStressField(int triangles)
    {
        // Spheres of about 2,000 triangles each in rows in front of the camera.
        MeshData ball = ShowroomMeshes.Sphere(2.5f, 32, 32);
        // Whole spheres only, rounded down, but at least one; this also keeps perRow above zero
        // for the division below. At 2,000 triangles a sphere, a request for 100,000 gives 50
        // spheres, 8 to a row, with 2 in the seventh and last row.
        int count = Math.Max(1, triangles / ball.TriangleCount);
        var mat = new Material("Stress", new Color(0.85f, 0.85f, 0.9f));
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow;
            int col = i % perRow;
            // Each row sits 6 higher and 4 further back than the one before, so the front rows do
            // not hide those behind. Mesh and material are shared, so the load lies in drawing,
            // not in memory.
            Place("Stress" + i, ball, mat, new Vector3((col - perRow / 2f) * 7f, 2 + row * 6f, 30 + row * 4f));
        }
    }

    private static void AddInterface()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = new SceneObject("Panel", canvasObj.Transform);
        UiRect pr = panel.AddComponent<UiRect>();
        // Anchored along the whole bottom edge: the width is the canvas width less 120, which
        // leaves 60 on either side, and the panel starts 60 above the edge.
        pr.AnchorMin = new Vector2(0, 0);
        pr.AnchorMax = new Vector2(1, 0);
        pr.Pivot = new Vector2(0.5f, 0);
        pr.AnchoredPosition = new Vector2(0, 60);
        pr.SizeDelta = new Vector2(-120, 420);
        panel.AddComponent<UiImage>().Color = new Color(0.05f, 0.1f, 0.25f, 0.75f);
        panel.GetComponent<UiImage>()!.CornerRadius = 40;
        panel.AddComponent<FadeGroup>();

        UiText title = Label(panel.Transform, "Title", "TIDAL TUBES", 96, new Vector2(0, 160), new Vector2(900, 120));
        title.Weight = FontWeight.Bold;
        title.Color = new Color(1f, 0.85f, 0.25f);
        title.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.1f, 0.05f, 0.2f);

        UiText caption = Label(panel.Transform, "Caption", "Lit meshes, moving water, particles, name tags and this interface.", 40,
            new Vector2(0, 70), new Vector2(860, 100));
        caption.Wrap = true;
        caption.Color = new Color(0.85f, 0.92f, 1f);

        var button = new SceneObject("Button", panel.Transform);
        UiRect br = button.AddComponent<UiRect>();
        br.AnchoredPosition = new Vector2(-200, -70);
        br.SizeDelta = new Vector2(380, 140);
        UiImage bimg = button.AddComponent<UiImage>();
        bimg.Color = new Color(0.2f, 0.8f, 0.35f);
        bimg.CornerRadius = 30;
        Button b = button.AddComponent<Button>();
        b.TargetGraphic = bimg;
        UiText bl = Label(button.Transform, "Text", "PLAY", 64, Vector2.Zero, new Vector2(380, 140));
        bl.Weight = FontWeight.Bold;
        int clicks = 0;
        // The captured counter belongs to this button; it is raised before it is shown, so the
        // first click replaces PLAY with 1.
        b.OnClick.AddListener(() => bl.Text = (++clicks).ToString(CultureInfo.InvariantCulture));

        var toggle = new SceneObject("Toggle", panel.Transform);
        UiRect tr = toggle.AddComponent<UiRect>();
        tr.AnchoredPosition = new Vector2(220, -70);
        tr.SizeDelta = new Vector2(340, 140);
        Toggle t = toggle.AddComponent<Toggle>();
        var box = new SceneObject("Background", toggle.Transform);
        UiRect boxr = box.AddComponent<UiRect>();
        boxr.AnchorMin = boxr.AnchorMax = new Vector2(0, 0.5f);
        boxr.Pivot = new Vector2(0, 0.5f);
        boxr.SizeDelta = new Vector2(110, 110);
        box.AddComponent<UiImage>().Color = Color.White;
        var check = new SceneObject("Checkmark", box.Transform);
        check.AddComponent<UiRect>().SizeDelta = new Vector2(70, 70);
        check.AddComponent<UiImage>().Color = new Color(0.95f, 0.4f, 0.2f);
        t.Graphic = check;
        UiText tl = Label(toggle.Transform, "Label", "FOG", 56, new Vector2(70, 0), new Vector2(200, 110));
        tl.Alignment = TextAnchor.MiddleLeft;
        // Set before the listener is added, so this assignment does not touch the fog setting;
        // only later changes do.
        t.IsOn = true;
        t.OnValueChanged.AddListener(on => Engine.Current!.GetModule<RenderSettings>().FogEnabled = on);

        var bar = new SceneObject("Progress", panel.Transform);
        UiRect barR = bar.AddComponent<UiRect>();
        barR.AnchoredPosition = new Vector2(0, -175);
        barR.SizeDelta = new Vector2(820, 30);
        UiImage barImg = bar.AddComponent<UiImage>();
        barImg.Color = new Color(0.3f, 0.85f, 1f);
        barImg.Filled = true;
        // Visible only until ShowroomProgress first updates, which then overwrites the fill every
        // frame.
        barImg.FillAmount = 0.6f;
        bar.AddComponent<ShowroomProgress>().Bar = barImg;

        Label(canvasObj.Transform, "Hint", "showroom", 48, new Vector2(0, 860), new Vector2(800, 80)).Color = new Color(0.1f, 0.15f, 0.3f);
        canvasObj.AddComponent<ShowroomGui>();
    }

    /// <summary>
    /// Sets position and size but leaves anchors and pivot at their defaults, so pos is relative to
    /// the parent's default anchor.
    /// </summary>
    private static UiText Label(Transform parent, string name, string text, int size, Vector2 pos, Vector2 rectSize)
    {
        var o = new SceneObject(name, parent);
        UiRect r = o.AddComponent<UiRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = rectSize;
        UiText t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }
}
