using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A look at every car skin: a start grid of bodies with drivers and name tags on a flat road over the
/// water, the camera switching between the chase view (behind and above), a view from high above and one from
/// the side every two seconds. Reachable with --showroom --bodies.</summary>
public static class BodyShowroom
{
    public static void Build(Engine engine)
    {
        RenderSettings look = engine.GetModule<RenderSettings>();
        look.AmbientColor = new Color(0.5f, 0.56f, 0.66f);
        look.FogEnabled = true;
        look.FogColor = Color.FromHex(0xA9DDFF);
        look.FogStart = 180f;
        look.FogEnd = 800f;

        SceneObject camObj = engine.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 1200f;
        cam.Background = GameScene.Sky;
        camObj.AddComponent<BodyShowroomCamera>();

        SceneObject sun = engine.CreateObject("Directional Light");
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);

        SceneObject water = engine.CreateObject("Water");
        WaterSurface surface = water.AddComponent<WaterSurface>();
        surface.ShallowColor = Color.FromHex(0x1FA8D8);
        surface.DeepColor = Color.FromHex(0x06306E);
        water.Transform.Position = new Vector3(0f, -25f, 0f);

        SceneObject road = engine.CreateObject("Road");
        road.Transform.Position = new Vector3(0, -10f, -12f);
        MeshRenderer roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Mesh = ShowroomMeshes.FlatRoad(20f, 80f);
        roadRenderer.SharedMaterials = [new Material("road", Color.FromHex(0x3FB8E8)), new Material("rail", Color.FromHex(0xF5F7FA))];

        FlagsAndNames.AddTo(engine);
        // Columns by kind, rows of the kinds' further skins ahead, as on a start grid.
        for (int skin = 0; skin < CarSkins.All.Count; skin++)
        {
            int column = skin % 3;
            int row = skin / 3;
            SceneObject root = engine.CreateObject("Car " + CarSkins.All[skin].Name);
            root.Layer = Layers.Car;
            root.Transform.Position = new Vector3((column - 1) * 5f, -10f + CarBodies.RideHeight, row * 9f);
            root.AddComponent<EnemyController>();
            CarBodies.BuildHolder(engine, root.Transform, main: skin == 0, [skin]);
            NameTags.Build(engine, root.Transform);
        }
    }
}
