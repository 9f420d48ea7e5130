using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>The record of one road piece: its surface, arc, turn, spline and links, and the flags the
/// generator, the cars and the dressing read and write.</summary>
public partial class RoadInfo : Behaviour
{
    public enum RoadType
    {
        CylindricalRoad = 0,
        FlatRoad = 1,
        Finish = 2,
    }

    public RoadType type = RoadType.CylindricalRoad;
    public float radius = 10f;
    public int revolveAngle = 180;
    public int roadType;
    public int turnDeg;
    public Spline? spline;
    public Spline? nextSpline;
    public Transform? objToMove;
    public bool startPiece;
    public bool reversible = true;
    public bool rotatable;
    public bool spiral;
    public bool transition;
    public bool prefectlyStraight;
    public bool twoSided;
    public int index;
    public SceneObject? boost;
    public SceneObject? rocket;
    public SceneObject? shield;
    public SceneObject? rotate;
    public Material? extraEdgeMat;
    public Material? extraEdgeMat2;
    private Material? extraEdgeMat3;
    private Material? extraMainMat;
    private Material? mainMat;
    private ColorController? cc;
    private bool replacedEdge;
    public bool needsMatReplacement;
    public bool hasRotaty;

    /// <summary>Half width of a flat road's floor (flat pieces, the start and the finish); 0 for tubes.</summary>
    public float flatHalfWidth;

    /// <summary>Half width of the flat road this tube's own lead-in opens from; 0 while it has the template's shape.</summary>
    public float leadInHalfWidth;

    /// <summary>Boost pads and spinning props this piece drew for itself (what a saved road keeps).</summary>
    [NonSerialized] public List<SceneObject> drawnDecorations = [];

    /// <summary>The road skin last applied (−1 before any).</summary>
    [NonSerialized] public int appliedSkin = -1;

    protected override void Start() => Decorate();

    /// <summary>Obstacle, then boost pad or spinning prop, drawn once when the piece first runs.</summary>
    private void Decorate()
    {
        if (!transition && index >= 1 && !hasRotaty && Rng.RangeInclusive(0, 99) >= 41)
        {
            ObstacleHolder? holder = Engine.FindObjectOfType<ObstacleHolder>();
            if (holder?.waterObstacle != null)
            {
                Engine.Instantiate(holder.waterObstacle, Transform.Position, Transform.Rotation, Transform);
            }
        }
        RoadGenerator? generator = Engine.FindObjectOfType<RoadGenerator>();
        if (generator != null && generator.roadLoading)
        {
            return;
        }
        if (boost == null || !prefectlyStraight || transition || index < 1 || rotate == null)
        {
            return;
        }
        int r = Rng.RangeInclusive(0, 99);
        if (r <= 49)
        {
            int b = Rng.RangeInclusive(0, 1);
            float s = (b - 0.5f) * 2f;
            float a = Rng.Range(35f, revolveAngle / 2f - 15f);
            Vector3 pos = Transform.Position + Transform.Forward * 12.5f;
            Quaternion rot = Transform.Rotation * Rotation.AngleAxis(a * s, Vector3.UnitZ);
            drawnDecorations.Add(Engine.Instantiate(boost, pos, rot, Transform));
        }
        else if (r <= 79)
        {
            float e = Rng.Range(15f, 60f);
            drawnDecorations.Add(Engine.Instantiate(rotate, Transform.Position + Transform.Forward * e, Transform.Rotation, Transform));
        }
    }

    /// <summary>The piece's renderer: on the root, or else on the first child of "Mesh".</summary>
    public MeshRenderer? FindRenderer()
    {
        MeshRenderer? own = GetComponent<MeshRenderer>();
        if (own != null)
        {
            return own;
        }
        Transform? mesh = Transform.Find("Mesh");
        return mesh != null && mesh.ChildCount > 0 ? mesh.GetChild(0).GetComponent<MeshRenderer>() : null;
    }

    /// <summary>Applies road skin n: coloured skins 0..2 recolour the secondary look, skins from 3 on bring
    /// their own surface materials (or, without them, the template's own) tinted with the first colour.</summary>
    public void SetSkin(int n)
    {
        if (type == RoadType.Finish || n < 0)
        {
            return;
        }
        MeshRenderer? renderer = FindRenderer();
        if (renderer == null)
        {
            Log.Warning($"road piece '{Name}' has no renderer to skin");
            return;
        }
        Material[] mats = renderer.Materials;
        (int main, int secondary, int edge) = Slots();
        if (mats.Length <= edge)
        {
            Log.Warning($"road piece '{Name}' has {mats.Length} material slots, {edge + 1} needed for a skin");
            return;
        }
        cc ??= Engine.FindObjectOfType<ColorController>();
        if (extraMainMat == null || mainMat == null)
        {
            extraMainMat = mats[secondary];
            mainMat = mats[main];
            if (!replacedEdge)
            {
                extraEdgeMat3 = mats[edge];
            }
        }
        Color c = SkinColor(n <= 2 ? n : 0);
        // On a flat road whose edge was replaced, the replacement sits in the secondary slot: it stays.
        bool secondaryTaken = replacedEdge && secondary == 2;
        if (n <= 2)
        {
            mats[main] = extraMainMat;
            mats[main].Color = c;
            if (!secondaryTaken)
            {
                mats[secondary] = extraMainMat;
            }
            mats[secondary].Color = c;
            if (!replacedEdge && extraEdgeMat2 != null)
            {
                mats[edge] = extraEdgeMat2;
                mats[edge].Color = c;
            }
        }
        else
        {
            // A material skin brings its own surface; without one the template's own comes back.
            mats[main] = cc?.SurfaceFor(n) ?? mainMat;
            mats[main].Color = c;
            if (!secondaryTaken)
            {
                mats[secondary] = cc?.SidesFor(n) ?? extraMainMat;
            }
            mats[secondary].Color = c;
            if (!replacedEdge && extraEdgeMat3 != null)
            {
                mats[edge] = extraEdgeMat3;
                mats[edge].Color = c;
            }
        }
        renderer.Materials = mats;
        appliedSkin = n;
        if (startPiece)
        {
            OutlineControl.outlineMainColor = SkinColor(n);
            foreach (OutlineControl oc in Engine.FindObjectsOfType<OutlineControl>())
            {
                oc.ChangedColor();
            }
        }
    }

    /// <summary>Puts the replacement edge material into slot 2, for good.</summary>
    public void ReplaceMat()
    {
        if (extraEdgeMat == null)
        {
            return;
        }
        MeshRenderer? renderer = FindRenderer();
        if (renderer == null)
        {
            return;
        }
        Material[] mats = renderer.Materials;
        if (mats.Length <= 2)
        {
            Log.Warning($"road piece '{Name}' has no material slot 2 for its edge");
            return;
        }
        mats[2] = extraEdgeMat;
        renderer.Materials = mats;
        replacedEdge = true;
    }

    public bool EdgeReplaced => replacedEdge;

    private (int Main, int Secondary, int Edge) Slots() => type == RoadType.FlatRoad ? (1, 2, 3) : (0, 1, 2);

    private Color SkinColor(int n)
    {
        if (cc == null || cc.colors.Length == 0)
        {
            return Color.White;
        }
        if (n >= cc.colors.Length)
        {
            Log.Warning($"no colour for road skin {n}; using the first");
            return cc.colors[0];
        }
        return cc.colors[n];
    }
}
