using Platform;
using Platform.Scene;

// The road families (tube, flat, ...) in the template lists: which are complete, drawing a family's piece,
// switching to another family.
public partial class RoadGenerator
{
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
