using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The tween facility on one core: starting N float tweens with state callbacks (no closures),
/// and one frame's update of N live tweens, each writing its value through a setter. The
/// baseline eases the same number of plain floats in one loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TweenBenchmarks
{
    [Params(10_000, 64_000)]
    public int N;

    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;
    private Cell[] _cells = null!;
    private float[] _start = null!, _end = null!, _values = null!;
    private float _t;

    public sealed class Cell
    {
        public float Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), Assemblies = new[] { typeof(World).Assembly } }, typeof(World).Assembly);
        _host.Step();
        _tweens = TweenSystem.For(_host.World);
        _tweens.Reserve(N);
        _cells = new Cell[N];
        _start = new float[N];
        _end = new float[N];
        _values = new float[N];
        for (int i = 0; i < N; i++)
        {
            _cells[i] = new Cell { Value = i * 0.001f };
            _start[i] = i * 0.001f;
            _end[i] = 1f + i * 0.001f;
        }
        // Warm every slot, and run the start path long enough for the JIT's optimising tier: with one
        // start per iteration (the kill-all runs outside the measurement) the warm-up rounds alone are too short.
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

    [GlobalSetup(Target = nameof(UpdateFrame))]
    public void SetupLive()
    {
        Setup();
        for (int i = 0; i < N; i++)
            Tween.To(_cells[i], static c => c.Value, static (c, v) => c.Value = v, 1f + i * 0.001f, 1f).SetLoops(-1, LoopType.Yoyo);
        _tweens.Frame(); // first advance reads the starts
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationCleanup(Target = nameof(Start))]
    public void KillStarted() => Tween.KillAll();

    [Benchmark(Description = "start N tweens")]
    public void Start() => StartAll();

    [Benchmark(Description = "one frame of N live tweens")]
    public void UpdateFrame() => _tweens.Frame();

    [Benchmark(Baseline = true, Description = "ease N plain floats")]
    public float PlainFloats()
    {
        _t += 1f / 60f;
        if (_t > 1f) _t -= 1f;
        float e = Easing.Evaluate(Ease.OutQuad, _t);
        var start = _start;
        var end = _end;
        var values = _values;
        for (int i = 0; i < values.Length; i++) values[i] = start[i] + (end[i] - start[i]) * e;
        return values[^1];
    }

    private void StartAll()
    {
        var cells = _cells;
        for (int i = 0; i < cells.Length; i++)
            Tween.To(cells[i], static c => c.Value, static (c, v) => c.Value = v, 2f, 1f).OnComplete(cells[i], static c => c.Value = 0f);
    }
}
