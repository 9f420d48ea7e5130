using BenchmarkDotNet.Attributes;
using Platform.Scene;

namespace Benchmarks;

/// <summary>What recording the ghost costs a race frame (<see cref="RunningRace"/>, the full field): the ghost
/// recorder on and off. Its allocation column must read the same in both.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class GhostRecorderBench : RunningRace
{
    [Params(false, true)]
    public bool Recording { get; set; }

    protected override void Configure(Engine engine) => engine.GetModule<GhostRecorder>().Enabled = Recording;
}
