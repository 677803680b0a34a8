using Antline;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A level load from its file to its first frame, as the game loads a level: read by key through
/// the content loader, checked whole, built a few objects per frame, activated in place of the
/// level on screen (which is unloaded), then one frame run. The baseline is reading and checking
/// the same file alone, so the ratio is what the build, the activation and the first frame add.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LevelLoadBenchmarks
{
    [Params("levels/tutorial-01", ProofBenchmarks.BusiestLevel)]
    public string Level = "";

    private HeadlessHost _host = null!;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = ProofBenchmarks.StartRun();
        _file = Path.Combine(AppContext.BaseDirectory, "content", Level + LevelSceneBuilder.Extension);
        ProofBenchmarks.LoadToFirstFrame(_host, Level);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "read and check the file")]
    public LevelFile ReadFile() => LevelFileReader.ReadFile(_file);

    [Benchmark(Description = "load from the file to the first frame")]
    public Scene LoadToFirstFrame() => ProofBenchmarks.LoadToFirstFrame(_host, Level);
}
