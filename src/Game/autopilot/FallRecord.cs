/// <summary>One race lost to the sea: the piece the car left, how, and what the finger did in the last second.</summary>
public readonly record struct FallRecord(
    FallCause Cause,
    string Piece,
    int PieceIndex,
    CarState StateLeft,
    float PercentLeft,
    float OffMiddleLeft,
    float RaceProgress,
    float RaceSeconds,
    int SwipesAfterLeaving,
    int SwipesLastSecond,
    float DragLastSecond,
    float NetDragLastSecond)
{
    public string Describe() => Cause switch
    {
        FallCause.TubeLip => "on a tube past its lip",
        FallCause.FlatEdge => "off a flat road's edge",
        FallCause.Trampoline => "flying off a trampoline",
        FallCause.OvershotLanding => "overshooting a landing",
        FallCause.ShortOfLanding => "short of a landing",
        FallCause.OffPieceEnd => "off a piece's end",
        FallCause.SideHit => "knocked off by a side hit",
        FallCause.Rocket => "knocked off by a rocket",
        _ => "through the road",
    };


}
