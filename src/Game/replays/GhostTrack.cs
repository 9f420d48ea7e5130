using System.Buffers.Binary;
using System.Numerics;

/// <summary>The player's car through one race, as poses on the race clock: a pose every tenth of a second from the
/// start ("GO!") and one at the clock's end, played back with interpolation. A friend's game draws the ghost from
/// these poses rather than simulating the race again, so it shows the race as it was even where the friend's build
/// would not repeat the simulation bit for bit.
/// Held already quantised as <see cref="Write"/> stores it: what is read back is exactly what was written.</summary>
public sealed class GhostTrack
{
    /// <summary>Milliseconds of race clock between two stored poses.</summary>
    public const int IntervalMs = 100;

    /// <summary>An hour of race clock; a longer block is refused, so a bad one cannot make us allocate much.</summary>
    public const int MaxSamples = 36_000;

    public const byte Version = 1;

    /// <summary>Positions are kept to 1/64 of a unit (1.6 cm): far below what a ghost shows.</summary>
    public const float PositionStep = 1f / 64f;

    /// <summary>No road reaches this far from the origin; a pose beyond it is no pose of a race.</summary>
    public const float MaxCoordinate = 1_000_000f;

    private const int RotationBits = 10;
    private const int RotationMask = (1 << RotationBits) - 1;

    // An even number of steps, so that a component of 0 (a car standing level) is stored exactly.
    private const int RotationMax = RotationMask - 1;
    private static readonly float RotationRange = 1f / MathF.Sqrt(2f);
    private static ReadOnlySpan<byte> Magic => "GHST"u8;
    private const int HeaderBytes = 4 + 1 + 1 + 1 + 1 + 4 + 4;
    private const int ChecksumBytes = 4;

    // Three position varints of at most 5 bytes (a second difference within the world) and three rotation ones of 2.
    private const int MaxPoseBytes = 3 * 5 + 3 * 2;

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly int[] _quantised; // x, y, z, packed rotation: the stored form, so Write needs no rounding again

    /// <summary>The car skin the ghost drove (the garage's number).</summary>
    public int Skin { get; }

    /// <summary>Whether the ghost's race ended at rest on the finish (else it was lost to the sea).</summary>
    public bool Finished { get; }

    /// <summary>The ghost's finishing place counted from 0 for first, or -1 when it did not finish.</summary>
    public int Place { get; }

    /// <summary>The race clock at the end of the ghost's race (on a finish: the clock at rest on it), in ms.</summary>
    public int EndMs { get; }

    public float EndSeconds => EndMs / 1000f;

    public int Count => _positions.Length;

    /// <summary>A track from poses at 0, 100, 200 ms … and the last at <paramref name="endMs"/>: there must be
    /// exactly <see cref="SampleCount"/>(<paramref name="endMs"/>) of them.</summary>
    public GhostTrack(int skin, bool finished, int place, int endMs, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        if (endMs < 0 || endMs > (MaxSamples - 1) * IntervalMs)
        {
            throw new ArgumentOutOfRangeException(nameof(endMs));
        }
        if (positions.Length != SampleCount(endMs) || rotations.Length != positions.Length)
        {
            throw new ArgumentException($"a track ending at {endMs} ms has {SampleCount(endMs)} poses, not {positions.Length}");
        }
        Skin = Math.Clamp(skin, 0, byte.MaxValue);
        Finished = finished;
        Place = finished ? Math.Clamp(place, 0, sbyte.MaxValue) : -1;
        EndMs = endMs;
        int n = positions.Length;
        _positions = new Vector3[n];
        _rotations = new Quaternion[n];
        _quantised = new int[n * 4];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = positions[i];
            int x = QuantiseCoordinate(p.X), y = QuantiseCoordinate(p.Y), z = QuantiseCoordinate(p.Z);
            int r = PackRotation(rotations[i]);
            Set(i, x, y, z, r);
        }
    }

    private GhostTrack(int skin, bool finished, int place, int endMs, int count)
    {
        Skin = skin;
        Finished = finished;
        Place = place;
        EndMs = endMs;
        _positions = new Vector3[count];
        _rotations = new Quaternion[count];
        _quantised = new int[count * 4];
    }

    private void Set(int i, int x, int y, int z, int rotation)
    {
        _quantised[i * 4] = x;
        _quantised[i * 4 + 1] = y;
        _quantised[i * 4 + 2] = z;
        _quantised[i * 4 + 3] = rotation;
        _positions[i] = new Vector3(x, y, z) * PositionStep;
        _rotations[i] = UnpackRotation(rotation);
    }

    /// <summary>How many poses a track ending at <paramref name="endMs"/> holds: one per whole interval before the
    /// end, and the end's own.</summary>
    public static int SampleCount(int endMs) => (endMs + IntervalMs - 1) / IntervalMs + 1;

    /// <summary>The race clock of pose <paramref name="i"/>, in ms.</summary>
    public int TimeMs(int i) => Math.Min(i * IntervalMs, EndMs);

    public Vector3 PositionOf(int i) => _positions[i];

    public Quaternion RotationOf(int i) => _rotations[i];

    /// <summary>The ghost's pose at race clock <paramref name="seconds"/>, between the two stored poses around it
    /// (before the start: the first; after the end: the last).</summary>
    public void PoseAt(float seconds, out Vector3 position, out Quaternion rotation)
    {
        float ms = float.IsFinite(seconds) ? Math.Clamp(seconds * 1000f, 0f, EndMs) : 0f;
        int i = (int)(ms / IntervalMs);
        if (i >= Count - 1)
        {
            position = _positions[^1];
            rotation = _rotations[^1];
            return;
        }
        float t0 = i * IntervalMs;
        float t1 = Math.Min((i + 1) * IntervalMs, EndMs);
        float f = t1 > t0 ? Math.Clamp((ms - t0) / (t1 - t0), 0f, 1f) : 1f;
        position = Vector3.Lerp(_positions[i], _positions[i + 1], f);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[i + 1], f);
    }

    // Block -------------------------------------------------------------------------------------------------------
    // "GHST", version, skin, flags (1: finished), place (signed), end clock (ms), pose count, all little-endian;
    // then per pose the position's second difference in 1/64 units (zig-zag varints, x y z) and the rotation as its
    // three smallest components in 10 bits each, as differences from the pose before (the first varint carries the
    // index of the dropped component in its low two bits); then an FNV-1a hash of everything before it.

    /// <summary>The track as a compact block (about 6 bytes a pose: some 8 KB for a two-minute race).</summary>
    public byte[] Write()
    {
        var buffer = new byte[HeaderBytes + Count * MaxPoseBytes + ChecksumBytes];
        Magic.CopyTo(buffer);
        buffer[4] = Version;
        buffer[5] = (byte)Skin;
        buffer[6] = (byte)(Finished ? 1 : 0);
        buffer[7] = (byte)(sbyte)Place;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(8), EndMs);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(12), Count);
        int at = HeaderBytes;
        Span<long> prev = stackalloc long[3];
        Span<long> prevDelta = stackalloc long[3];
        int prevRot = 0;
        for (int i = 0; i < Count; i++)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                long q = _quantised[i * 4 + axis];
                long delta = q - prev[axis];
                at = WriteVarint(buffer, at, ZigZag(delta - prevDelta[axis]));
                prevDelta[axis] = delta;
                prev[axis] = q;
            }
            int rot = _quantised[i * 4 + 3];
            at = WriteVarint(buffer, at, (ZigZag(Component(rot, 0) - Component(prevRot, 0)) << 2) | (uint)((rot >> (3 * RotationBits)) & 3));
            at = WriteVarint(buffer, at, ZigZag(Component(rot, 1) - Component(prevRot, 1)));
            at = WriteVarint(buffer, at, ZigZag(Component(rot, 2) - Component(prevRot, 2)));
            prevRot = rot;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at), Fnv(buffer.AsSpan(0, at)));
        at += ChecksumBytes;
        Array.Resize(ref buffer, at);
        return buffer;
    }

    /// <summary>Reads a block written by <see cref="Write"/>; anything else (cut short, altered, from a newer
    /// version, out of range) gives null and a one-line reason, never an exception.</summary>
    public static GhostTrack? Read(ReadOnlySpan<byte> block, out string? error)
    {
        error = null;
        if (block.Length < HeaderBytes + ChecksumBytes || !block[..4].SequenceEqual(Magic))
        {
            error = "not a ghost track";
            return null;
        }
        if (block[4] != Version)
        {
            error = block[4] > Version ? $"a ghost track of a newer version ({block[4]}; this game reads {Version})" : $"a ghost track of unknown version {block[4]}";
            return null;
        }
        ReadOnlySpan<byte> body = block[..^ChecksumBytes];
        if (BinaryPrimitives.ReadUInt32LittleEndian(block[^ChecksumBytes..]) != Fnv(body))
        {
            error = "the ghost track is damaged (its check does not match)";
            return null;
        }
        int skin = block[5];
        byte flags = block[6];
        int place = (sbyte)block[7];
        int endMs = BinaryPrimitives.ReadInt32LittleEndian(block[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(block[12..]);
        bool finished = (flags & 1) != 0;
        if (flags > 1 || (finished ? place < 0 : place != -1))
        {
            error = "the ghost track's result is not one a race can have";
            return null;
        }
        if (endMs < 0 || endMs > (MaxSamples - 1) * IntervalMs || count != SampleCount(endMs))
        {
            error = $"the ghost track's length does not add up ({count} poses over {endMs} ms)";
            return null;
        }
        // Every pose takes at least six bytes: a count the block cannot hold is refused before anything is made.
        if ((long)count * 6 > body.Length - HeaderBytes)
        {
            error = "the ghost track is cut short";
            return null;
        }
        var track = new GhostTrack(skin, finished, place, endMs, count);
        int at = HeaderBytes;
        Span<long> prev = stackalloc long[3];
        Span<long> prevDelta = stackalloc long[3];
        Span<int> q = stackalloc int[3];
        Span<int> c = stackalloc int[3];
        int prevRot = 0;
        long limit = (long)MathF.Round(MaxCoordinate / PositionStep);
        for (int i = 0; i < count; i++)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                if (!ReadVarint(body, ref at, out ulong v))
                {
                    error = "the ghost track is cut short";
                    return null;
                }
                long delta = prevDelta[axis] + UnZigZag(v);
                long value = prev[axis] + delta;
                if (Math.Abs(delta) > 2 * limit || Math.Abs(value) > limit)
                {
                    error = "the ghost track leaves the world";
                    return null;
                }
                prevDelta[axis] = delta;
                prev[axis] = value;
                q[axis] = (int)value;
            }
            if (!ReadVarint(body, ref at, out ulong r0) || !ReadVarint(body, ref at, out ulong r1) || !ReadVarint(body, ref at, out ulong r2))
            {
                error = "the ghost track is cut short";
                return null;
            }
            int index = (int)(r0 & 3);
            c[0] = Component(prevRot, 0) + (int)Math.Clamp(UnZigZag(r0 >> 2), -2 * RotationMax, 2 * RotationMax);
            c[1] = Component(prevRot, 1) + (int)Math.Clamp(UnZigZag(r1), -2 * RotationMax, 2 * RotationMax);
            c[2] = Component(prevRot, 2) + (int)Math.Clamp(UnZigZag(r2), -2 * RotationMax, 2 * RotationMax);
            if ((uint)c[0] > RotationMax || (uint)c[1] > RotationMax || (uint)c[2] > RotationMax)
            {
                error = "the ghost track holds a rotation that is none";
                return null;
            }
            int rot = (index << (3 * RotationBits)) | (c[0] << (2 * RotationBits)) | (c[1] << RotationBits) | c[2];
            prevRot = rot;
            track.Set(i, q[0], q[1], q[2], rot);
        }
        if (at != body.Length)
        {
            error = "the ghost track has bytes past its end";
            return null;
        }
        return track;
    }

    // Quantising ---------------------------------------------------------------------------------------------------

    private static int QuantiseCoordinate(float v) =>
        float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -MaxCoordinate, MaxCoordinate) / PositionStep) : 0;

    /// <summary>The rotation as the index of its largest component (dropped: it follows from the others, made
    /// positive) and the other three in 10 bits each.</summary>
    internal static int PackRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f)
        {
            q = Quaternion.Identity;
        }
        q = Quaternion.Normalize(q);
        Span<float> v = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int k = 1; k < 4; k++)
        {
            if (MathF.Abs(v[k]) > MathF.Abs(v[largest]))
            {
                largest = k;
            }
        }
        float sign = v[largest] < 0f ? -1f : 1f;
        int packed = largest << (3 * RotationBits);
        int shift = 2 * RotationBits;
        for (int k = 0; k < 4; k++)
        {
            if (k == largest)
            {
                continue;
            }
            float unit = (v[k] * sign / RotationRange + 1f) * 0.5f;
            packed |= (int)MathF.Round(Math.Clamp(unit, 0f, 1f) * RotationMax) << shift;
            shift -= RotationBits;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(int packed)
    {
        int largest = (packed >> (3 * RotationBits)) & 3;
        Span<float> v = stackalloc float[4];
        float sum = 0f;
        int shift = 2 * RotationBits;
        for (int k = 0; k < 4; k++)
        {
            if (k == largest)
            {
                continue;
            }
            int c = Math.Min((packed >> shift) & RotationMask, RotationMax);
            v[k] = (c / (float)RotationMax * 2f - 1f) * RotationRange;
            sum += v[k] * v[k];
            shift -= RotationBits;
        }
        v[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    private static int Component(int packed, int k) => (packed >> ((2 - k) * RotationBits)) & RotationMask;

    // Varints -----------------------------------------------------------------------------------------------------

    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int WriteVarint(byte[] buffer, int at, ulong v)
    {
        while (v >= 0x80)
        {
            buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[at++] = (byte)v;
        return at;
    }

    private static bool ReadVarint(ReadOnlySpan<byte> data, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
            {
                return false;
            }
            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }

    private static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data)
        {
            h = (h ^ b) * 16777619;
        }
        return h;
    }
}
