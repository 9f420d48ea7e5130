using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Scene;

// Building a random road: runs of straight pieces and runs of turns toward a target, one family (tube, flat,
// ...) at a time, with now and then a special piece, and the finish at the end.
public partial class RoadGenerator
{
    /// <summary>Where the road has got to while it is built: the last piece placed and the rules it sets for
    /// the next one.</summary>
    private sealed class RoadWalk(Transform start, RoadInfo startInfo, bool[] usable, int skin)
    {
        public readonly bool[] Usable = usable;
        public readonly int Skin = skin;
        public Transform Prev = start;
        public RoadInfo PrevInfo = startInfo;

        /// <summary>Pieces placed since the family last changed.</summary>
        public int Placed;
        public int Family = 1;
        public bool StraightRun = true;
        public bool SpecialUsed;
        public bool ForceStraight;
        public bool MarkTransition;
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
        var walk = new RoadWalk(startPiece, InfoOf(startPiece), ValidFamilies(), s);
        ChooseFirstFamily(walk);
        while (roadElements > 0)
        {
            PlaceRun(walk, turnTarget);
            walk.StraightRun = !walk.StraightRun;
        }
        PlaceFinish(walk, finishPiece, roadRoot);
    }

    private void ChooseFirstFamily(RoadWalk walk)
    {
        if (walk.Usable[walk.Family])
        {
            return;
        }
        int fallback = Array.IndexOf(walk.Usable, true);
        if (fallback < 0)
        {
            Log.Error("no road family has straight, perfectly straight and turn pieces; the road is only the finish");
            roadElements = 0;
        }
        else
        {
            Log.Error($"road family 1 is incomplete; starting with family {fallback}");
            walk.Family = fallback;
        }
    }

    /// <summary>One run: up to four straight pieces (each mirrored at random with random scale), or the turns
    /// that bring the road round toward the target.</summary>
    private void PlaceRun(RoadWalk walk, Vector3 turnTarget)
    {
        int length;
        int m;
        if (walk.StraightRun)
        {
            length = Rng.RangeInclusive(1, 4);
            m = randomScale ? RoadRules.RandomSign() : 1;
        }
        else
        {
            Transform anchor0 = FinalPosOf(walk.Prev);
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
            Transform anchor = FinalPosOf(walk.Prev);
            int c = walk.Placed < 2 * minOfOneAngle ? Rng.RangeInclusive(0, 99) : 100;
            Quaternion orientation = RoadRules.PieceOrientation(anchor.Rotation);
            if (walk.StraightRun && randomScale)
            {
                m = RoadRules.RandomSign();
            }
            Transform template = ChooseTemplate(walk, anchor, c, lastOfRun: j == length - 1, out bool isSpecial1);
            SceneObject piece = Engine.Instantiate(template.SceneObject, anchor.Position, orientation);
            RoadInfo r = InfoOf(piece.Transform);
            int kNext = ShapePiece(piece, r, m, k);
            JoinPiece(walk, piece, r, m, k, c, isSpecial1);
            k = kNext;
        }
    }

    /// <summary>The next piece's template: a perfectly straight one after a special piece or a trampoline,
    /// else one of the run's kind, and on a long enough straight run now and then the family's special piece
    /// (once per family, and the climbing one only where it has room).</summary>
    private Transform ChooseTemplate(RoadWalk walk, Transform anchor, int c, bool lastOfRun, out bool isSpecial1)
    {
        isSpecial1 = false;
        int family = walk.Family;
        if (walk.ForceStraight)
        {
            return Draw(straightPieces, family, perfectlyStraight: true);
        }
        Transform template = Draw(walk.StraightRun ? straightPieces : turnPieces, family, perfectlyStraight: false);
        if (walk.StraightRun && !lastOfRun && family is 0 or 1 && walk.Placed >= 3 && roadElements >= 4
            && Rng.RangeInclusive(0, 99) <= 32 && !walk.SpecialUsed && !(c >= 51 && walk.Placed + 1 >= minOfOneAngle)
            && HasFamily(specialPieces, family))
        {
            int f = DrawIndex(specialPieces, family);
            if (f != 0)
            {
                template = specialPieces[f];
                walk.SpecialUsed = true;
                isSpecial1 = f == 1;
            }
            else if (CheckForRoad(anchor, walk.Prev))
            {
                template = specialPieces[0];
                walk.SpecialUsed = true;
            }
            else
            {
                template = Draw(straightPieces, family, perfectlyStraight: false);
            }
        }
        return template;
    }

    /// <summary>Mirrors a reversible piece by <paramref name="m"/> and turns a rotatable one's mesh by
    /// <paramref name="k"/> sixths; gives the next piece's turn (another than this one's).</summary>
    private static int ShapePiece(SceneObject piece, RoadInfo r, int m, int k)
    {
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
        return kNext;
    }

    /// <summary>Links the placed piece after the last one, skins and marks it, and after enough pieces of one
    /// family on a straight run may switch to another family.</summary>
    private void JoinPiece(RoadWalk walk, SceneObject piece, RoadInfo r, int m, int k, int c, bool isSpecial1)
    {
        walk.PrevInfo.nextSpline = r.spline;
        bool prevTrampoline = walk.Prev.SceneObject.CompareTag("Trampoline");
        if (!roadSaving)
        {
            ApplySkinOnPlacement(r, m, k, walk.Skin);
        }
        if (walk.MarkTransition)
        {
            r.transition = true;
        }
        if (walk.Placed == 0)
        {
            MarkEdge(r);
        }
        walk.ForceStraight = isSpecial1 || prevTrampoline;
        r.index = totalElements - roadElements;
        walk.Placed++;
        if (c >= 51 && walk.StraightRun && walk.Placed >= minOfOneAngle && roadElements >= 4)
        {
            int b = SwitchFamily(walk.Family, walk.Usable);
            if (b != walk.Family)
            {
                MarkEdge(r);
                walk.SpecialUsed = false;
                walk.ForceStraight = true;
                walk.Family = b;
                walk.Placed = 0;
            }
        }
        roadElements--;
        if (roadSaving)
        {
            allRoadPieces.Add(piece.Transform);
        }
        builtPieces.Add(piece.Transform);
        walk.MarkTransition = isSpecial1;
        walk.Prev = piece.Transform;
        walk.PrevInfo = r;
    }

    /// <summary>The finish, level and looking along the last piece's end; the water under it; the joins eased.
    /// A recorded road's pieces go under the road root.</summary>
    private void PlaceFinish(RoadWalk walk, Transform finishTemplate, SceneObject? roadRoot)
    {
        Transform end = FinalPosOf(walk.Prev);
        Vector3 look = Vec.Flat(end.Forward);
        Quaternion finishRot = Rotation.LookRotation(look == Vector3.Zero ? Vector3.UnitZ : look, Vec.Up);
        SceneObject finish = Engine.Instantiate(finishTemplate.SceneObject, end.Position, finishRot);
        walk.PrevInfo.transition = true;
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
}
