using Platform.Scene;

/// <summary>Per-racer figures over many races, for the profile mode. It reads the cars' fields once a frame
/// (speed, boost pad, finish, height over the sea) and is told of the events a field does not show (a
/// knock-off and who made it, a rocket fired or hitting, a return to the player). A racer's row is keyed by
/// its car (its grid slot), not by name: opponents draw their names anew each race, so a name would scatter
/// one car's races over many rows and mix different grid places under one. Nothing here allocates per frame;
/// binding to a new scene's cars does, once per race. Present only when the host asks for it.</summary>
public sealed class RaceStats : EngineModule
{
    private readonly List<RacerTotals> _totals = [];
    private int _sceneLoad = -1;
    private SceneController? _sc;
    private PlayerController? _pc;
    private EnemyController[] _enemies = [];
    private RacerTotals[] _rows = [];

    // Per race, per car (slot 0 the player, then the opponents in scene order).
    private Transform?[] _boostedBy = [];
    private bool[] _below = [];
    private bool[] _finished = [];
    private float[] _finishAt = [];
    private float[] _top = [];
    private double[] _speedSum = [];
    private int[] _speedFrames = [];
    private FallWatch[] _watch = [];
    private int[] _sinceReturn = [];

    /// <summary>A return that drops through the road does so within its first seconds.</summary>
    private const int ReturnWatchFrames = 180;
    private bool _racing;
    private bool _raceCounted;

    /// <summary>One row per car seen, the player first.</summary>
    public IReadOnlyList<RacerTotals> Racers => _totals;

    /// <summary>Races that started ("GO!") and ended while watched.</summary>
    public int RacesRecorded { get; private set; }

    /// <summary>Opponents that had finished or were still racing (on the road, not knocked off, not in the
    /// water) when the race ended, summed over the races.</summary>
    public int FieldInRaceAtEnd { get; private set; }

    /// <summary>Frames in which a car's position was not a finite number.</summary>
    public int NonFiniteFrames { get; private set; }

    /// <summary>Race clock of the race running now (0 when none).</summary>
    public float CurrentRaceSeconds => _racing && _sc != null ? _sc.RaceSeconds : 0f;

    public override int Order => 100;

    // Events the cars' fields do not show -------------------------------------------------------------

    /// <summary>An opponent was knocked off by <paramref name="by"/> (the player's car or a shooter's car), by a
    /// side hit or a rocket.</summary>
    public void KnockedOff(EnemyController victim, Transform? by, FallCause how = FallCause.SideHit)
    {
        if (SlotOf(victim.Transform) is int slot)
        {
            _watch[slot].KnockedOff(how, by?.Root);
        }
        if (RowOf(victim.Transform) is { } taken)
        {
            taken.KnockOffsTaken++;
        }
        if (by != null && RowOf(by.Root) is { } given)
        {
            given.KnockOffsGiven++;
        }
    }

    /// <summary>A car's cannon fired a rocket.</summary>
    public void RocketFired(Transform shooter)
    {
        if (RowOf(shooter.Root) is { } row)
        {
            row.RocketsFired++;
        }
    }

    /// <summary>A rocket blew up; it hit when it knocked its target off.</summary>
    public void RocketExploded(Transform? shooter, EnemyController? knockedOff)
    {
        if (knockedOff == null)
        {
            return;
        }
        if (shooter != null && RowOf(shooter.Root) is { } row)
        {
            row.RocketsHit++;
        }
        KnockedOff(knockedOff, shooter, FallCause.Rocket);
    }

    /// <summary>A lost or lagging opponent was brought back near the player.</summary>
    public void Returned(EnemyController car)
    {
        if (RowOf(car.Transform) is { } row)
        {
            row.Returns++;
        }
        if (SlotOf(car.Transform) is int slot)
        {
            _watch[slot].Reset();
            _sinceReturn[slot] = ReturnWatchFrames;
        }
    }

    // The frame -------------------------------------------------------------------------------------

    public override void AfterLateUpdate()
    {
        if (Engine.SceneLoads != _sceneLoad)
        {
            Bind();
        }
        if (_sc == null || _pc == null)
        {
            return;
        }
        if (SceneController.levelActive)
        {
            if (!_racing)
            {
                BeginRace();
            }
            Watch();
        }
        else if (_racing)
        {
            // The frame that ended the race: the player's fall into the sea ends it at once.
            Watch();
            EndRace();
        }
    }

    public override void SceneUnloading()
    {
        // A race cut short by a reload (a stuck race ended by the host) is not counted.
        _racing = false;
        _sc = null;
        _pc = null;
        _enemies = [];
    }

    private void Bind()
    {
        _sceneLoad = Engine.SceneLoads;
        _racing = false;
        _raceCounted = false;
        _sc = Engine.FindObjectOfType<SceneController>();
        _pc = Engine.FindObjectOfType<PlayerController>();
        _enemies = Engine.FindObjectsOfType<EnemyController>();
        int n = 1 + _enemies.Length;
        _rows = new RacerTotals[n];
        _rows[0] = Row(_pc?.SceneObject.Name ?? "Player");
        for (int i = 0; i < _enemies.Length; i++)
        {
            _rows[i + 1] = Row(_enemies[i].SceneObject.Name);
        }
        _boostedBy = new Transform?[n];
        _below = new bool[n];
        _finished = new bool[n];
        _finishAt = new float[n];
        _top = new float[n];
        _speedSum = new double[n];
        _speedFrames = new int[n];
        _watch = new FallWatch[n];
        for (int i = 0; i < n; i++)
        {
            _watch[i] = new FallWatch();
        }
        _sinceReturn = new int[n];
    }

    private RacerTotals Row(string key)
    {
        foreach (RacerTotals t in _totals)
        {
            if (t.Key == key)
            {
                return t;
            }
        }
        var row = new RacerTotals(key);
        _totals.Add(row);
        return row;
    }

    private int? SlotOf(Transform car)
    {
        if (_pc != null && car == _pc.Transform)
        {
            return 0;
        }
        for (int i = 0; i < _enemies.Length; i++)
        {
            if (_enemies[i].Transform == car)
            {
                return i + 1;
            }
        }
        return null;
    }

    private RacerTotals? RowOf(Transform car)
    {
        if (_pc != null && car == _pc.Transform)
        {
            return _rows[0];
        }
        for (int i = 0; i < _enemies.Length; i++)
        {
            if (_enemies[i].Transform == car)
            {
                return _rows[i + 1];
            }
        }
        return null;
    }

    private void BeginRace()
    {
        _racing = true;
        for (int i = 0; i < _rows.Length; i++)
        {
            _boostedBy[i] = null;
            _below[i] = false;
            _finished[i] = false;
            _finishAt[i] = 0f;
            _top[i] = 0f;
            _speedSum[i] = 0;
            _speedFrames[i] = 0;
            _watch[i].Reset();
            _sinceReturn[i] = 0;
        }
        NoteName(_rows[0], "Player");
        for (int i = 0; i < _enemies.Length; i++)
        {
            NameTag? tag = _enemies[i].NT;
            NoteName(_rows[i + 1], tag != null && tag.enemyName.Length > 0 ? tag.enemyName : _enemies[i].SceneObject.Name);
        }
    }

    private static void NoteName(RacerTotals row, string name)
    {
        if (!row.Names.Contains(name))
        {
            row.Names.Add(name);
        }
    }

    private void Watch()
    {
        PlayerController pc = _pc!;
        float water = RoadGenerator.waterHeight - 2f;
        float clock = _sc!.RaceSeconds;
        _watch[0].Observe(pc.Transform.Position, pc.currentState, pc.curRoad);
        Car(0, pc.Transform, pc.speed, pc.currentState == CarState.finished, driving: !pc.dead, pc.boostedBy, water, clock);
        for (int i = 0; i < _enemies.Length; i++)
        {
            EnemyController e = _enemies[i];
            if (e.IsDestroyed)
            {
                continue;
            }
            _watch[i + 1].Observe(e.Transform.Position, e.currentState, e.curRoad, e.fellInHole);
            Car(i + 1, e.Transform, e.speed, e.currentState == CarState.finished, driving: !e.pushed, e.boostedBy, water, clock);
        }
    }

    private void Car(int slot, Transform car, float speed, bool finished, bool driving, Transform? boostedBy, float water, float clock)
    {
        System.Numerics.Vector3 at = car.Position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z))
        {
            NonFiniteFrames++;
            return;
        }
        if (finished && !_finished[slot])
        {
            _finished[slot] = true;
            _finishAt[slot] = clock;
        }
        bool below = at.Y < water;
        FallWatch watch = _watch[slot];
        if (_sinceReturn[slot] > 0)
        {
            _sinceReturn[slot]--;
            if (watch.Crossed)
            {
                _rows[slot].ReturnsThroughRoad++;
                _sinceReturn[slot] = 0;
            }
        }
        if (below && !_below[slot])
        {
            RacerTotals row = _rows[slot];
            row.Falls++;
            FallCause cause = watch.Explain(at);
            row.FallsBy[(int)cause]++;
            if (cause is FallCause.SideHit or FallCause.Rocket && watch.KnockedBy != null && _pc != null && watch.KnockedBy == _pc.Transform)
            {
                row.KnockFallsByPlayer++;
            }
        }
        _below[slot] = below;
        if (boostedBy != null && boostedBy != _boostedBy[slot])
        {
            _rows[slot].Boosts++;
        }
        _boostedBy[slot] = boostedBy;
        if (!finished && driving && float.IsFinite(speed))
        {
            _top[slot] = MathF.Max(_top[slot], speed);
            _speedSum[slot] += speed;
            _speedFrames[slot]++;
        }
    }

    /// <summary>Places: the cars that reached the finish in the order they did (cars reaching it in the same
    /// frame in grid order), then the others by progress, furthest first.</summary>
    private void EndRace()
    {
        _racing = false;
        if (_raceCounted)
        {
            return;
        }
        _raceCounted = true;
        RacesRecorded++;
        int n = _rows.Length;
        float water = RoadGenerator.waterHeight - 2f;
        for (int i = 0; i < _enemies.Length; i++)
        {
            EnemyController e = _enemies[i];
            if (!e.IsDestroyed && (_finished[i + 1] || (!e.pushed && !e.fellInHole && e.SC != null && e.Transform.Position.Y >= water)))
            {
                FieldInRaceAtEnd++;
            }
        }
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) =>
        {
            if (_finished[a] != _finished[b])
            {
                return _finished[a] ? -1 : 1;
            }
            // A car in the sea is behind every car still on the road.
            if (_below[a] != _below[b])
            {
                return _below[a] ? 1 : -1;
            }
            int c = _finished[a] ? _finishAt[a].CompareTo(_finishAt[b]) : Progress(b).CompareTo(Progress(a));
            return c != 0 ? c : a.CompareTo(b);
        });
        for (int place = 0; place < n; place++)
        {
            int slot = order[place];
            RacerTotals row = _rows[slot];
            row.Races++;
            row.PlaceSum += place + 1;
            if (place == 0)
            {
                row.Wins++;
            }
            if (_finished[slot])
            {
                row.Finishes++;
                row.FinishSecondsSum += _finishAt[slot];
            }
            row.TopSpeed = MathF.Max(row.TopSpeed, _top[slot]);
            row.SpeedSum += _speedSum[slot];
            row.SpeedFrames += _speedFrames[slot];
        }
    }

    private float Progress(int slot) => slot == 0 ? _pc!.progress : _enemies[slot - 1].progress;
}
