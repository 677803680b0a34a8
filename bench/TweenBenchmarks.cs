using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame's update of N live float tweens, each writing its value through a state setter (no
/// closures). The baseline eases the same number of plain floats in one loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TweenBenchmarks : TweenBenchmarkBase
{
    [GlobalSetup]
    public void Setup()
    {
        Prepare();
        for (int i = 0; i < N; i++)
            Tween.To(Cells[i], static c => c.Value, static (c, v) => c.Value = v, 1f + i * 0.001f, 1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Frame(); // first advance reads the starts
    }

    [Benchmark(Description = "one frame of N live tweens")]
    public void UpdateFrame() => Tweens.Frame();

    [Benchmark(Baseline = true, Description = "ease N plain floats")]
    public float PlainFloats() => EasePlainFloats();
}

/// <summary>
/// Starting N float tweens, each with a state callback (no closures). Every iteration starts them
/// once; the kill-all that frees them runs after the measurement. The baseline eases the same
/// number of plain floats, measured the same way.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TweenStartBenchmarks : TweenBenchmarkBase
{
    [GlobalSetup]
    public void Setup()
    {
        Prepare();
        // One start per iteration is too little for the JIT's optimising tier to kick in during the
        // warm-up rounds: run the start path for a while first.
        for (int round = 0; round < 3; round++)
        {
            var until = DateTime.UtcNow.AddMilliseconds(300);
            while (DateTime.UtcNow < until)
            {
                StartAll();
                Tween.KillAll();
            }
            Thread.Sleep(200);
        }
    }

    [IterationCleanup]
    public void KillStarted() => Tween.KillAll();

    [Benchmark(Description = "start N tweens")]
    public void Start() => StartAll();

    [Benchmark(Baseline = true, Description = "ease N plain floats")]
    public float PlainFloats() => EasePlainFloats();

    private void StartAll()
    {
        var cells = Cells;
        for (int i = 0; i < cells.Length; i++)
            Tween.To(cells[i], static c => c.Value, static (c, v) => c.Value = v, 2f, 1f).OnComplete(cells[i], static c => c.Value = 0f);
    }
}

public abstract class TweenBenchmarkBase
{
    [Params(10_000, 64_000)]
    public int N;

    private HeadlessHost _host = null!;
    private PlainFloatEasing _plain = null!;

    internal TweenSystem Tweens { get; private set; } = null!;

    internal Cell[] Cells { get; private set; } = null!;

    public sealed class Cell
    {
        public float Value;
    }

    protected void Prepare()
    {
        Log.WriteToConsole = false;
        _host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), Startup = EngineStartup.Hooks }, typeof(World).Assembly);
        _host.Step();
        Tweens = TweenSystem.For(_host.World);
        Tweens.Reserve(N);
        Cells = new Cell[N];
        for (int i = 0; i < N; i++) Cells[i] = new Cell { Value = i * 0.001f };
        _plain = new PlainFloatEasing(N, static i => i * 0.001f, static i => 1f + i * 0.001f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    protected float EasePlainFloats() => _plain.Step();
}
