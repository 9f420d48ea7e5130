using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The drag as a fraction of the window, its smoothing, and the camera behind and above the car.</summary>
public sealed class SteeringCameraTests
{
    /// <summary>Feeds the pointer, ticks one frame (the race is not running, so the car does not move) and reads the drag.</summary>
    private static float DragAfter(CarHarness h, Action<InputDriver> feed)
    {
        feed(h.Hand);
        h.Race.Frames(1);
        return h.PC.ReadDragTarget();
    }

    [Fact]
    public void A_drag_is_the_frames_horizontal_move_over_the_window_width_clamped_to_0_9()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        int w = h.Engine.Screen.Width;

        Assert.Equal(0f, DragAfter(h, hand => hand.Press(new Vector2(500, 900))));
        Assert.Equal(0.25f, DragAfter(h, hand => hand.MoveTo(500 + w / 4f, 900)), 4);
        Assert.Equal(0f, DragAfter(h, _ => { }));
        Assert.Equal(-0.9f, DragAfter(h, hand => hand.MoveTo(500 + w / 4f - 2f * w, 900)), 4);
        // Left the window to the far right: still at most 0.9.
        Assert.Equal(0.9f, DragAfter(h, hand => hand.MoveTo(50_000, 900)), 4);
        Assert.Equal(0f, DragAfter(h, hand => hand.Release(Vector2.Zero)));

        // A new press takes its own position as the reference: no jump from the last drag.
        Assert.Equal(0f, DragAfter(h, hand => hand.Press(new Vector2(900, 100))));
        Assert.Equal(0.1f, DragAfter(h, hand => hand.MoveTo(900 + w * 0.1f, 100)), 4);
    }

    [Fact]
    public void Several_touches_follow_the_first_and_a_window_without_width_gives_no_drag()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        int w = h.Engine.Screen.Width;
        Assert.Equal(0f, DragAfter(h, _ => h.Engine.Input.SetTouches(3, TouchPhase.Began, new Vector2(300, 300))));
        Assert.Equal(0.05f, DragAfter(h, _ => h.Engine.Input.SetTouches(3, TouchPhase.Moved, new Vector2(300 + w * 0.05f, 300))), 4);

        h.Engine.Screen.Width = 0;
        Assert.Equal(0f, DragAfter(h, _ => h.Engine.Input.SetTouches(3, TouchPhase.Moved, new Vector2(900, 300))));

        h.Engine.Screen.Width = w;
        h.PC.currentState = CarState.finished;
        Assert.Equal(0f, DragAfter(h, _ => h.Engine.Input.SetTouches(1, TouchPhase.Moved, new Vector2(100, 300))));
        h.PC.rightComponent = 0.4f;
        h.PC.SmoothSteering(0f, 0.1f);
        Assert.Equal(0.4f - 0.4f * 0.175f, h.PC.rightComponent, 4);
    }

    [Theory]
    [InlineData(CarState.onFlatRoad, 1f / 60f)]
    [InlineData(CarState.onCylindricalRoad, 1f / 30f)]
    [InlineData(CarState.flying, 1f / 60f)]
    [InlineData(CarState.flying, 1f / 144f)]
    public void The_drag_asked_for_a_steering_brings_the_smoothed_steering_there_in_one_frame(CarState state, float dt)
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        h.PC.currentState = state;
        h.PC.rightComponent = 0.004f;
        h.PC.SmoothSteering(PlayerController.DragToReach(0.004f, -0.011f, state, dt), dt);
        Assert.Equal(-0.011f, h.PC.rightComponent, 6);
        // The gains the autopilot and the person-like driver read are the car's.
        float gain = state == CarState.flying ? PlayerController.FlightSteeringGain : PlayerController.RoadSteeringGain;
        h.PC.rightComponent = 0f;
        h.PC.SmoothSteering(1f, dt);
        Assert.Equal(gain * dt, h.PC.rightComponent, 6);
    }

    [Fact]
    public void A_boost_pulls_the_camera_back_to_at_most_30_and_it_closes_in_slowly()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        pc.starting = false;
        for (int i = 0; i < 300; i++)
        {
            pc.speed += 10f; // a pad far above the last frame's speed
            pc.UpdateCameraDistance(1f / 60f);
            pc.speed -= 10f;
            Assert.True(pc.disToCam <= 30f);
        }
        Assert.Equal(2.25f, pc.accel, 3);
        Assert.Equal(30f, pc.disToCam, 2);

        // Without more acceleration the gain fades and the camera closes in, slowly and never below 20.
        float last = pc.disToCam;
        for (int i = 0; i < 600; i++)
        {
            pc.UpdateCameraDistance(1f / 60f);
            Assert.True(pc.disToCam <= last + 1e-4f);
            last = pc.disToCam;
        }
        Assert.InRange(pc.disToCam, 20f, 21f);
    }

    [Fact]
    public void The_camera_pulls_back_four_times_as_fast_as_it_closes_in()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        pc.starting = false;
        const float dt = 1f / 60f;

        // Gaining speed hard, from 20: the goal lies beyond the cap of 30, approached at rate 2 per second.
        pc.disToCam = 20f;
        for (int i = 0; i < 15; i++)
        {
            pc.speed += 10f;
            pc.UpdateCameraDistance(dt);
            pc.speed -= 10f;
        }
        Assert.InRange(pc.disToCam, 27.5f, 30f);

        // No gain, from 30: back toward 20 at a quarter of that rate.
        pc.accel = 0f;
        pc.disToCam = 30f;
        for (int i = 0; i < 60; i++)
        {
            pc.UpdateCameraDistance(dt);
        }
        Assert.Equal(20f + 10f * MathF.Pow(1f - dt * 0.5f, 60), pc.disToCam, 2);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]       // settled: the camera gain recovers at rate 1
    [InlineData(false, 0.5f, 0.25f)]  // after a landing the camera waits for the road gain: rate velK²
    [InlineData(false, 0.1f, 0.01f)]
    [InlineData(true, 0.1f, 6f)]      // facing against the road it swings round at once
    public void The_camera_gain_recovers_with_the_square_of_the_road_gain(bool uTurn, float velK, float rate)
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        const float dt = 1f / 60f;
        pc.needsUTurn = uTurn;
        pc.velK = velK;
        pc.camK = 0.05f;
        pc.RecoverGains(dt);
        Assert.Equal(0.05f + (1.1f - 0.05f) * dt * rate, pc.camK, 5);
    }

    [Fact]
    public void A_wall_between_the_camera_and_its_target_stops_the_target_a_quarter_short()
    {
        using var h = new CarHarness(e =>
        {
            var wall = e.CreateObject("Wall");
            wall.Layer = Layers.Road;
            wall.Transform.Position = new Vector3(0, 50, 10.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        });
        h.Race.Frames(2);
        Vector3 cam = new(0, 50, 0);
        Assert.Equal(new Vector3(0, 50, 9.75f), PlayerController.OccludedTarget(cam, new Vector3(0, 50, 20)));
        // A target short of the wall is kept; so is one beside it.
        Assert.Equal(new Vector3(0, 50, 8), PlayerController.OccludedTarget(cam, new Vector3(0, 50, 8)));
        Assert.Equal(new Vector3(30, 50, 20), PlayerController.OccludedTarget(cam, new Vector3(30, 50, 20)));
    }

    [Theory]
    // Behind the tube's wall, seen from an anchor by the floor: pulled in to just inside the wall.
    [InlineData("Tube_Perfect", 20f, 0f, true)]
    [InlineData("Full_Straight", 0f, 22f, true)]
    // Inside the tube, and out over the half-pipe's open top: left where it is.
    [InlineData("Full_Straight", 4f, 6f, false)]
    [InlineData("Tube_Perfect", 0f, 20f, false)]
    public void A_road_surface_between_the_anchor_and_the_camera_pulls_the_camera_in_before_it(string piece, float side, float up, bool pulled)
    {
        var at = new Vector3(600, 0, 0);
        using var h = new CarHarness(e =>
        {
            TrackContent.Build(e, e.Find("Water")!.Transform).roadElements = 0;
            e.Instantiate(TrackContent.Templates[piece], at, Quaternion.Identity);
        });
        h.Race.Frames(2);
        // By the floor, 40 units into the piece; the camera 10 units back along the road.
        Vector3 anchor = at + new Vector3(0, -PieceMeshes.Radius + 2f, 40f);
        Vector3 cam = anchor + new Vector3(side, up, -10f);

        Vector3 placed = PlayerController.InSightOfAnchor(anchor, cam);

        if (!pulled)
        {
            Assert.Equal(cam, placed);
            return;
        }
        Vector3 dir = Vector3.Normalize(cam - anchor);
        Assert.True(Vector3.Distance(anchor + dir * Vector3.Distance(anchor, placed), placed) < 1e-3f, "left the line of sight");
        Assert.True(Physics.Raycast(placed, dir, out RaycastHit wall, 5f, Layers.Mask.Road), "no wall just beyond the camera");
        Assert.Equal(0.25f, wall.Distance, 2);
        Vector2 offAxis = new(placed.X - at.X, placed.Y - at.Y);
        Assert.True(offAxis.Length() < PieceMeshes.Radius, $"still outside the tube, {offAxis.Length():0.0} from its axis");
    }

    [Fact]
    public void On_the_road_the_camera_rides_behind_and_above_at_its_distance_and_steering_moves_the_car_across()
    {
        using CarHarness h = new(e => TestTrack.Flat(e, "Road", 0f, 900f, 0, width: 40f), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(180);
        PlayerController pc = h.PC;
        Transform cam = Platform.Rendering.Camera.Main!.Transform;
        Vector3 toCam = cam.Position - pc.Transform.Position;
        Assert.True(Vector3.Dot(toCam, Vec.Forward) < -10f, "camera is not behind");
        Assert.True(toCam.Y > 3f, "camera is not above");
        Assert.True(Vector3.Dot(cam.Forward, Vec.Forward) > 0.8f, "camera does not look down the road");

        // A person drags a third of the window to the right over half a second.
        float x0 = pc.Transform.Position.X;
        h.Hand.Drag(new Vector2(300, 1200), h.Engine.Screen.Width / 3f, 30).Release();
        h.Drive(60);
        float moved = pc.Transform.Position.X - x0;
        Assert.True(moved > 6f && moved < 30f, $"a third of the window moved the car {moved} across");
    }

    [Fact]
    public void Bad_input_neither_teleports_the_car_nor_drops_it_through_the_road()
    {
        using var log = new LogWatch();
        using CarHarness h = new(e => TestTrack.Flat(e, "Road", 0f, 3000f, 0, width: 400f), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(120);
        PlayerController pc = h.PC;
        InputState input = h.Engine.Input;
        var rng = new Random(3);
        Vector3 last = pc.Transform.Position;
        for (int i = 0; i < 600 && SceneController.levelActive; i++)
        {
            switch (i % 100)
            {
                case 10:
                    h.Hand.MoveTo(-20_000, 500); // dragged far out of the window
                    break;
                case 30:
                    input.SetTouches(4, TouchPhase.Moved, new Vector2(rng.Next(-500, 2000), 800));
                    break;
                case 50:
                    h.Engine.Screen.Width = 320 + rng.Next(0, 1600);
                    h.Engine.Screen.Height = 200 + rng.Next(0, 1600);
                    break;
                default:
                    h.Hand.Hold(i % 7 != 0).MoveTo(rng.Next(0, 1080), rng.Next(0, 1920));
                    break;
            }
            float frame = i % 45 == 0 ? 0.6f : 1f / 60f; // now and then a frame of several hundred milliseconds
            h.Engine.Tick(frame);
            Vector3 now = pc.Transform.Position;
            float step = Vector3.Distance(Vec.Flat(now), Vec.Flat(last));
            // At most four physics steps run in a frame: even boosted and steering hard that is under 5 units.
            Assert.True(step < 5f, $"frame {i}: the car jumped {step}");
            Assert.True(now.Y > -0.3f && now.Y < 4f, $"frame {i}: the car left the road at height {now.Y}");
            last = now;
        }
        Assert.Empty(log.Problems);
    }
}

/// <summary>Log warnings and errors during a test.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly List<string> _problems = [];

    public LogWatch() => Log.MessageLogged += OnLog;

    public IReadOnlyList<string> Problems => _problems;

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            lock (_problems)
            {
                _problems.Add(text);
            }
        }
    }

    public void Dispose() => Log.MessageLogged -= OnLog;
}
