using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The task step on one core: N routines, each in a loop awaiting <see cref="FrameTask.Yield"/>,
/// all resumed by one frame's step. The baseline eases the same number of plain floats.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TaskBenchmarks
{
    [Params(10_000)]
    public int N;

    private HeadlessHost _host = null!;
    private FrameScheduler _scheduler = null!;
    private PlainFloatEasing _plain = null!;
    private long _resumes;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), Startup = EngineStartup.Hooks }, typeof(World).Assembly);
        _scheduler = FrameScheduler.For(_host.World);
        for (int i = 0; i < N; i++) Loop().Forget();
        for (int i = 0; i < 10; i++) Resume();
        _plain = new PlainFloatEasing(N, static _ => 0f, static i => 1f + i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_resumes < 10L * N) throw new InvalidOperationException($"Only {_resumes} resumes: the routines are not running.");
        _host.Dispose();
    }

    private async FrameTask Loop()
    {
        while (true)
        {
            await FrameTask.Yield();
            _resumes++;
        }
    }

    [Benchmark(Description = "resume N routines awaiting Yield")]
    public void Resume()
    {
        // A new frame, then only the task step: waits from the last frame are due.
        _host.World.Time.BeginFrame(1f / 60f);
        _scheduler.Frame();
    }

    [Benchmark(Baseline = true, Description = "ease N plain floats")]
    public float PlainFloats() => _plain.Step();
}
