using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Motion;

/// <summary>A few seeded races on the authored scene, watched frame by frame the way a person watching would:
/// where each car rides across its road, how long flames and shields last, whether a car in a tube keeps to
/// the wall and upright to it, whether a car in the air comes down, whether a car is still on a piece it has
/// driven off, where a returned car is put. The races run once for the whole class; each test reads one
/// observation of the run.</summary>
public sealed partial class RaceWatch
{
    private const float Frame = 1f / 60f;
    private const int FrameCap = 60 * 60 * 5;
    private const int AfterRaceFrames = 60 * 6;

    /// <summary>The races watched: the autopilot's own line on two seeds, and a person's swipes.</summary>
    private static readonly (int Seed, Func<IRaceSteering?> Steering)[] Races =
    [
        (1, () => null),
        (5, () => null),
        (6, () => new SwipeDriver(6)),
        (7, () => new SwipeDriver(7)),
    ];

    public RaceWatch()
    {
        foreach ((int seed, Func<IRaceSteering?> steering) in Races)
        {
            Watch(seed, steering());
        }
    }

    public int RacesWatched { get; private set; }

    /// <summary>How each race ended, for the failure messages.</summary>
    public List<string> RaceEnds { get; } = [];

    /// <summary>Per opponent and race, the spread of its sideways offset from the floor line while it drove on a piece.</summary>
    public List<(string Car, float Spread, float Seconds)> SideSpread { get; } = [];

    /// <summary>Longest run of a flame, and of a shield since its last pickup, in seconds.</summary>
    public List<(string Car, float Seconds)> FlameRuns { get; } = [];
    public List<(string Car, float Seconds)> ShieldRuns { get; } = [];

    /// <summary>Frames a settled car rode a tube off its wall, or tilted from the wall's up by more than 50 degrees.</summary>
    public List<string> OffTheWall { get; } = [];
    public List<string> TiltedInTube { get; } = [];

    /// <summary>Seconds a settled car spent on the floor of a flat piece or the finish, and those it spent above it.</summary>
    public float FlatSeconds { get; private set; }
    public float TubeSeconds { get; private set; }
    public List<string> AboveFlatRoad { get; } = [];

    /// <summary>Every flight of a car that was neither knocked off nor dropped out of a tube: how it ended.</summary>
    public List<Flight> Flights { get; } = [];

    /// <summary>The widest angle, in the horizontal plane, between a flying car's nose and its flight (after
    /// its first 0.3 s in the air), and where it was.</summary>
    public float WorstHeadingInFlight { get; private set; }
    public string WorstHeadingSeen { get; private set; } = "";

    /// <summary>Moments a car still counted as on a piece while it was more than a car's length past that piece's end.</summary>
    public List<string> PastThePiece { get; } = [];

    /// <summary>Moments a car had been in the air for a while and still held a road contact.</summary>
    public List<string> HeldInFlight { get; } = [];

    /// <summary>Each return of an opponent to the player: whether it was on the player's piece, settled, right after.</summary>
    public List<Return> Returns { get; } = [];

    /// <summary>Seconds a knocked-off car went unseen (its body, or its flying shell, outside the camera's view) before it was hidden.</summary>
    public List<float> HiddenAfter { get; } = [];

    /// <summary>The longest a shown opponent, still racing, stayed more than 0.06 of the race behind the player
    /// while the player drove a piece before the last quarter.</summary>
    public float LongestLag { get; private set; }
    public string LagSeen { get; private set; } = "";

    /// <summary>Shapes found outside their box in the physics broad phase at the start of a step, over all races,
    /// and the rockets fired (whose missiles grow out of the cannon: the case that once left its box).</summary>
    public long ShapesOutsideBroadPhase { get; private set; }
    public int RocketsFired { get; private set; }

    /// <summary>The largest steering command of an opponent rolling out on the finish.</summary>
    public float FinishSteering { get; private set; }
    public int FinishedOpponents { get; private set; }

    /// <summary>The player's camera gain as the car came to rest on the finish, per won race.</summary>
    public List<float> FinishCameraGain { get; } = [];

    /// <summary>The player's sideways speed beyond what its wheel speed allows (30 × 2 × speed / top speed), worst per race.</summary>
    public List<float> CrawlExcess { get; } = [];

    /// <summary>Frames the player drove slower than a third of its top speed while it steered.</summary>
    public int CrawlFrames { get; private set; }

    public readonly record struct Flight(string Car, float Seconds, int FromPiece, int ToPiece, float Rise, string End);

    public readonly record struct Return(string Car, bool WasKnockedOff, bool OnPlayersPiece, float VelK);

    private sealed class CarWatch
    {
        public required string Name;
        public float MinSide = float.MaxValue;
        public float SideSeconds;
        public float MaxSide = float.MinValue;
        public float Flame;
        public float FlameMax;
        public float Shield;
        public float ShieldMax;
        public float LastShieldTimer;
        public float SettledOnPiece;
        public Transform? Piece;
        public CarState State;
        public bool Flying;
        public float FlightTime;
        public int FlightFrom;
        public float FlightStartY;
        public float FlightTopY;
        public bool FlightExcluded;
        public float PastEnd;
        public int Returns;
        public float SupportedY = float.NaN;
        public bool Finished;
        public bool Pushed;
        public float SincePushed = -1f;
        public float Lagging;
    }

    private void Watch(int seed, IRaceSteering? steering)
    {
        // Level 5, where the field is as fast as the player (on the first levels it is slower, and fewer
        // opponents reach the finish before the race ends).
        using var race = new RaceHarness(seed: seed, seedStore: () => Platform.Storage.Preferences.SetInt("Level", 5));
        Engine engine = race.Engine;
        RaceStats stats = engine.GetModule<RaceStats>();
        PhysicsWorld physics = engine.GetModule<PhysicsWorld>();
        physics.CheckBroadPhase = true;
        var pilot = new Autopilot(engine) { Steering = steering, TakeOffers = false };
        PlayerController? pc = null;
        EnemyController[] field = [];
        CarWatch player = new() { Name = "Player" };
        CarWatch[] rivals = [];
        bool raced = false;
        int afterRace = 0;
        float worstCrawl = 0f;
        int loads = engine.SceneLoads;

        for (int frame = 0; frame < FrameCap && engine.SceneLoads == loads; frame++)
        {
            pilot.Step();
            engine.Tick(Frame);
            if (pc == null)
            {
                pc = engine.FindObjectOfType<PlayerController>();
                field = engine.FindObjectsOfType<EnemyController>();
                rivals = field.Select(e => new CarWatch { Name = e.Name }).ToArray();
            }
            if (pc == null || !SceneController.levelActive)
            {
                if (raced && ++afterRace < AfterRaceFrames)
                {
                    // The race is over but the field drives on: watch it roll out on the finish.
                    for (int i = 0; i < field.Length; i++)
                    {
                        WatchFinish(field[i], rivals[i]);
                    }
                }
                else if (raced)
                {
                    break;
                }
                continue;
            }
            raced = true;

            WatchPlayer(pc, player, ref worstCrawl);
            for (int i = 0; i < field.Length; i++)
            {
                WatchRival(field[i], rivals[i], pc, stats);
            }
        }
        RaceEnds.Add($"seed {seed}: {(pc?.stoppedAtFinishLine == true ? "finished" : "lost")} after {race.SC.RaceSeconds:F0} s");
        if (pc != null && pc.stoppedAtFinishLine)
        {
            FinishCameraGain.Add(pc.camK);
        }
        CrawlExcess.Add(worstCrawl);
        ShapesOutsideBroadPhase += physics.ShapesOutsideBroadPhase;
        RocketsFired += engine.GetModule<RocketStats>().PlayerShots + engine.GetModule<RocketStats>().OpponentShots;
        foreach (CarWatch w in rivals.Append(player))
        {
            CloseFlight(w);
            string car = $"{w.Name} (seed {seed})";
            FlameRuns.Add((car, MathF.Max(w.FlameMax, w.Flame)));
            ShieldRuns.Add((car, MathF.Max(w.ShieldMax, w.Shield)));
            if (w != player && w.MaxSide >= w.MinSide)
            {
                SideSpread.Add((car, w.MaxSide - w.MinSide, w.SideSeconds));
            }
        }
        RacesWatched++;
    }

    private void WatchPlayer(PlayerController pc, CarWatch w, ref float worstCrawl)
    {
        Effects(w, pc.emmiting, pc.hasShield, pc.shieldTimer);
        bool onPiece = pc.currentState != CarState.flying && pc.SC != null;
        OnPiece(w, pc.Transform, pc.currentState, pc.curRoad, pc.SC, pc.velK, onPiece, pc.collidingWith);
        WatchFlight(w, pc.Transform, pc.currentState, pc.SC, pc.roadN, excluded: false, pc.collidingWith);

        if (onPiece && pc.velK >= 0.99f && pc.currentState != CarState.finished && pc.RB != null)
        {
            // Across the road: the car turns to face its own velocity, so its own right tells nothing.
            float side = MathF.Abs(Vector3.Dot(pc.RB.Velocity, pc.SC!.Project(pc.Transform.Position).Right));
            float allowed = 30f * Mathx.Clamp01(2f * pc.speed / pc.startSpeed);
            worstCrawl = MathF.Max(worstCrawl, side - allowed);
            if (pc.speed < pc.startSpeed / 3f && MathF.Abs(pc.rightComponent) > 0.02f)
            {
                CrawlFrames++;
            }
        }
    }

    private void WatchRival(EnemyController e, CarWatch w, PlayerController pc, RaceStats stats)
    {
        if (e.IsDestroyed)
        {
            return;
        }
        Effects(w, e.emmiting, e.hasShield, e.shieldTimer);

        int returns = stats.Racers.FirstOrDefault(r => r.Key == e.Name)?.Returns ?? 0;
        if (returns > w.Returns)
        {
            w.Returns = returns;
            // The return ran in this frame's update, before the car's own probe and motion.
            Returns.Add(new Return(e.Name, e.SC == null && e.curRoad != pc.curRoad, e.curRoad == pc.curRoad && e.curRoad != null, e.velK));
            if (w.Flying && !w.FlightExcluded)
            {
                Flights.Add(new Flight(w.Name, w.FlightTime, w.FlightFrom, e.roadN, w.FlightTopY - w.FlightStartY, "returned"));
            }
            w.Flying = false;
            w.SettledOnPiece = 0f;
            w.SupportedY = float.NaN;
        }

        if (e.pushed && !w.Pushed)
        {
            w.SincePushed = 0f;
        }
        w.Pushed = e.pushed;
        if (w.SincePushed >= 0f)
        {
            if (e.MR != null && !e.MR.IsDestroyed && !e.MR.IsVisible)
            {
                w.SincePushed += Frame;
            }
            if (!e.visible)
            {
                HiddenAfter.Add(w.SincePushed);
                w.SincePushed = -1f;
            }
            else if (!e.pushed)
            {
                w.SincePushed = -1f;
            }
        }

        bool racing = !e.pushed && e.visible;
        bool behind = racing && e.currentState != CarState.finished && pc.progress - e.progress > 0.06f;
        // The clock runs while the player's side lets a return happen: on a piece, facing along it, before the
        // last fifth and without a crowd of more than three around it.
        bool allowed = pc.progress < 0.75f && !pc.needsUTurn && pc.nearbyEnemies <= 3
            && pc.currentState is CarState.onCylindricalRoad or CarState.onFlatRoad;
        w.Lagging = !behind ? 0f : allowed ? w.Lagging + Frame : w.Lagging;
        if (w.Lagging > LongestLag)
        {
            LongestLag = w.Lagging;
            LagSeen = $"{e.Name} at {e.progress:F3} ({e.currentState}, piece {e.roadN}), the player at {pc.progress:F3} with {pc.nearbyEnemies} near, u-turn {pc.needsUTurn}, cooldown {EnemyController.tillNextTeleport:F2}";
        }
        bool onPiece = racing && e.currentState != CarState.flying && e.SC != null;
        OnPiece(w, e.Transform, e.currentState, e.curRoad, e.SC, e.velK, onPiece, e.collidingWith);
        WatchFlight(w, e.Transform, e.currentState, e.SC, e.roadN, excluded: e.pushed || e.fellInHole || !e.visible || e.SC == null,
            e.pushed ? null : e.collidingWith);

        WatchFinish(e, w);
        if (onPiece && e.currentState != CarState.finished && w.SettledOnPiece > 0.5f)
        {
            SplineSample p = e.SC!.Project(e.Transform.Position);
            float side = Vector3.Dot(e.Transform.Position - (p.Position - p.Up * 10f), p.Right);
            w.MinSide = MathF.Min(w.MinSide, side);
            w.SideSeconds += Frame;
            w.MaxSide = MathF.Max(w.MaxSide, side);
        }
    }

    private void WatchFinish(EnemyController e, CarWatch w)
    {
        if (e.IsDestroyed || e.pushed || !e.visible || e.currentState != CarState.finished)
        {
            return;
        }
        if (!w.Finished)
        {
            w.Finished = true;
            FinishedOpponents++;
        }
        FinishSteering = MathF.Max(FinishSteering, MathF.Abs(e.rightComponent));
    }

    private static void Effects(CarWatch w, bool flame, bool shield, float shieldTimer)
    {
        w.Flame = flame ? w.Flame + Frame : 0f;
        w.FlameMax = MathF.Max(w.FlameMax, w.Flame);
        if (shieldTimer > w.LastShieldTimer + 0.5f)
        {
            // A pickup: the shield starts its time anew.
            w.ShieldMax = MathF.Max(w.ShieldMax, w.Shield);
            w.Shield = 0f;
        }
        w.LastShieldTimer = shieldTimer;
        w.Shield = shield ? w.Shield + Frame : 0f;
        w.ShieldMax = MathF.Max(w.ShieldMax, w.Shield);
    }
}
