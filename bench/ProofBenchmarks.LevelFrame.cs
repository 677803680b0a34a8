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
        ProofBenchmarks.LoadToFirstFrame(_host, ProofBenchmarks.BusiestLevel);
        var hub = GameEngine.Instance;
        var leader = PlayerController.Instance;
        // The level's own ants stay; the rest are born behind the leader, as births are.
        var at = leader.Transform.Position - Vector3.UnitZ * 0.5f;
        for (int i = leader.Crowd.Count; i < ants; i++)
            EngineObject.Instantiate(hub.antTemplate, at, hub.antTemplate.Transform.Rotation);
        if (ants == 0)
            foreach (var ant in leader.Crowd.ToList()) EngineObject.Destroy(ant.GameObject);
        _host.Step(2, ProofBenchmarks.Frame);
        new GameObject("Treadmill").AddComponent<Treadmill>();
        EndScreenController.Instance.TappedToStart();
        // Up to speed, every ant in its place, every pool and buffer grown.
        _host.Step(300, ProofBenchmarks.Frame);
        if (leader.Crowd.Count != ants)
            throw new InvalidOperationException($"The crowd is {leader.Crowd.Count} ants, not {ants}.");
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

    /// <summary>Takes the leader and its crowd back to the start of the opening stretch whenever they reach its end.</summary>
    private sealed class Treadmill : Behaviour
    {
        private const float Stretch = 4f;
        private float _start;

        protected internal override void Start() => _start = PlayerController.Instance.Transform.Position.Z;

        protected internal override void Update()
        {
            var leader = PlayerController.Instance;
            if (leader.Transform.Position.Z < _start + Stretch) return;
            var back = new Vector3(0f, 0f, Stretch);
            leader.Transform.Position -= back;
            var crowd = leader.Crowd;
            for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position -= back;
        }
    }
}
