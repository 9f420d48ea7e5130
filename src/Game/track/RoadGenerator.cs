using System.Numerics;
using Platform;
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
    /// <summary>
    /// Order matters: entry 0 is placed only where CheckForRoad finds room, and entry 1 forces a
    /// perfectly straight piece after it.
    /// </summary>
    public List<Transform> specialPieces = [];
    /// <summary>
    /// Pieces still to place, the finish not counted. CreateBasicRoad counts this down to zero, so
    /// it must be set again before another build.
    /// </summary>
    public int roadElements = 50;
    /// <summary>
    /// Shortest stretch of one family, in pieces. With 5, a family lasts at least 5 pieces, and
    /// from its 11th piece on the switch roll is certain to pass.
    /// </summary>
    public int minOfOneAngle = 5;
    public bool randomScale;
    public WaterSurface? water;
    public Transform? waterPlane;
    /// <summary>
    /// Record mode: pieces are collected in allRoadPieces without skins, and edges are only flagged
    /// for LoadRoad to act on.
    /// </summary>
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

    /// <summary>
    /// A negative number becomes 0, but there is no upper limit here, so callers must cope with
    /// high skin numbers.
    /// </summary>
    public static int EquippedRoadNumber()
    {
        int n = equippedRoadSource?.Invoke() ?? Engine.Current?.FindObjectOfType<DataController>()?.EquipedRoadNumber ?? 0;
        return n < 0 ? 0 : n;
    }

    protected override void Start()
    {
        // Has to come first: PrepareSplines walks builtPieces, which this call fills.
        BuildRoad();
        PrepareSplines();
    }

    private void BuildRoad()
    {
        // Class-wide: a build that falls back or places nothing must not leave the previous scene's values.
        totalElements = Math.Max(0, roadElements);
        // Provisional height, replaced by PlaceWater once the finish stands. Without a water
        // plane, a start piece at height 0 gives -25.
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
        // Levels cycle through the saved roads: with 3 of them, level 4 takes entry 1. The
        // remainder keeps the level's sign, so -1 gives -1, which the step below turns into 2.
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

    /// <summary>
    /// A piece with its own renderer has its texture flipped when mirrored. One without gets the
    /// texture of its found renderer shifted by k sixths to go with the mesh turn: k = 3 shifts it
    /// by 0.5.
    /// </summary>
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

    /// <summary>
    /// Multiplies the horizontal tiling of one material slot by factor: slot 1 on flat roads, slot
    /// 0 on others. Below a tiling of 0.9 the offset is multiplied too: tiling 0.5 with offset 0.25
    /// becomes -0.5 and -0.25, while tiling 1 becomes -1 and keeps its offset.
    /// </summary>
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

    /// <summary>
    /// In record mode the edge is only noted on the piece; LoadRoad calls ReplaceMat for it after
    /// setting the skin.
    /// </summary>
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
            // CreateBasicRoad paints the fixed pieces and sets the totals again, so nothing done
            // above needs undoing.
            roadLoading = false;
            CreateBasicRoad();
            return;
        }
        Transform saved = savedRoads[n]!;
        SceneObject clone = Engine.Instantiate(saved.SceneObject, saved.Position, saved.Rotation);
        Transform root = clone.Transform;
        bool linkedStart = false;
        // builtPieces takes the child order of the saved road, which therefore has to be the road
        // order. Children without a RoadInfo are left out.
        foreach (Transform c in root.Children)
        {
            RoadInfo? r = c.SceneObject.GetComponent<RoadInfo>();
            if (r == null)
            {
                continue;
            }
            // Done once, for the first index 0 piece that is not the finish. The link goes to the
            // first spline found in the clone.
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
                // Passes the stored scale as the factor: -1 only flips the texture, while -2 would
                // also double its tiling.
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
        // The pieces must leave the holder before it is destroyed, or they would go with it.
        root.DetachChildren();
        Engine.Destroy(clone);
        EaseFlatToTubeJoins();
    }

    /// <summary>
    /// Keeps the water 25 below the finish: a finish at -40 puts it at -65. waterHeight is updated
    /// with or without a plane, so its readers need not care whether one exists.
    /// </summary>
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

    /// <summary>
    /// Throws on a piece without a RoadInfo, so it is meant for pieces that must have one; list
    /// entries go through EntryInfo instead.
    /// </summary>
    private static RoadInfo InfoOf(Transform piece) =>
        piece.SceneObject.GetComponent<RoadInfo>() ?? throw new InvalidOperationException($"'{piece.Name}' has no RoadInfo");

    /// <summary>
    /// The point where the next piece attaches; a piece without one offers its own origin.
    /// </summary>
    private static Transform FinalPosOf(Transform piece) => piece.Find("FinalPos") ?? piece;
}
