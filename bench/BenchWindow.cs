using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The real window for the rendering benchmarks (run them under Xvfb), with the game's own
/// renderers: one call of <see cref="Frame"/> is one frame as the game shows it, through the
/// scene's main camera, HUD included, swap included.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public BenchWindow()
    {
        Open();
        Fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Renderer = new SceneRenderer(Fonts);
        Ui = new UiRenderer(Fonts);
    }

    public FontSet Fonts { get; }

    public SceneRenderer Renderer { get; }

    public UiRenderer Ui { get; }

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>Opens a 540 × 960 window with no frame-rate cap, so that a frame's time is its work.</summary>
    public static void Open()
    {
        if (!DisplayProbe.HasDisplay(out var reason))
            throw new InvalidOperationException(DesktopHost.NoDisplayMessage(reason) + " (start the benchmark under xvfb-run)");
        // Closing the display's last client makes the X server reset, and a window opened during
        // the reset fails; a connection held open for the whole run prevents that.
        DisplayProbe.HoldConnection();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, "Antline render benchmark");
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Draws <paramref name="world"/> through its main camera, then its UI, and shows the frame.</summary>
    public void Frame(World world)
    {
        int w = Width, h = Height;
        World.Current = world;
        var view = DesktopHost.SceneView(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(TextDrawing.ToRaylib(view.Background));
        Renderer.Render(world, view, w, h);
        Ui.Render(world, w, h);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
