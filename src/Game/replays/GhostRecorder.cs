using System.Numerics;
using Platform.Scene;

/// <summary>Records the player's car of every race as a <see cref="GhostTrack"/>: after each frame's late update it
/// stores the car's pose at every tenth of a second the race clock passed, between the frame's pose and the last
/// one's. The buffers are made once and reused race after race, so a frame allocates nothing.</summary>
public sealed class GhostRecorder : EngineModule
{
    // Eight minutes of race clock before the buffers first grow (a race lasts about two).
    private const int InitialCapacity = 8 * 60 * 1000 / GhostTrack.IntervalMs + 1;

    private Vector3[] _positions = new Vector3[InitialCapacity];
    private Quaternion[] _rotations = new Quaternion[InitialCapacity];
    private int _count;

    private PlayerController? _car;
    private SceneController? _flow;
    private DataController? _garage;
    private bool _started;
    private bool _ended;
    private float _lastClock;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;

    /// <summary>Off, nothing is stored (the benchmark's baseline); the game always records.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Poses stored so far in this race.</summary>
    public int Count => _count;

    /// <summary>The race clock has started (and with it the recording).</summary>
    public bool Started => _started;

    public override void SceneLoaded()
    {
        _car = Engine.FindObjectOfType<PlayerController>();
        _flow = Engine.FindObjectOfType<SceneController>();
        _garage = Engine.FindObjectOfType<DataController>();
        _count = 0;
        _started = false;
        _ended = false;
        _lastClock = 0f;
        if (_car != null)
        {
            _lastPosition = _car.Transform.Position;
            _lastRotation = _car.Transform.Rotation;
        }
    }

    public override void AfterLateUpdate()
    {
        if (_car == null || _flow == null || _ended || !Enabled)
        {
            return;
        }
        Transform t = _car.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        float clock = _flow.RaceSeconds;
        if (!_started)
        {
            if (!SceneController.levelActive)
            {
                // The car on the grid, until the clock starts: the pose of clock 0.
                _lastPosition = position;
                _lastRotation = rotation;
                return;
            }
            _started = true;
            _lastClock = 0f;
            Store(_lastPosition, _lastRotation);
        }
        if (!float.IsFinite(clock) || !float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }
        // Every whole interval the clock passed since the last frame, between the two frames' poses.
        float span = clock - _lastClock;
        while (_count < GhostTrack.MaxSamples && _count * GhostTrack.IntervalMs <= clock * 1000f && span > 0f)
        {
            float f = Math.Clamp((_count * GhostTrack.IntervalMs / 1000f - _lastClock) / span, 0f, 1f);
            Store(Vector3.Lerp(_lastPosition, position, f), Quaternion.Slerp(_lastRotation, rotation, f));
        }
        _lastClock = clock;
        _lastPosition = position;
        _lastRotation = rotation;
        if (!SceneController.levelActive)
        {
            _ended = true;
        }
    }

    private void Store(Vector3 position, Quaternion rotation)
    {
        if (_count == _positions.Length)
        {
            int grown = Math.Min(_positions.Length * 2, GhostTrack.MaxSamples);
            Array.Resize(ref _positions, grown);
            Array.Resize(ref _rotations, grown);
        }
        _positions[_count] = position;
        _rotations[_count] = rotation;
        _count++;
    }

    /// <summary>The race so far (at its end: the whole race) as a track, or null before the clock has started. Its
    /// last pose is the car's pose now, at the race clock now; a race that reached the finish is marked finished
    /// with the player's place.</summary>
    public GhostTrack? TakeTrack()
    {
        if (_car == null || _flow == null || !_started)
        {
            return null;
        }
        float clock = _flow.RaceSeconds;
        int endMs = float.IsFinite(clock) ? (int)Math.Clamp(MathF.Round(clock * 1000f), 0f, (GhostTrack.MaxSamples - 1) * GhostTrack.IntervalMs) : 0;
        int n = GhostTrack.SampleCount(endMs);
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        int kept = Math.Min(_count, n - 1);
        Array.Copy(_positions, positions, kept);
        Array.Copy(_rotations, rotations, kept);
        // Poses the clock has not reached in whole intervals (none, unless the track is read mid-frame) hold the
        // last one; the end is the car as it stands now.
        Vector3 endPosition = _car.Transform.Position;
        Quaternion endRotation = _car.Transform.Rotation;
        for (int i = kept; i < n - 1; i++)
        {
            positions[i] = kept > 0 ? positions[kept - 1] : endPosition;
            rotations[i] = kept > 0 ? rotations[kept - 1] : endRotation;
        }
        positions[n - 1] = endPosition;
        rotations[n - 1] = endRotation;
        bool finished = _car.currentState == CarState.finished;
        int skin = _garage != null && _garage.EquipedSkinNumber >= 0 ? _garage.EquipedSkinNumber : 0;
        return new GhostTrack(skin, finished, finished ? _flow.playerPlacement : -1, endMs, positions, rotations);
    }
}
