using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Raylib_cs;

namespace Bench;

/// <summary>
/// A whole window frame of the game (the frame loop's tick, the 3D scene through the game's own
/// following camera, the HUD, the swap) on the busiest shipped level, built from its file, with
/// a crowd of N of the game's real ants running on the opening stretch; 0 is the level scene with
/// the leader alone. Beside it, the plain path: the same tick, then one DrawModelEx per object with
/// the default shader (every ant its full mesh). Run under Xvfb:
/// xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --filter '*GameRender*'
/// </summary>
[Config(typeof(GameRenderConfig))]
[MemoryDiagnoser]
public class GameRenderBenchmarks
{
    [Params(0, 2_000, 10_000)]
    public int Ants;

    private HeadlessHost _host = null!;
    private BenchWindow _window = null!;
    private RenderBenchmarkPlainPath _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _window = new BenchWindow();
        _host = ProofBenchmarks.StartRun();
        _host.World.ScreenWidth = _window.Width;
        _host.World.ScreenHeight = _window.Height;
        ProofBenchmarks.RunCrowdOnLevel(_host, Ants);
        _plain = new RenderBenchmarkPlainPath();
        // First frames upload the meshes; measure warm frames only.
        for (int i = 0; i < 3; i++) { Game(); Plain(); }
        Game();
        GameRenderConfig.Stats[(nameof(Game), Ants)] = (_window.Renderer.Stats.DrawCalls, _window.Renderer.Stats.Triangles);
        GameRenderConfig.AntsDrawn[(nameof(Game), Ants)] = _window.Renderer.Stats.FiguresDrawn;
        Plain();
        GameRenderConfig.Stats[(nameof(Plain), Ants)] = (_plain.DrawCalls, -1);
    }

    [Benchmark(Baseline = true, Description = "plain path")]
    public void Plain()
    {
        _host.Step(1, ProofBenchmarks.Frame);
        var view = Engine.Desktop.DesktopHost.SceneView(_window.Width, _window.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Engine.Desktop.TextDrawing.ToRaylib(view.Background));
        _plain.Render(_host.World, view);
        _window.Ui.Render(_host.World, _window.Width, _window.Height);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "game frame")]
    public void Game()
    {
        _host.Step(1, ProofBenchmarks.Frame);
        _window.Frame(_host.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _host.Dispose();
        _window.Dispose();
    }
}

/// <summary>In-process runs (the window belongs to the process), a short schedule, p95, frames per second, draw calls and triangles.</summary>
public sealed class GameRenderConfig : ManualConfig
{
    public static readonly Dictionary<(string Method, int Ants), (int DrawCalls, long Triangles)> Stats = new();

    /// <summary>Figures (the crowd's bodies, the leader's included) the game's renderer drew in one warm frame.</summary>
    public static readonly Dictionary<(string Method, int Ants), int> AntsDrawn = new();

    public GameRenderConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15).WithId("Window"));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95,
            new FrameColumn("Fps", "Frames/s (p95)", "1 s / p95 frame time", s => s.Percentiles.P95 is var p && p > 0 ? (1e9 / p).ToString("0.0") : "?"),
            new StatsColumn("DrawCalls", "Draw calls", x => x.DrawCalls.ToString()),
            new StatsColumn("Triangles", "Triangles", x => x.Triangles < 0 ? "-" : x.Triangles.ToString("N0")),
            new DrawnColumn());
    }

    private static int AntsOf(BenchmarkCase c)
        => c.Parameters.Items.FirstOrDefault(p => p.Name == nameof(GameRenderBenchmarks.Ants))?.Value is int n ? n : -1;

    private abstract class Column(string id, string name, string legend) : IColumn
    {
        public string Id => id;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase c) => GetValue(summary, c, SummaryStyle.Default);
        public abstract string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style);
    }

    private sealed class FrameColumn(string id, string name, string legend, Func<BenchmarkDotNet.Mathematics.Statistics, string> value) : Column(id, name, legend)
    {
        public override string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
            => summary[c]?.ResultStatistics is { } s ? value(s) : "?";
    }

    private sealed class DrawnColumn() : Column("AntsDrawn", "Ants drawn", "Figures the game's renderer drew in one warm frame")
    {
        public override string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
            => AntsDrawn.TryGetValue((c.Descriptor.WorkloadMethod.Name, AntsOf(c)), out int n) ? n.ToString("N0") : "-";
    }

    private sealed class StatsColumn(string id, string name, Func<(int DrawCalls, long Triangles), string> value) : Column(id, name, name + " in one warm frame")
    {
        public override string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
            => Stats.TryGetValue((c.Descriptor.WorkloadMethod.Name, AntsOf(c)), out var x) ? value(x) : "?";
    }
}
