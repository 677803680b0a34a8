using Antline;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The frames of the end screen while the collect burst's gold icons land on the total, on the
/// busiest shipped level with the real disk under the data folder. Every icon that lands stores
/// the new gold total; written at once (the old way) each is a durable replace of
/// "preferences.json" on the main thread, gathered (the default) the frame writes once at its end.
/// The figure is the mean frame time over the landing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class GoldLandingBenchmarks
{
    /// <summary>From the collect tap to the last icon counted in and stored (1.6 s in the end-screen tests), with room to spare.</summary>
    private const int LandingFrames = 110;

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Coalesce { get; set; }

    [GlobalSetup]
    public void Setup() => _host = ProofBenchmarks.StartRun();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void ReachTheCollect()
    {
        _host.World.Preferences.CoalesceWrites = Coalesce;
        ProofBenchmarks.LoadToFirstFrame(_host, ProofBenchmarks.BusiestLevel);
        var hud = EndScreenController.Instance;
        hud.TappedToStart();
        for (int i = 0; i < 40; i++) hud.GoldCollectedThisLevel(1, Vector3.Zero);
        _host.StepSeconds(1f, ProofBenchmarks.Frame);
        hud.Multiplier = 5;
        hud.LevelCompleted(true);
        _host.StepSeconds(3.1f, ProofBenchmarks.Frame);
        hud.CollectButtonTapped();
    }

    [Benchmark(OperationsPerInvoke = LandingFrames, Description = "end-screen frame while the gold icons land")]
    public void Landing() => _host.Step(LandingFrames, ProofBenchmarks.Frame);
}
