using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Runs the engine without a window, frame by frame, on a manual clock: the harness for tests,
/// benchmarks and headless runs. Exceptions thrown by game code inside a frame are rethrown after
/// that frame with their own stack, unless <see cref="RethrowExceptions"/> is off.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private HeadlessHost(World world) => World = world;

    public World World { get; }

    /// <summary>Rethrow the first exception game code threw in a frame once the frame is done.</summary>
    public bool RethrowExceptions { get; set; } = true;

    public InputState Input => World.Input;

    public TimeState Time => World.Time;

    public IReadOnlyList<LogEntry> Log => World.RunLog.Entries;

    /// <summary>Starts a fresh run; without <see cref="RunOptions.Startup"/> the hooks are the list the calling assembly names.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static HeadlessHost Start(RunOptions? options = null)
    {
        var caller = Assembly.GetCallingAssembly();
        return Start(options ?? new RunOptions(), caller);
    }

    public static HeadlessHost Start(RunOptions options, Assembly caller)
    {
        Application.IsHeadless = options.Headless ?? true;
        var world = EngineRun.Start(options, options.Startup ?? StartupList.For(caller));
        var host = new HeadlessHost(world);
        host.Surface();
        return host;
    }

    /// <summary>Starts a run with just a first scene built by <paramref name="build"/>, in a data folder.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static HeadlessHost StartWith(Action<Scene> build, string? dataFolder = null, int seed = 12345)
        => Start(new RunOptions { FirstScene = build, DataFolder = dataFolder ?? NewTempFolder(), Seed = seed }, Assembly.GetCallingAssembly());

    /// <summary>A fresh empty folder under the system temp folder.</summary>
    public static string NewTempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), Application.ProductName.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public HeadlessHost Step(int frames = 1, float seconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Current = World;
            World.Tick(seconds);
            Surface();
        }
        return this;
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until at least <paramref name="seconds"/> of frame time has passed.</summary>
    public HeadlessHost StepSeconds(float seconds, float frame = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / frame - 1e-4);
        return Step(Math.Max(frames, 0), frame);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; fails with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3600, string? what = null, float seconds = DefaultFrame)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step(1, seconds);
            if (condition()) return i;
        }
        throw new TimeoutException($"Gave up after {maxFrames} frames waiting for {what ?? "the condition"}.");
    }

    // ---- input, as a player gives it -------------------------------------------------------

    /// <summary>Pointer down and up at a screen point (pixels, origin bottom-left): the next frame sees the press, the one after the release.</summary>
    public HeadlessHost Tap(Vector2 screen, int button = 0)
    {
        Input.PostPointer(screen);
        Input.PostButton(button, true);
        Input.PostButton(button, false);
        return this;
    }

    public HeadlessHost PointerDown(Vector2 screen, int button = 0)
    {
        Input.PostPointer(screen);
        Input.PostButton(button, true);
        return this;
    }

    public HeadlessHost PointerMove(Vector2 screen)
    {
        Input.PostPointer(screen);
        return this;
    }

    public HeadlessHost PointerUp(int button = 0)
    {
        Input.PostButton(button, false);
        return this;
    }

    public HeadlessHost KeyDown(Key key) { Input.PostKey(key, true); return this; }

    public HeadlessHost KeyUp(Key key) { Input.PostKey(key, false); return this; }

    /// <summary>Press and release a key: pressed on the next frame, released on the one after.</summary>
    public HeadlessHost PressKey(Key key) { Input.PostKey(key, true); Input.PostKey(key, false); return this; }

    private void Surface()
    {
        if (!World.HasPendingExceptions) return;
        var errors = World.TakeExceptions();
        if (RethrowExceptions && errors.Count > 0) errors[0].Throw();
    }

    public void Dispose()
    {
        World.Preferences.Flush();
        World.RunLog.Close();
        DataFolder.Release(World);
    }
}
