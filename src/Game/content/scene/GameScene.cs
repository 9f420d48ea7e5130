using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The game's one scene: cameras, light and sky, the water, the race-flow controller with the
/// countdown, and the interface. Registered as scene 0 and rebuilt for every race.</summary>
public static class GameScene
{
    public static readonly Color Sky = Color.FromHex(0x8FD3FF);

    /// <summary>Shows the frame-time overlay (a developer aid, off in the shipped scene).</summary>
    public static bool ShowFrameTime { get; set; }

    public static void Build(Engine engine) => Build(engine, withRoad: true);

    /// <summary>The scene; without the road (and the player's car on it) for tests that bring their own pieces.</summary>
    public static void Build(Engine engine, bool withRoad)
    {
        Challenge.BeginScene(engine);
        // A challenge has just put the friend's race in place: the replay of this race starts from here.
        engine.FindModule<ReplayRecorder>()?.SceneBuildStarts();
        RenderSettings look = engine.GetModule<RenderSettings>();
        look.AmbientColor = new Color(0.5f, 0.56f, 0.66f);
        look.FogEnabled = true;
        look.FogColor = Color.FromHex(0xA9DDFF);
        look.FogStart = 220f;
        look.FogEnd = 950f;
        look.SkyTopColor = Color.FromHex(0x3C8FE6);
        look.SkyHorizonColor = look.FogColor;
        look.CloudCover = 0.45f;
        // The road starts 150-310 above the water: the sea keeps its own, thinner haze so it reads from there.
        look.SeaFogStart = 450f;
        look.SeaFogEnd = 2800f;
        look.SeaFogMax = 0.65f;

        var mainCam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = mainCam.AddComponent<Camera>();
        cam.FarClip = 1200f;
        // The view narrows so the car reads on a phone, and widens on boosts.
        cam.FieldOfView = mainCam.AddComponent<SpeedFeel>().baseFieldOfView;
        cam.Background = Sky;
        // Behind the start platform, looking down the road; the player's car takes the camera over.
        mainCam.Transform.Position = new Vector3(0f, 14f, -32f);
        mainCam.Transform.Rotation = Rotation.LookRotation(new Vector3(0f, -9f, 60f));

        // The menu's second camera: a wider view over the start, switched off when the race starts.
        var menuCam = new SceneObject("Menu Camera");
        Camera menu = menuCam.AddComponent<Camera>();
        menu.FieldOfView = 55f;
        menu.Background = Sky;
        menu.Enabled = false;
        menuCam.Transform.Position = new Vector3(24f, 22f, -40f);
        menuCam.Transform.Rotation = Rotation.LookRotation(new Vector3(-24f, -20f, 70f));

        var sun = new SceneObject("Directional Light");
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        // Low enough that the sun stands in the view now and then and lays its path on the sea.
        sun.Transform.Rotation = Rotation.Euler(38f, -30f, 0f);

        var water = new SceneObject("Water");
        WaterSurface surface = water.AddComponent<WaterSurface>();
        surface.ShallowColor = Color.FromHex(0x1FB4E0);
        surface.DeepColor = Color.FromHex(0x073C86);
        water.Transform.Position = new Vector3(0f, -25f, 0f);
        water.AddComponent<WaterSplashes>();

        // The road (and the generator that moves the water under the finish), with the player's car on its
        // start grid, in the back row with the field ahead of it.
        SceneObject? car = null;
        if (withRoad)
        {
            TrackContent.Build(engine, water.Transform);
            car = PlayerCarContent.Build(engine, TrackContent.StartGrid[PlayerCarContent.GridSlot], Quaternion.Identity);
            PlayerCarContent.PlaceCameraBehind(mainCam.Transform, car.Transform);
            OpponentCarContent.BuildField(engine);
            new SceneObject("Difficulty").AddComponent<LevelDifficulty>();
        }

        // Every race is recorded as a ghost a friend can race against.
        engine.GetModule<GhostRecorder>();

        var flow = new SceneObject("SceneController");
        SceneController sc = flow.AddComponent<SceneController>();
        sc.otherCam = menuCam.Transform;
        if (ShowFrameTime)
        {
            flow.AddComponent<FPSDisplay1>();
        }

        var countdownHolder = new SceneObject("Countdown");
        Countdown cd = countdownHolder.AddComponent<Countdown>();
        sc.CD = cd;

        InterfaceLayout.Build(sc, cd);
        if (withRoad)
        {
            Challenge.AddTo(engine, sc);
        }
        GarageContent.Build(engine, sc, car);
        ResultsScreen.Attach(sc, mainCam.Transform);
    }
}
