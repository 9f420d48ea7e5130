/// <summary>Why a fall happened, from where the car left the road.</summary>
public enum FallCause
{
    /// <summary>Left a tube sideways, over the edge of its arc.</summary>
    TubeLip,

    /// <summary>Left a flat road sideways, over its edge.</summary>
    FlatEdge,

    /// <summary>Thrown up by a trampoline and came down beside the next piece.</summary>
    Trampoline,

    /// <summary>Jumped a gap and flew past (or beside) the landing.</summary>
    OvershotLanding,

    /// <summary>Jumped a gap and came down before the landing.</summary>
    ShortOfLanding,

    /// <summary>Left a piece at its end (no gap there) and missed the next.</summary>
    OffPieceEnd,

    /// <summary>Fell without having left the road, or its path went through a road surface between two frames.</summary>
    ThroughRoad,

    /// <summary>Knocked off by a car's side hit (only the player's car knocks off that way).</summary>
    SideHit,

    /// <summary>Knocked off by a rocket.</summary>
    Rocket,
}
