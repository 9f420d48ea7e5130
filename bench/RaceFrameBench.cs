using BenchmarkDotNet.Attributes;
using Platform.Scene;

namespace Benchmarks;

/// <summary>A race frame (<see cref="RunningRace"/>) with and without the field, its bodies swept or not.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class RaceFrameBench : RunningRace
{
    /// <summary>Opponents on the grid: none, or the full field (their difference over 9 is the cost of one car).</summary>
    [Params(0, 9)]
    public int Field { get; set; }

    /// <summary>The opponents' bodies swept against fast motion (as the scene builds them) or not.</summary>
    [Params(false, true)]
    public bool Swept { get; set; } = true;

    protected override void Configure(Engine engine)
    {
        OpponentCarContent.FieldSize = Field;
        OpponentCarContent.SweptBodies = Swept;
    }
}
