using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;
using Platform.UI;

/// <summary>One finished race as the autopilot saw it.</summary>
public readonly record struct RaceRecord(int Level, string Result, int Place, float RaceSeconds, int Reward, int Gold, int Kills = 0)
{
    /// <summary>The race line the program prints (--races, --replay).</summary>
    public string Line => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"race: level {Level}, {Result}, place {Place}, {RaceSeconds:0.0} s, reward {Reward}, gold {Gold}, kills {Kills}");
}

/// <summary>Plays the game through the input a person has: it presses the start button, steers the car with
/// mouse drags (press, move, release), and presses continue or retry on the end screens. Call
/// <see cref="Step"/> before every engine tick; it survives scene reloads.</summary>
public sealed partial class Autopilot
{
    private readonly Engine _engine;
    private int _sceneLoad = -1;
    private SceneController? _sc;
    private PlayerController? _pc;
    private readonly List<Hazard> _hazards = [];
    private readonly List<Hazard> _pickups = [];
    private EnemyController[] _field = [];

    private Phase _phase = Phase.Menu;
    private int _wait;
    private bool _pressed;
    private Vector2 _pointer;
    private float _raceSeconds;
    private int _raceLevel;
    private int _goldBeforeReward;
    private bool _offerTaken;
    private string? _pendingResult;
    private int _pendingPlace;
    private int _pendingKills;

    public Autopilot(Engine engine)
    {
        _engine = engine;
    }

    private enum Phase
    {
        Menu,
        Countdown,
        Racing,
        Ended,
        Restarting,
    }

    /// <summary>Races completed since the autopilot started.</summary>
    public List<RaceRecord> Races { get; } = [];

    /// <summary>Called once per finished race, when the next scene has loaded (the reward paid and saved).</summary>
    public Action<RaceRecord>? RaceFinished { get; set; }

    /// <summary>Take the rewarded offer on every other won race, so both payment paths are played.</summary>
    public bool TakeOffers { get; set; } = true;

    /// <summary>Who steers during the race: null for the autopilot's own line, else a driver (no steering, swipes).
    /// The autopilot still presses start and the end screens' buttons.</summary>
    public IRaceSteering? Steering
    {
        get => _steering;
        set
        {
            _steering = value;
            if (value is HumanDriver human)
            {
                human.Eyes = this;
            }
        }
    }

    private IRaceSteering? _steering;

    /// <summary>What the autopilot is doing, for logs and tests.</summary>
    public string Status => _phase.ToString();

    public void Step()
    {
        if (_engine.SceneLoads != _sceneLoad)
        {
            SceneChanged();
        }
        if (_sc == null || _pc == null)
        {
            Release();
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        switch (_phase)
        {
            case Phase.Menu:
                Menu();
                break;
            case Phase.Countdown:
                if (SceneController.levelActive)
                {
                    FindHazards();
                    _phase = Phase.Racing;
                }
                break;
            case Phase.Racing:
                Race();
                break;
            case Phase.Ended:
                EndScreens();
                break;
            case Phase.Restarting:
                break;
        }
    }

    private void SceneChanged()
    {
        _sceneLoad = _engine.SceneLoads;
        _sc = _engine.FindObjectOfType<SceneController>();
        _pc = _engine.FindObjectOfType<PlayerController>();
        if (_pendingResult != null && _sc != null)
        {
            // The race is recorded once the next scene has loaded the saved progress.
            int gold = _sc.gold;
            var record = new RaceRecord(_raceLevel, _pendingResult, _pendingPlace, _raceSeconds, gold - _goldBeforeReward, gold, _pendingKills);
            _pendingResult = null;
            Races.Add(record);
            RaceFinished?.Invoke(record);
        }
        _phase = Phase.Menu;
        _wait = 20;
        _pressed = false;
        _offerTaken = false;
        Steering?.Release(_engine);
        _engine.Input.SetPrimaryButton(false);
    }

    /// <summary>Obstacles and rods on the pieces; the pieces decorate themselves after the scene loads, so this
    /// runs when the race starts.</summary>
    private void FindHazards()
    {
        _hazards.Clear();
        _pickups.Clear();
        _field = _engine.FindObjectsOfType<EnemyController>();
        foreach (Collider c in _engine.FindObjectsOfType<Collider>())
        {
            // Rods are driven through (they break); obstacles are passed; pads and pickups are taken.
            int layer = c.SceneObject.Layer;
            bool pickup = c.IsTrigger && layer is Layers.Boost or Layers.Rocket or Layers.Shield;
            RoadInfo? piece = layer == Layers.Obstacle || pickup ? c.GetComponentInParent<RoadInfo>() : null;
            if (piece?.spline == null)
            {
                continue;
            }
            Vector3 at = c.Transform.Position;
            SplineSample p = piece.spline.Project(at);
            FloorLine(p, out Vector3 floor, out Vector3 right);
            float lateral = Vector3.Dot(at - floor, right);
            (pickup ? _pickups : _hazards).Add(new Hazard(c.Transform, piece.Transform, (float)p.Percent * piece.spline.Length, lateral));
        }
    }

    /// <summary>An obstacle on a piece: how far along the piece's spline it stands and how far off the floor line.</summary>
    private readonly record struct Hazard(Transform Obstacle, Transform Piece, float Along, float Lateral);

    private void Menu()
    {
        if (_sc!.startButton == null || !Visible(_sc.startButton))
        {
            return;
        }
        Button? start = _sc.startButton.GetComponentInChildren<Button>();
        if (start != null && Click(start))
        {
            _raceLevel = SceneController.level;
            _phase = Phase.Countdown;
        }
    }

    /// <summary>A click is a press on one frame and a release over the same spot on the next.</summary>
    private bool Click(Button button)
    {
        if (!UiGeometry.TryScreenCentre(_engine, button, out Vector2 at))
        {
            return false;
        }
        if (!_pressed)
        {
            _engine.Input.SetPointer(at);
            _engine.Input.SetPrimaryButton(true);
            _pressed = true;
            return false;
        }
        _engine.Input.SetPointer(at);
        _engine.Input.SetPrimaryButton(false);
        _pressed = false;
        _wait = 10;
        return true;
    }

    private static bool Visible(FadeGroup group) => group.SceneObject.ActiveInHierarchy && group.Alpha > 0.95f;

    private void EndScreens()
    {
        SceneController sc = _sc!;
        if (sc.victoryScreen != null && Visible(sc.victoryScreen))
        {
            if (TakeOffers && !_offerTaken && Races.Count % 2 == 0 && sc.rewardedAdButton is { ActiveInHierarchy: true } offer)
            {
                Button? b = offer.GetComponentInChildren<Button>();
                if (b != null && Click(b))
                {
                    _offerTaken = true;
                }
                return;
            }
            if (sc.continueButtonCanvas != null && Visible(sc.continueButtonCanvas) && sc.continueButton is { ActiveInHierarchy: true })
            {
                Button? b = sc.continueButton.GetComponentInChildren<Button>();
                if (b == null)
                {
                    return;
                }
                if (!_pressed)
                {
                    _goldBeforeReward = sc.gold;
                }
                if (Click(b))
                {
                    Finish("win");
                }
            }
            return;
        }
        if (sc.lossScreen != null && Visible(sc.lossScreen))
        {
            Button? b = sc.lossScreen.GetComponentInChildren<Button>();
            if (b != null && !_pressed)
            {
                _goldBeforeReward = sc.gold;
            }
            if (b != null && Click(b))
            {
                Finish("loss");
            }
        }
    }

    private void Finish(string result)
    {
        _pendingResult = result;
        _pendingPlace = result == "win" ? _sc!.playerPlacement + 1 : 0;
        // Counted by the race, reset when the next scene loads.
        _pendingKills = SceneController.kills;
        _phase = Phase.Restarting;
    }

    private void Race()
    {
        if (!SceneController.levelActive)
        {
            // The race clock, not frames: a frame is not 1/60 s in a window (least of all uncapped).
            _raceSeconds = _sc!.RaceSeconds;
            Steering?.Release(_engine);
            Release();
            _phase = Phase.Ended;
            _wait = 30;
            return;
        }
        if (Steering != null)
        {
            Steering.Steer(_engine, _pc!);
            return;
        }
        Steer(_pc!);
    }

    private void Release()
    {
        if (_pressed)
        {
            _engine.Input.SetPrimaryButton(false);
            _pressed = false;
        }
    }
}
