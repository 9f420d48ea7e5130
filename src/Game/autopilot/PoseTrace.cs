using System.Globalization;
using System.Text;
using Platform.Scene;

/// <summary>A fingerprint of every car's pose (position and rotation, bit for bit) once per simulated second of
/// a scene, from its load to the next: two runs that repeat each other exactly give the same list, and the
/// first second where two lists differ says when they parted. It only reads the cars; present only when the
/// host asks for it.</summary>
public sealed class PoseTrace : EngineModule
{
    private const int FramesPerSecond = 60;
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private int _sceneLoad = -1;
    private int _frames;
    private Transform[] _cars = [];
    private List<ulong> _current = [];

    /// <summary>The per-second hashes of the scene that was unloaded last (the race just run, with its menu and
    /// results screens).</summary>
    public IReadOnlyList<ulong> LastScene { get; private set; } = [];

    /// <summary>The per-second hashes of the scene running now, so far.</summary>
    public IReadOnlyList<ulong> CurrentScene => _current;

    // After the race's own modules (the race statistics run at 100).
    public override int Order => 200;

    public override void AfterLateUpdate()
    {
        if (Engine.SceneLoads != _sceneLoad)
        {
            _sceneLoad = Engine.SceneLoads;
            _frames = 0;
            _cars = [.. Cars(Engine)];
        }
        _frames++;
        if (_frames % FramesPerSecond == 0)
        {
            _current.Add(Hash(_cars));
        }
    }

    public override void SceneUnloading()
    {
        LastScene = _current;
        _current = [];
        _cars = [];
    }

    /// <summary>FNV-1a over the bits of every car's world position and rotation, in grid order; a destroyed car
    /// counts as a marker, so a car lost in one run and not the other shows.</summary>
    public static ulong Hash(IReadOnlyList<Transform> cars)
    {
        ulong h = FnvOffset;
        foreach (Transform t in cars)
        {
            if (t.SceneObject.IsDestroyed)
            {
                h = Mix(h, 0xDEADu);
                continue;
            }
            System.Numerics.Vector3 p = t.Position;
            System.Numerics.Quaternion q = t.Rotation;
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        }
        return h;
    }

    /// <summary>The cars a pose hash covers, in grid order: the player's, then the opponents'.</summary>
    internal static List<Transform> Cars(Engine engine)
    {
        var cars = new List<Transform>();
        if (engine.FindObjectOfType<PlayerController>() is { } pc)
        {
            cars.Add(pc.Transform);
        }
        foreach (EnemyController e in engine.FindObjectsOfType<EnemyController>())
        {
            cars.Add(e.Transform);
        }
        return cars;
    }

    /// <summary>One FNV-1a round over a word's four bytes, low byte first.</summary>
    internal static ulong Mix(ulong h, uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (byte)(word >> (8 * i))) * FnvPrime;
        }
        return h;
    }

    /// <summary>One line per race: its number, the race line, the count of seconds and their hashes.</summary>
    public static string Line(int race, string raceLine, IReadOnlyList<ulong> seconds)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{race}\t{raceLine}\t{seconds.Count}\t");
        for (int i = 0; i < seconds.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(' ');
            }
            sb.Append(seconds[i].ToString("x16", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
