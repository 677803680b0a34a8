using System.Globalization;
using Engine;
using Engine.Desktop;
using Velmora;

namespace Antline;

/// <summary>
/// --benchmark: the bot plays a fixed stretch of the busiest levels in the window, drawing as fast
/// as the machine can, with the game clock stepping a sixtieth of a second a frame so every
/// machine plays the same frames; from each level's first frame to its end every frame's time,
/// draw calls, triangles and ants drawn are kept, and the figures are printed when the run ends.
/// </summary>
internal sealed class BenchmarkRun
{
    /// <summary>
    /// Level numbers (1 = the catalogue's first entry) played, in order: level-14, level-19,
    /// level-29 and level-30, the most ants and the most props; ANTLINE_BENCHMARK_LEVELS=1,3
    /// names others.
    /// </summary>
    public static int[] LevelNumbers { get; } = Chosen(Environment.GetEnvironmentVariable("ANTLINE_BENCHMARK_LEVELS")) ?? [16, 21, 31, 32];

    internal static int[]? Chosen(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        var picked = new List<int>();
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) picked.Add(n);
            else return null;
        return picked.Count > 0 ? picked.ToArray() : null;
    }

    private const float Step = 1f / 60f;

    private readonly DesktopHost _host;
    private readonly TextWriter _out;
    private readonly List<Played> _levels = new();
    private Played? _current;
    private int _next;

    private sealed class Played(string key)
    {
        public readonly string Key = key;
        public readonly List<float> Milliseconds = new(4096);
        public readonly List<int> DrawCalls = new(4096);
        public readonly List<long> Triangles = new(4096);
        public readonly List<int> Ants = new(4096);
    }

    public BenchmarkRun(DesktopHost host, TextWriter output)
    {
        _host = host;
        _out = output;
        host.Clock = new FixedFrameClock(Step);
        // The stretch starts at its first level whatever the save says; a loss moves on as a win does.
        DataHelper.LevelNo = LevelNumbers[0];
        Game.LevelData.StateChanged += OnStateChanged;
        host.FrameShown += OnFrameShown;
        _out.WriteLine($"Benchmark: the bot plays {LevelNumbers.Length} level{(LevelNumbers.Length == 1 ? "" : "s")} at {host.World.ScreenWidth}x{host.World.ScreenHeight}, frame rate uncapped.");
    }

    private void OnStateChanged(LevelState state, LevelData data)
    {
        if (state == LevelState.Loaded)
        {
            _current = new Played(data.SceneData?.runtimeKey ?? "level");
            _levels.Add(_current);
        }
        else if (state == LevelState.Ended && _current is { } ended)
        {
            _current = null;
            // Set once the end has raised the saved level, long before the end screen is left.
            _advance = ++_next < LevelNumbers.Length;
            _out.WriteLine(Line(ended.Key, ended.Milliseconds, ended.DrawCalls, ended.Triangles, ended.Ants));
        }
    }

    private bool _advance;

    private void OnFrameShown(DesktopHost host, float milliseconds)
    {
        if (_advance)
        {
            _advance = false;
            DataHelper.LevelNo = LevelNumbers[_next];
        }
        if (_current is not { } level) return;
        var stats = host.Renderer.Stats;
        level.Milliseconds.Add(milliseconds);
        level.DrawCalls.Add(stats.DrawCalls);
        level.Triangles.Add(stats.Triangles);
        level.Ants.Add(stats.FiguresDrawn);
    }

    /// <summary>The whole run's line, once the last level has ended.</summary>
    public void PrintTotal()
    {
        Game.LevelData.StateChanged -= OnStateChanged;
        _host.FrameShown -= OnFrameShown;
        var all = _levels.Where(l => l.Milliseconds.Count > 0).ToList();
        if (all.Count == 0)
        {
            _out.WriteLine("Benchmark: no level was played.");
            return;
        }
        _out.WriteLine(Line("all levels", all.SelectMany(l => l.Milliseconds).ToList(), all.SelectMany(l => l.DrawCalls).ToList(),
            all.SelectMany(l => l.Triangles).ToList(), all.SelectMany(l => l.Ants).ToList()));
    }

    internal static string Line(string what, IReadOnlyList<float> ms, IReadOnlyList<int> calls, IReadOnlyList<long> triangles, IReadOnlyList<int> ants)
    {
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        float p95 = Percentile(sorted, 0.95);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"{what}: {sorted.Length} frames, p50 {Percentile(sorted, 0.5):0.00} ms, p95 {p95:0.00} ms, p99 {Percentile(sorted, 0.99):0.00} ms, " +
            $"p99.9 {Percentile(sorted, 0.999):0.00} ms, longest {(sorted.Length > 0 ? sorted[^1] : 0f):0.00} ms, {(p95 > 0f ? 1000f / p95 : 0f):0} fps at p95; " +
            $"draw calls {Median(calls)} (most {(calls.Count > 0 ? calls.Max() : 0)}), triangles {Median(triangles)} (most {(triangles.Count > 0 ? triangles.Max() : 0)}), " +
            $"ants drawn {Median(ants)} (most {(ants.Count > 0 ? ants.Max() : 0)})");
    }

    /// <summary>The value at fraction <paramref name="q"/> of the sorted times (nearest rank).</summary>
    internal static float Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0) return 0f;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    private static T Median<T>(IReadOnlyList<T> values) where T : IComparable<T>
    {
        if (values.Count == 0) return default!;
        var a = values.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
