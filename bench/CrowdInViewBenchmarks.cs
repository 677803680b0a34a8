using Antline;
using BenchmarkDotNet.Attributes;
using Engine;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The whole crowd in view at once: N of the game's real ants running the busiest level's opening
/// stretch, formed each frame into a block behind the leader, and the game's camera kept at its
/// angle but drawn back until the block fits the screen, so every body is drawn. Beside it the plain path through the same view
/// (one DrawModelEx per object, every ant its full mesh). Run under Xvfb:
/// xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --filter '*CrowdInView*'
/// </summary>
[Config(typeof(GameRenderConfig))]
[MemoryDiagnoser]
public class CrowdInViewBenchmarks
{
    [Params(2_000, 10_000)]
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
        for (int i = 0; i < 3; i++) { Game(); Plain(); }
        Game();
        var stats = _window.Renderer.Stats;
        GameRenderConfig.Stats[(nameof(Game), Ants)] = (stats.DrawCalls, stats.Triangles);
        GameRenderConfig.AntsDrawn[(nameof(Game), Ants)] = stats.FiguresDrawn;
        // Every ant: a crowd cut by the screen's edge would measure less than it says.
        if (stats.FiguresDrawn < Ants) Console.WriteLine($"// only {stats.FiguresDrawn} of {Ants} ants were drawn");
        // CROWD_SHOT=file.png saves the view measured, into the working folder under that file name.
        if (Environment.GetEnvironmentVariable("CROWD_SHOT") is { Length: > 0 } shot)
        {
            StepAndFrame();
            var view = Engine.Desktop.DesktopHost.SceneView(_window.Width, _window.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Engine.Desktop.TextDrawing.ToRaylib(view.Background));
            _window.Renderer.Render(_host.World, view, _window.Width, _window.Height);
            _window.Ui.Render(_host.World, _window.Width, _window.Height);
            Raylib.TakeScreenshot(Path.GetFileName(shot));
            Raylib.EndDrawing();
        }
        Plain();
        GameRenderConfig.Stats[(nameof(Plain), Ants)] = (_plain.DrawCalls, -1);
    }

    /// <summary>Steps the game, then draws the camera back along its own view until the crowd's bounds fit the screen.</summary>
    private void StepAndFrame()
    {
        _host.Step(1, ProofBenchmarks.Frame);
        World.Current = _host.World;
        var cam = Camera.Main!;
        // The crowd formed as a block behind the leader, a column of the game's width and as deep as
        // it takes, each body put where its figure draws it (its object plus its place in the formation).
        var leader = PlayerController.Instance.Transform.Position;
        int columns = Math.Max(1, (int)MathF.Round(MathF.Sqrt(Ants / 2f)));
        const float Spacing = 0.32f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int k = 0;
        foreach (var r in RenderRegistry.Of(_host.World).Figures.AsSpan())
        {
            if (!r.IsActiveAndEnabled || r.Figure is null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var offset = Vector3.Transform(r.LocalPosition, world) - world.Translation;
            var target = leader + new Vector3((k % columns - (columns - 1) * 0.5f) * Spacing, 0f, -(k / columns) * Spacing);
            r.Transform.Position = target - offset;
            min = Vector3.Min(min, target);
            max = Vector3.Max(max, target);
            k++;
        }
        // An ant stands about half a unit high and wide around its position.
        var centre = (min + max) * 0.5f + new Vector3(0f, 0.25f, 0f);
        float radius = ((max - min) * 0.5f).Length() + 0.6f;
        float half = MathF.Min(cam.FieldOfView, 2f * MathF.Atan(MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect) * 180f / MathF.PI) * MathF.PI / 360f;
        cam.Transform.Position = centre - cam.Transform.Forward * (radius / MathF.Sin(half));
    }

    [Benchmark(Baseline = true, Description = "plain path")]
    public void Plain()
    {
        StepAndFrame();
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
        StepAndFrame();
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
