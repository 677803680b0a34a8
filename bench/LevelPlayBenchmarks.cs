using System.Text.Json;
using Antline;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Velmora;

namespace Bench;

/// <summary>
/// Every shipped level played by the autoplay bot in the real window at 540 × 960, with the crowd
/// it really has: one invocation loads the level and plays it from its first frame to its end,
/// each frame the game's own (the bot's input, the tick, the 3D scene through the game's camera,
/// the HUD, the swap), and the columns are percentiles of those frames' times. Run under Xvfb:
/// xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --filter '*LevelPlay*'
/// (LEVELS=29 or LEVELS=1-4,29 for a few levels only)
/// </summary>
[Config(typeof(LevelPlayConfig))]
public class LevelPlayBenchmarks
{
    private const int MaxFrames = 60 * 300;

    /// <summary>
    /// Level numbers of the catalogue, in order (1 = its first entry); LEVELS=1,5,29-32 plays only
    /// those, for a quick comparison.
    /// </summary>
    public static IEnumerable<int> Levels => Pick(Environment.GetEnvironmentVariable("LEVELS"), Catalogue().Count);

    internal static IEnumerable<int> Pick(string? list, int count)
    {
        if (string.IsNullOrWhiteSpace(list)) return Enumerable.Range(1, count);
        var picked = new SortedSet<int>();
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = item.Split('-', 2);
            int from = int.Parse(ends[0]), to = ends.Length > 1 ? int.Parse(ends[1]) : from;
            for (int n = Math.Max(1, from); n <= Math.Min(count, to); n++) picked.Add(n);
        }
        if (picked.Count == 0) throw new ArgumentException($"LEVELS={list} names no level of the {count} in the catalogue.");
        return picked;
    }

    [ParamsSource(nameof(Levels))]
    public int Level;

    private BenchWindow _window = null!;
    private HeadlessHost _host = null!;
    private GameSession _session = null!;
    private LevelState _state;

    internal BenchWindow Window => _window;

    internal HeadlessHost Host => _host;

    internal GameSession Session => _session;

    internal LevelState State => _state;
    private string _key = "";

    internal sealed record Played(string Key, int Frames, int MostAnts, float[] SortedMilliseconds);

    internal static readonly Dictionary<int, Played> Results = new();

    public static IReadOnlyList<string> Catalogue()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "SceneData.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("sceneData").EnumerateArray().Select(e => e.GetProperty("runtimeKey").GetString()!).ToList();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _key = Catalogue()[Level - 1];
        _window = new BenchWindow();
        var options = GameOptions.Parse(["--autoplay", "--seed", "1", "--data-dir", HeadlessHost.NewTempFolder()]);
        (_host, _session) = GameRunner.StartHeadless(options, TextWriter.Null);
        _host.RethrowExceptions = false;
        _host.World.ScreenWidth = _window.Width;
        _host.World.ScreenHeight = _window.Height;
        Game.LevelData.StateChanged += (state, _) =>
        {
            _state = state;
            if (state == LevelState.Loaded) _loads++;
        };
        // The splash loads the saved level: make it this case's, and let the game's own flow bring it up.
        DataHelper.LevelNo = Level;
    }

    private int _loads;
    private int _measuredLoad;

    private void Frame()
    {
        _session.BeforeFrame();
        _host.Step(1, HeadlessHost.DefaultFrame);
        _window.Frame(_host.World);
    }

    [Benchmark(Description = "level played by the bot")]
    public void Play()
    {
        ToLevelStart();

        var times = new List<float>(4096);
        int most = 0;
        var clock = new System.Diagnostics.Stopwatch();
        while (_state != LevelState.Ended && times.Count < MaxFrames)
        {
            clock.Restart();
            Frame();
            times.Add((float)clock.Elapsed.TotalMilliseconds);
            if (PlayerController.Instance is { } leader) most = Math.Max(most, leader.Crowd.Count);
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var played = Results[Level] = new Played(_key, sorted.Length, most, sorted);
        // Also on the log as each level ends, so a long run that is cut short keeps what it measured.
        Console.WriteLine($"// played level {Level} {_key}: {played.Frames} frames, up to {most} ants, " +
            $"p50 {LevelPlayConfig.Percentile(played, 0.5):0.00} ms, p95 {LevelPlayConfig.Percentile(played, 0.95):0.00} ms, " +
            $"p99 {LevelPlayConfig.Percentile(played, 0.99):0.00} ms, longest {LevelPlayConfig.Percentile(played, 1.0):0.00} ms");
    }

    /// <summary>Plays on (through the end screen when a level was measured) to this case's level's first frame.</summary>
    internal void ToLevelStart()
    {
        // A level already measured is played again through the end screen (the bot taps on), with
        // the saved level set back to this one; tutorials won before would shift the numbers.
        if (_loads == _measuredLoad)
        {
            DataHelper.Data.playedTutorialScenes.Clear();
            DataHelper.LevelNo = Level;
        }
        for (int i = 0; i < MaxFrames && !(_loads > _measuredLoad && _state == LevelState.Loaded); i++) Frame();
        _measuredLoad = _loads;
        if (Game.LevelData.SceneData?.runtimeKey != _key)
            throw new InvalidOperationException($"Level {Level} should be {_key}, but {Game.LevelData.SceneData?.runtimeKey} came up.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _host.Dispose();
        _window.Dispose();
    }
}

/// <summary>One invocation per level; the frame-time percentiles of the played level as columns.</summary>
public sealed class LevelPlayConfig : ManualConfig
{
    public LevelPlayConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.ColdStart)
            .WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1).WithId("Window"));
        AddColumn(
            new PlayedColumn("Scene", "Scene", p => p.Key, numeric: false),
            new PlayedColumn("Frames", "Frames", p => p.Frames.ToString()),
            new PlayedColumn("Ants", "Most ants", p => p.MostAnts.ToString()),
            new PlayedColumn("P50", "p50 frame", p => Ms(p, 0.50)),
            new PlayedColumn("P95", "p95 frame", p => Ms(p, 0.95)),
            new PlayedColumn("P99", "p99 frame", p => Ms(p, 0.99)),
            new PlayedColumn("Max", "Longest frame", p => Ms(p, 1.0)),
            new PlayedColumn("Fps", "Frames/s at p95", p => (1000.0 / Percentile(p, 0.95)).ToString("0.0")));
    }

    internal static double Percentile(LevelPlayBenchmarks.Played p, double fraction)
        => Engine.Desktop.FrameStatsOverlay.Percentile(p.SortedMilliseconds, fraction);

    private static string Ms(LevelPlayBenchmarks.Played p, double fraction) => $"{Percentile(p, fraction):0.00} ms";

    private sealed class PlayedColumn(string id, string name, Func<LevelPlayBenchmarks.Played, string> value, bool numeric = true) : IColumn
    {
        public string Id => id;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => numeric;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " of the frames from the level's first frame to its end";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase c) => GetValue(summary, c, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
        {
            var level = c.Parameters.Items.FirstOrDefault(p => p.Name == nameof(LevelPlayBenchmarks.Level))?.Value is int n ? n : -1;
            return LevelPlayBenchmarks.Results.TryGetValue(level, out var p) ? value(p) : "?";
        }
    }
}
