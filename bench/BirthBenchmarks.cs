using Antline;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the busiest shipped level with 500 ants on the treadmill, beside the same
/// frame with an ant born in it through the hub, as the HUD's breeding cycle breeds: from the pool
/// the level filled while it came up, and, as the fallback past the pool, by copying the template.
/// Between iterations the born ants are taken away (and for the pooled case the pool is filled
/// again), so every iteration starts from the same crowd.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: BirthsPerIteration)]
public class BirthBenchmarks
{
    private const int Crowd = 500;
    private const int BirthsPerIteration = 256;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = ProofBenchmarks.StartRun();
        ProofBenchmarks.RunCrowdOnLevel(_host, Crowd);
    }

    [GlobalSetup(Target = nameof(CopiedBirth))]
    public void SetupCopied()
    {
        Setup();
        // The pool used up, so that every birth copies the template.
        var hub = GameEngine.Instance;
        var pool = AntPool.Prepare(hub.antTemplate, 0);
        while (pool.Waiting > 0) EngineObject.Destroy(AntPool.Spawn(hub.antTemplate, Vector3.Zero, Quaternion.Identity));
        _host.Step(1, ProofBenchmarks.Frame);
        ProofBenchmarks.CheckCrowd(Crowd);
    }

    [IterationSetup]
    public void TakeAwayTheBorn()
    {
        var crowd = PlayerController.Instance.Crowd;
        for (int i = Crowd; i < crowd.Count; i++) EngineObject.Destroy(crowd[i].GameObject);
        _host.Step(1, ProofBenchmarks.Frame);
        ProofBenchmarks.CheckCrowd(Crowd);
    }

    [IterationSetup(Target = nameof(PooledBirth))]
    public void FillThePool()
    {
        TakeAwayTheBorn();
        AntPool.Prepare(GameEngine.Instance.antTemplate, BirthsPerIteration);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "level frame, 500 ants")]
    public void NoBirth() => _host.Step(1, ProofBenchmarks.Frame);

    [Benchmark(Description = "level frame with a birth from the pool")]
    public void PooledBirth()
    {
        GameEngine.Instance.SpawnAnts(1);
        _host.Step(1, ProofBenchmarks.Frame);
    }

    [Benchmark(Description = "level frame with a birth copied from the template")]
    public void CopiedBirth()
    {
        GameEngine.Instance.SpawnAnts(1);
        _host.Step(1, ProofBenchmarks.Frame);
    }
}
