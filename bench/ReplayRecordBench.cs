using BenchmarkDotNet.Attributes;
using Platform.Scene;

namespace Benchmarks;

/// <summary>What recording a replay costs a race frame (<see cref="RunningRace"/>, the full field): the replay
/// recorder present or not. The difference of the medians is its cost per frame; the allocation column must read
/// the same in both (its frame buffers are made once). Without a folder the race's file is made but not written
/// (that is once a race, not per frame).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class ReplayRecordBench : RunningRace
{
    [Params(false, true)]
    public bool Recording { get; set; }

    protected override void Configure(Engine engine)
    {
        if (Recording)
        {
            engine.GetModule<ReplayRecorder>();
        }
    }
}
