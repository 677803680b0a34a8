using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The stand-in case, kept as an extra beside <see cref="GameRenderBenchmarks"/>: the showcase's
/// view of plain 108-triangle bodies (not the game's ant, level or camera) in the real window (run it under Xvfb:
/// xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --filter '*RenderBenchmark*'),
/// drawn by the instanced renderer and by the plain path (one DrawModelEx per object with the
/// default shader). Each invocation is one whole frame, swap included; the Median column is the
/// median frame time. Runs in process: the window belongs to the process that measures.
/// </summary>
[Config(typeof(RenderBenchmarkConfig))]
[MemoryDiagnoser]
public class RenderBenchmark
{
    [Params(500, 2000, 10000)]
    public int Bodies;

    private World _world = null!;
    private FontSet _fonts = null!;
    private SceneRenderer _renderer = null!;
    private RenderBenchmarkPlainPath _plain = null!;
    private ViewSetup _view;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        OpenWindow();
        int bodies = Bodies;
        _world = EngineRun.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            FirstScene = _ => ShowcaseScene.Build(bodies, particles: false, labels: false, hud: false),
        }, EngineStartup.Hooks);
        _world.Tick(1f / 60f);
        _fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        _renderer = new SceneRenderer(_fonts);
        _plain = new RenderBenchmarkPlainPath();
        _view = ShowcaseScene.View(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // First frames upload the meshes; measure warm frames only.
        for (int i = 0; i < 3; i++) { Instanced(); Plain(); }
        RenderBenchmarkConfig.DrawCalls[(nameof(Instanced), Bodies)] = _renderer.Stats.DrawCalls;
        RenderBenchmarkConfig.DrawCalls[(nameof(Plain), Bodies)] = _plain.DrawCalls;
    }

    // Each case opens its own window: the cases may run on different threads, and a GL context
    // belongs to the thread that made it.
    private static void OpenWindow() => BenchWindow.Open();

    [Benchmark(Baseline = true, Description = "stand-in bodies, plain (extra)")]
    public void Plain()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 204, 242, 255));
        _plain.Render(_world, _view);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "stand-in bodies, instanced (extra)")]
    public void Instanced()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 204, 242, 255));
        _renderer.Render(_world, _view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        Log.EndRun();
        Raylib.CloseWindow();
    }
}

/// <summary>In-process runs, a short schedule (frames are long), and the draw-call and frame-rate columns.</summary>
public sealed class RenderBenchmarkConfig : ManualConfig
{
    /// <summary>Draw calls of one frame, by method and body count; filled by the setup of each case.</summary>
    public static readonly Dictionary<(string Method, int Bodies), int> DrawCalls = new();

    public RenderBenchmarkConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(12).WithId("Window"));
        AddColumn(StatisticColumn.Median, new DrawCallsColumn(), new FpsColumn());
    }

    private sealed class DrawCallsColumn : IColumn
    {
        public string Id => "DrawCalls";
        public string ColumnName => "Draw calls";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "GPU draw calls in one frame";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase c) => GetValue(summary, c, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
        {
            var bodies = c.Parameters.Items.FirstOrDefault(p => p.Name == nameof(RenderBenchmark.Bodies))?.Value is int b ? b : -1;
            return DrawCalls.TryGetValue((c.Descriptor.WorkloadMethod.Name, bodies), out int n) ? n.ToString() : "?";
        }
    }

    private sealed class FpsColumn : IColumn
    {
        public string Id => "Fps";
        public string ColumnName => "Frames/s (median)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "1 s / median frame time";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase c) => GetValue(summary, c, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase c, SummaryStyle style)
        {
            var stats = summary[c]?.ResultStatistics;
            return stats is null ? "?" : (1e9 / stats.Median).ToString("0.0");
        }
    }
}
