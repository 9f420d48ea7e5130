using Platform.Scene;

// The joins where a flat road leads into a tube: the tube gets a lead-in so a car off the centre line meets no lip.
public partial class RoadGenerator
{
    /// <summary>How far along a tube that follows a flat road its floor takes to rise from the flat floor to
    /// its round (a half-pipe's wall stands up to 10 above a flat floor at the same offset).</summary>
    public const float LeadInLength = 15f;

    private void EaseFlatToTubeJoins()
    {
        var chain = new List<Transform>(builtPieces.Count + 1);
        if (startPiece != null)
        {
            chain.Add(startPiece);
        }
        chain.AddRange(builtPieces);
        EaseFlatToTubeJoins(chain);
    }

    /// <summary>Gives each tube piece that a flat piece of <paramref name="pieces"/> links to a lead-in, so
    /// that a car leaving the flat road away from its centre line does not strike the tube's lip. A tube
    /// that already has the lead-in for that width is left as it is.</summary>
    internal static void EaseFlatToTubeJoins(IEnumerable<Transform> pieces)
    {
        foreach (Transform t in pieces)
        {
            RoadInfo? flat = t.SceneObject.GetComponent<RoadInfo>();
            if (flat == null || flat.type == RoadInfo.RoadType.CylindricalRoad || flat.flatHalfWidth <= 0f)
            {
                continue;
            }
            Transform? next = flat.nextSpline?.Transform.Parent;
            RoadInfo? tube = next?.SceneObject.GetComponent<RoadInfo>();
            if (tube != null && tube.type == RoadInfo.RoadType.CylindricalRoad && tube.leadInHalfWidth != flat.flatHalfWidth)
            {
                PieceFactory.AddLeadIn(tube, flat.flatHalfWidth, LeadInLength);
            }
        }
    }
}
