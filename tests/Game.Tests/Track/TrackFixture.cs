/*
 * Gives the track tests a running scene. The constructor sets the static log switch, random seed
 * and level first, then registers, loads and ticks the scene, so Generator and Water are filled in
 * by the time it returns.
 */
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Track;

/// <summary>A fresh engine with the track and a water plane, loaded and ticked once.</summary>
internal sealed class TrackScene
{
    public TrackScene(int seed, Action<RoadGenerator>? configure = null, int level = 0)
    {
        Log.ConsoleEnabled = false;
        // Seeded before anything is built, which is what makes the same seed give the same road.
        Rng.Seed(seed);
        SceneController.level = level;
        Engine = new Engine();
        Engine.RegisterScene(0, e =>
        {
            SceneObject water = e.CreateObject("Water");
            water.AddComponent<WaterSurface>();
            Water = water.Transform;
            Generator = TrackContent.Build(e, water.Transform);
            // Runs after Build but before the tick, so fields such as roadElements still affect
            // the road.
            configure?.Invoke(Generator);
        });
        Engine.LoadScene(0);
        Engine.Tick(1f / 60f);
    }

    public Engine Engine { get; }

    public RoadGenerator Generator { get; private set; } = null!;

    public Transform Water { get; private set; } = null!;

    public Transform Start => Generator.startPiece!;

    /// <summary>Generated (or loaded) pieces in road order, without the finish.</summary>
    public List<RoadInfo> Pieces => [.. Generator.builtPieces.Select(t => t.SceneObject.GetComponent<RoadInfo>()!)
        .Where(r => r.type != RoadInfo.RoadType.Finish)];

    public RoadInfo Finish => Generator.builtFinish!.SceneObject.GetComponent<RoadInfo>()!;
}
