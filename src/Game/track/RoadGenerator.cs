using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>Builds the level's road when the scene starts: a random chain of pieces from the template lists
/// (or a saved road chosen by the level), the finish at its end and the water plane under the finish.</summary>
public partial class RoadGenerator : Behaviour
{
    public Transform? startPiece;
    public Transform[] piecesToPaint = [];
    public OutlineControl[] OCs = [];
    public Transform? finishPiece;
    public List<Transform> straightPieces = [];
    public List<Transform> turnPieces = [];
    public List<Transform> specialPieces = [];
    public int roadElements = 50;
    public int minOfOneAngle = 5;
    public bool randomScale;
    public WaterSurface? water;
    public Transform? waterPlane;
    public bool roadSaving;
    public bool roadLoading;
    private List<Transform> allRoadPieces = [];
    /// <summary>Saved roads by level; a null entry (a file refused when loading) means its levels are generated.</summary>
    public Transform?[] savedRoads = [];

    /// <summary>Where the saved roads come from when the generator loads one and <see cref="savedRoads"/> is still
    /// empty: the templates are built only for a scene that loads a road, not at every restart.</summary>
    public Func<Transform?[]>? savedRoadSource;

    public static int totalElements;
    public static float waterHeight;

    /// <summary>Overrides where the equipped road skin comes from (tests); otherwise the garage's
    /// "DataController", and the first skin without one.</summary>
    public static Func<int>? equippedRoadSource;

    /// <summary>Pieces placed by the last build, in road order, the finish last.</summary>
    [NonSerialized] public List<Transform> builtPieces = [];

    /// <summary>The finish placed by the last build.</summary>
    [NonSerialized] public Transform? builtFinish;

    public static int EquippedRoadNumber()
    {
        int n = equippedRoadSource?.Invoke() ?? Engine.Current?.FindObjectOfType<DataController>()?.EquipedRoadNumber ?? 0;
        return n < 0 ? 0 : n;
    }

    protected override void Start()
    {
        BuildRoad();
        PrepareSplines();
    }

    private void BuildRoad()
    {
        // Class-wide: a build that falls back or places nothing must not leave the previous scene's values.
        totalElements = Math.Max(0, roadElements);
        waterHeight = waterPlane != null ? waterPlane.Position.Y : (startPiece != null ? startPiece.Position.Y : 0f) - 25f;
        if (!roadLoading)
        {
            CreateBasicRoad();
            return;
        }
        if (savedRoads.Length == 0 && savedRoadSource != null)
        {
            savedRoads = savedRoadSource();
        }
        if (savedRoads.Length == 0)
        {
            Log.Warning("no saved roads to load; generating a road instead");
            roadLoading = false;
            CreateBasicRoad();
            return;
        }
        int n = SceneController.level % savedRoads.Length;
        if (n < 0)
        {
            n += savedRoads.Length;
        }
        LoadRoad(n);
    }

    /// <summary>Builds the sample tables of every piece's spline now, while the scene loads: a spline builds
    /// them on its first query, which would otherwise fall in the race frame the car reaches the piece.</summary>
    private void PrepareSplines()
    {
        foreach (Transform piece in builtPieces)
        {
            foreach (Spline spline in piece.GetComponentsInChildren<Spline>(true))
            {
                _ = spline.Length;
            }
        }
    }

    public void CreateBasicRoad()
    {
        SceneObject? roadRoot = Engine.Find("roadRoot");
        builtPieces.Clear();
        if (startPiece == null || finishPiece == null)
        {
            Log.Error("road generator has no start or finish piece; no road built");
            return;
        }
        Vector2 dir = Vec.Normalized(Rng.InsideUnitCircle);
        float dist = Rng.Range(300f, 500f);
        var turnTarget = new Vector3(dir.X * dist, 0, dir.Y * dist);

        int s = EquippedRoadNumber();
        if (s <= 2)
        {
            PaintFixedPieces(s);
        }
        if (roadElements < 0)
        {
            Log.Warning($"road length {roadElements} is negative; building no pieces");
            roadElements = 0;
        }
        totalElements = roadElements;
        Transform prev = startPiece;
        RoadInfo prevInfo = InfoOf(prev);

        bool[] usable = ValidFamilies();
        int i = 0;
        bool specialUsed = false;
        bool forceStraight = false;
        bool markTransition = false;
        int family = 1;
        bool straightRun = true;
        if (!usable[family])
        {
            int fallback = Array.IndexOf(usable, true);
            if (fallback < 0)
            {
                Log.Error("no road family has straight, perfectly straight and turn pieces; the road is only the finish");
                roadElements = 0;
            }
            else
            {
                Log.Error($"road family 1 is incomplete; starting with family {fallback}");
                family = fallback;
            }
        }

        while (roadElements > 0)
        {
            int length;
            int m;
            if (straightRun)
            {
                length = Rng.RangeInclusive(1, 4);
                m = randomScale ? RoadRules.RandomSign() : 1;
            }
            else
            {
                Transform anchor0 = FinalPosOf(prev);
                float l = RoadRules.AngleToTarget(anchor0.Position, anchor0.Forward, turnTarget);
                (length, m) = RoadRules.TurnRun(l);
            }
            int k = Rng.RangeInclusive(0, 6);
            for (int j = 0; j < length; j++)
            {
                if (roadElements <= 0)
                {
                    continue;
                }
                Transform anchor = FinalPosOf(prev);
                int c = i < 2 * minOfOneAngle ? Rng.RangeInclusive(0, 99) : 100;
                Quaternion orientation = RoadRules.PieceOrientation(anchor.Rotation);
                if (straightRun && randomScale)
                {
                    m = RoadRules.RandomSign();
                }

                Transform template;
                bool isSpecial1 = false;
                if (forceStraight)
                {
                    template = Draw(straightPieces, family, perfectlyStraight: true);
                }
                else
                {
                    template = Draw(straightRun ? straightPieces : turnPieces, family, perfectlyStraight: false);
                    if (straightRun && j != length - 1 && family is 0 or 1 && i >= 3 && roadElements >= 4
                        && Rng.RangeInclusive(0, 99) <= 32 && !specialUsed && !(c >= 51 && i + 1 >= minOfOneAngle)
                        && HasFamily(specialPieces, family))
                    {
                        int f = DrawIndex(specialPieces, family);
                        if (f != 0)
                        {
                            template = specialPieces[f];
                            specialUsed = true;
                            isSpecial1 = f == 1;
                        }
                        else if (CheckForRoad(anchor, prev))
                        {
                            template = specialPieces[0];
                            specialUsed = true;
                        }
                        else
                        {
                            template = Draw(straightPieces, family, perfectlyStraight: false);
                        }
                    }
                }

                SceneObject piece = Engine.Instantiate(template.SceneObject, anchor.Position, orientation);
                RoadInfo r = InfoOf(piece.Transform);
                if (r.reversible)
                {
                    Vector3 sc = piece.Transform.LocalScale;
                    piece.Transform.LocalScale = new Vector3(sc.X * m, sc.Y, sc.Z);
                }
                if (m < 0)
                {
                    r.spline?.Rebuild();
                }
                int kNext = k;
                if (r.rotatable)
                {
                    piece.Transform.Find("Mesh")?.Rotate(Vector3.UnitZ, -30f * k);
                    do
                    {
                        kNext = Rng.RangeInclusive(0, 6);
                    }
                    while (kNext == k);
                }
                prevInfo.nextSpline = r.spline;
                bool prevTrampoline = prev.SceneObject.CompareTag("Trampoline");
                if (!roadSaving)
                {
                    ApplySkinOnPlacement(r, m, k, s);
                }
                if (markTransition)
                {
                    r.transition = true;
                }
                if (i == 0)
                {
                    MarkEdge(r);
                }
                forceStraight = isSpecial1 || prevTrampoline;
                r.index = totalElements - roadElements;
                i++;
                if (c >= 51 && straightRun && i >= minOfOneAngle && roadElements >= 4)
                {
                    int b = SwitchFamily(family, usable);
                    if (b != family)
                    {
                        MarkEdge(r);
                        specialUsed = false;
                        forceStraight = true;
                        family = b;
                        i = 0;
                    }
                }
                roadElements--;
                if (roadSaving)
                {
                    allRoadPieces.Add(piece.Transform);
                }
                builtPieces.Add(piece.Transform);
                markTransition = isSpecial1;
                k = kNext;
                prev = piece.Transform;
                prevInfo = r;
            }
            straightRun = !straightRun;
        }

        // Finish: level, looking along the last anchor.
        Transform end = FinalPosOf(prev);
        Vector3 look = Vec.Flat(end.Forward);
        Quaternion finishRot = Rotation.LookRotation(look == Vector3.Zero ? Vector3.UnitZ : look, Vec.Up);
        SceneObject finish = Engine.Instantiate(finishPiece.SceneObject, end.Position, finishRot);
        prevInfo.transition = true;
        builtFinish = finish.Transform;
        builtPieces.Add(finish.Transform);
        PlaceWater(finish.Transform.Position.Y);
        EaseFlatToTubeJoins();

        if (roadSaving)
        {
            allRoadPieces.Add(finish.Transform);
            if (roadRoot != null)
            {
                foreach (Transform t in allRoadPieces)
                {
                    t.SetParent(roadRoot.Transform, true);
                }
            }
        }
    }

    private void ApplySkinOnPlacement(RoadInfo r, int m, int k, int s)
    {
        MeshRenderer? own = r.GetComponent<MeshRenderer>();
        if (own != null)
        {
            if (r.reversible && m < 0)
            {
                MirrorTexture(own, r.type);
            }
        }
        else
        {
            MeshRenderer? renderer = r.FindRenderer();
            Material? mat = renderer?.Material;
            if (mat != null)
            {
                mat.MainTextureOffset += new Vector2(k * 2f / 12f, 0);
            }
        }
        r.SetSkin(s);
    }

    private static void MirrorTexture(MeshRenderer renderer, RoadInfo.RoadType type, float factor = -1f)
    {
        Material[] mats = renderer.Materials;
        int slot = type == RoadInfo.RoadType.FlatRoad ? 1 : 0;
        if (type == RoadInfo.RoadType.Finish || mats.Length <= slot)
        {
            return;
        }
        Material mat = mats[slot];
        mat.MainTextureScale = new Vector2(mat.MainTextureScale.X * factor, mat.MainTextureScale.Y);
        if (MathF.Abs(mat.MainTextureScale.X) < 0.9f)
        {
            mat.MainTextureOffset = new Vector2(mat.MainTextureOffset.X * factor, mat.MainTextureOffset.Y);
        }
    }

    private void MarkEdge(RoadInfo r)
    {
        if (roadSaving)
        {
            r.needsMatReplacement = true;
        }
        else
        {
            r.ReplaceMat();
        }
    }

    private int SwitchFamily(int current, bool[] usable)
    {
        int others = 0;
        for (int f = 0; f < usable.Length; f++)
        {
            if (f != current && usable[f])
            {
                others++;
            }
        }
        if (others == 0)
        {
            // Only one complete family: keep it rather than draw forever.
            return current;
        }
        int b;
        do
        {
            b = Rng.RangeInclusive(0, 2);
        }
        while (b == current || !usable[b]);
        return b;
    }

    /// <summary>Room test for the climbing special piece: true when no other piece's road or landing
    /// surface is in the box ahead-left-up of the anchor.</summary>
    public bool CheckForRoad(Transform obj, Transform prPiece)
    {
        Vector3 center = obj.Position - obj.Right * 13.7f + obj.Up * 33f + obj.Forward * 30f;
        Collider[] hits = Physics.OverlapBox(center, new Vector3(26f, 45f, 41f), obj.Rotation, Layers.Mask.RoadOrLanding);
        Transform prRoot = prPiece.Root;
        foreach (Collider col in hits)
        {
            if (col.Transform.Root != prRoot)
            {
                return false;
            }
        }
        return true;
    }

    public void LoadRoad(int n)
    {
        builtPieces.Clear();
        int s = EquippedRoadNumber();
        totalElements = roadElements;
        if (s <= 2)
        {
            PaintFixedPieces(s);
        }
        if (n < 0 || n >= savedRoads.Length || savedRoads[n] == null)
        {
            // One line was logged when the road was refused; one more says what happens instead.
            Log.Warning($"saved road {n} is missing or was refused; generating a road instead");
            roadLoading = false;
            CreateBasicRoad();
            return;
        }
        Transform saved = savedRoads[n]!;
        SceneObject clone = Engine.Instantiate(saved.SceneObject, saved.Position, saved.Rotation);
        Transform root = clone.Transform;
        bool linkedStart = false;
        foreach (Transform c in root.Children)
        {
            RoadInfo? r = c.SceneObject.GetComponent<RoadInfo>();
            if (r == null)
            {
                continue;
            }
            if (r.index == 0 && !linkedStart && startPiece != null && r.type != RoadInfo.RoadType.Finish)
            {
                RoadInfo startInfo = InfoOf(startPiece);
                startInfo.nextSpline = clone.GetComponentInChildren<Spline>(true);
                linkedStart = true;
            }
            float x = c.LocalScale.X;
            MeshRenderer? own = c.SceneObject.GetComponent<MeshRenderer>();
            if (own != null && x < 0 && r.reversible)
            {
                MirrorTexture(own, r.type, x);
            }
            r.SetSkin(s);
            if (r.needsMatReplacement)
            {
                r.ReplaceMat();
            }
            if (r.type == RoadInfo.RoadType.Finish)
            {
                PlaceWater(c.Position.Y);
                builtFinish = c;
            }
            builtPieces.Add(c);
        }
        root.DetachChildren();
        Engine.Destroy(clone);
        EaseFlatToTubeJoins();
    }

    private void PlaceWater(float finishHeight)
    {
        if (waterPlane != null)
        {
            waterPlane.Position = new Vector3(0, finishHeight - 25f, 0);
            waterHeight = waterPlane.Position.Y;
        }
        else
        {
            waterHeight = finishHeight - 25f;
        }
    }

    private void PaintFixedPieces(int s)
    {
        foreach (Transform t in piecesToPaint)
        {
            t?.SceneObject.GetComponent<RoadInfo>()?.SetSkin(s);
        }
    }

    private static RoadInfo InfoOf(Transform piece) =>
        piece.SceneObject.GetComponent<RoadInfo>() ?? throw new InvalidOperationException($"'{piece.Name}' has no RoadInfo");

    private static Transform FinalPosOf(Transform piece) => piece.Find("FinalPos") ?? piece;

    /// <summary>The record of a list entry; null for an empty entry, one that is not a road piece or a piece
    /// without a spline (a car could not drive it): it never matches.</summary>
    private static RoadInfo? EntryInfo(Transform? t)
    {
        RoadInfo? r = t == null || t.SceneObject.IsDestroyed ? null : t.SceneObject.GetComponent<RoadInfo>();
        return r?.spline != null ? r : null;
    }

    private static bool HasFamily(List<Transform> list, int family) => list.Exists(t => EntryInfo(t)?.roadType == family);

    private static Transform Draw(List<Transform> list, int family, bool perfectlyStraight)
    {
        // Validated at start: a match exists, so the draw ends.
        while (true)
        {
            Transform t = list[Rng.RangeInclusive(0, list.Count - 1)];
            RoadInfo? r = EntryInfo(t);
            if (r != null && r.roadType == family && (!perfectlyStraight || r.prefectlyStraight))
            {
                return t;
            }
        }
    }

    private static int DrawIndex(List<Transform> list, int family)
    {
        while (true)
        {
            int f = Rng.RangeInclusive(0, list.Count - 1);
            if (EntryInfo(list[f])?.roadType == family)
            {
                return f;
            }
        }
    }

    /// <summary>Which of the three families have the pieces a road needs; logs what is missing.</summary>
    public bool[] ValidFamilies()
    {
        foreach (List<Transform> list in new[] { straightPieces, turnPieces, specialPieces })
        {
            foreach (Transform t in list)
            {
                if (EntryInfo(t) == null)
                {
                    bool piece = t != null && !t.SceneObject.IsDestroyed && t.SceneObject.GetComponent<RoadInfo>() != null;
                    Log.Warning($"piece list entry '{t?.Name ?? "(empty)"}' {(piece ? "has no spline" : "is not a road piece")}; it is never drawn");
                }
            }
        }
        var ok = new bool[3];
        for (int f = 0; f < 3; f++)
        {
            bool straight = false;
            bool perfect = false;
            bool turn = false;
            foreach (Transform t in straightPieces)
            {
                RoadInfo? r = EntryInfo(t);
                if (r != null && r.roadType == f)
                {
                    straight = true;
                    perfect |= r.prefectlyStraight;
                }
            }
            foreach (Transform t in turnPieces)
            {
                RoadInfo? r = EntryInfo(t);
                turn |= r != null && r.roadType == f;
            }
            ok[f] = straight && perfect && turn && FinalPosPresent(f);
            if (!ok[f] && (straight || turn))
            {
                Log.Warning($"road family {f} lacks {(straight ? "" : "a straight piece ")}{(perfect ? "" : "a perfectly straight piece ")}{(turn ? "" : "a turn piece")}; it is left out");
            }
        }
        return ok;
    }

    private bool FinalPosPresent(int family)
    {
        foreach (List<Transform> list in new[] { straightPieces, turnPieces, specialPieces })
        {
            foreach (Transform t in list)
            {
                RoadInfo? r = EntryInfo(t);
                if (r != null && r.roadType == family && t.Find("FinalPos") == null)
                {
                    Log.Warning($"piece template '{t.Name}' has no FinalPos");
                    return false;
                }
            }
        }
        return true;
    }
}
