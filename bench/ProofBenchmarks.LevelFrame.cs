using Antline;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame (1/60 s) of the busiest shipped level, built from its file, with a crowd of
/// N ants running behind the leader at cruising speed: the follow step, the physics triggers, the
/// level's tweens (pulsing props, swinging obstacles, spinning coins), the camera follow and the
/// HUD. The leader runs on a treadmill over the opening stretch, before the first item, so the
/// crowd neither shrinks nor grows while it is measured. The baseline is the same level with the
/// leader alone; "Per ant" is the frame time above it divided by N, which should stay flat.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LevelFrameBenchmarks
{
    private const int FramesPerOp = 30;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerAntColumn(new Dictionary<string, int>
        {
            [nameof(Crowd500)] = 500,
            [nameof(Crowd2000)] = 2_000,
            [nameof(Crowd10000)] = 10_000,
        }));
    }

    private HeadlessHost _host = null!;
    private int _ants;

    [GlobalSetup(Target = nameof(LeaderAlone))] public void SetupAlone() => Setup(0);
    [GlobalSetup(Target = nameof(Crowd500))] public void Setup500() => Setup(500);
    [GlobalSetup(Target = nameof(Crowd2000))] public void Setup2000() => Setup(2_000);
    [GlobalSetup(Target = nameof(Crowd10000))] public void Setup10000() => Setup(10_000);

    private void Setup(int ants)
    {
        _ants = ants;
        _host = ProofBenchmarks.StartRun();
        ProofBenchmarks.RunCrowdOnLevel(_host, ants);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int now = PlayerController.Instance.Crowd.Count;
        if (now != _ants) Console.WriteLine($"// the crowd changed from {_ants} to {now} ants while it was measured");
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp, Description = "level frame, leader alone")]
    public void LeaderAlone() => _host.Step(FramesPerOp, ProofBenchmarks.Frame);

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "level frame, 500 ants")]
    public void Crowd500() => _host.Step(FramesPerOp, ProofBenchmarks.Frame);

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "level frame, 2,000 ants")]
    public void Crowd2000() => _host.Step(FramesPerOp, ProofBenchmarks.Frame);

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "level frame, 10,000 ants")]
    public void Crowd10000() => _host.Step(FramesPerOp, ProofBenchmarks.Frame);
}
