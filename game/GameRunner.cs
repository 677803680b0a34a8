using Antline.Replays;
using Engine;
using Engine.Desktop;
using Velmora;

namespace Antline;

/// <summary>Starts a run of the game in the window or headless, and ends it when the options say so.</summary>
public static class GameRunner
{
    /// <summary>Exit code of a run whose data folder another game holds.</summary>
    public const int ExitDataFolderBusy = 3;

    /// <summary>Exit code of a run whose data folder cannot be written (a file, /proc, a read-only folder).</summary>
    public const int ExitDataFolderUnusable = 4;

    /// <summary>The exit code for a data folder that cannot be had.</summary>
    public static int ExitCodeFor(DataFolderException e) => e.Busy ? ExitDataFolderBusy : ExitDataFolderUnusable;

    /// <summary>
    /// What a run is started with; the first scene is the splash. A content folder other than the
    /// shipped one may be given (tests). <paramref name="beforeFirstScene"/> runs just before the
    /// splash (a recording takes the save there); <paramref name="headless"/> makes the run behave
    /// as that host's would (a replay of the other host's run).
    /// </summary>
    public static RunOptions RunOptionsFor(GameOptions options, string? contentFolder = null, Action<World>? beforeFirstScene = null, bool? headless = null) => new()
    {
        Headless = headless,
        DataFolder = options.DataDir,
        ContentFolder = contentFolder ?? options.ContentFolder,
        Seed = options.Seed,
        Startup = AntlineStartup.Hooks,
        FirstSceneLoader = world =>
        {
            if (options.Reset) ResetSave();
            DesignerTools.Enabled = options.Designer;
            beforeFirstScene?.Invoke(world);
            return GameScenes.LoadSplash(world);
        },
    };

    /// <summary>Starts a headless run and its session as --headless does; the caller steps it (session first, then the host).</summary>
    public static (HeadlessHost Host, GameSession Session) StartHeadless(GameOptions options, TextWriter? output = null, string? contentFolder = null, ReplayRecorder? recorder = null)
    {
        // The sound file is the run's only audio output; the session closes it when the run ends.
        var sound = options.AudioOut is { } path ? new WavFileBackend(path) : null;
        HeadlessHost host;
        Audio.BackendFactory = sound is null ? null : () => sound;
        try { host = HeadlessHost.Start(RunOptionsFor(options, contentFolder, recorder is null ? null : w => recorder.Begin(w, options.Seed)), typeof(GameRunner).Assembly); }
        finally { Audio.BackendFactory = null; }
        var session = new GameSession(host.World, options, output) { SoundFile = sound };
        if (recorder is not null) session.LevelEnded += recorder.LevelLine;
        return (host, session);
    }

    public static int RunHeadless(GameOptions options) => RunHeadless(options, null);

    /// <summary>A headless run as --headless starts it, printing its level lines to <paramref name="output"/> (standard output when null).</summary>
    public static int RunHeadless(GameOptions options, TextWriter? output)
    {
        if (options.ReplayPath is not null) return ReplayRun.Headless(options, output);
        if (!TryOpenRecorder(options, out var recorder)) return Program.ExitUsage;
        using var ___ = recorder;
        HeadlessHost host;
        GameSession session;
        try { (host, session) = StartHeadless(options, output, recorder: recorder); }
        catch (DataFolderException e)
        {
            // One line and a code of its own: nothing was loaded, nothing written.
            Console.Error.WriteLine(e.Message);
            recorder?.Discard();
            return ExitCodeFor(e);
        }
        using var _ = host;
        int code;
        using (session)
        {
            // A headless run keeps going past errors in game code, as the window does: they are on the log.
            host.RethrowExceptions = false;
            float? quitAfter = options.Window.QuitAfterSeconds;
            double simulated = 0;
            while (!session.Finished && !host.World.QuitRequested)
            {
                session.BeforeFrame();
                host.Step(1, HeadlessHost.DefaultFrame);
                recorder?.FrameDone();
                simulated += HeadlessHost.DefaultFrame;
                if (quitAfter is { } q && simulated >= q) break;
            }
            // Stopped by a signal, the run did not end as asked: the sound is not put in place, and
            // the recording keeps the levels it finished, as a killed run's does.
            if (StopSignals.Requested) session.SoundFile?.Abandon();
            else recorder?.Finish();
            code = session.ExitCode;
        }
        return OutputsMade(code, session.SoundFile, recorder);
    }

    /// <summary>Exit code of a run that ended but could not make an output asked for (a full disk, say).</summary>
    public const int ExitOutputNotMade = 1;

    /// <summary><paramref name="code"/>, or <see cref="ExitOutputNotMade"/> with one line per output asked for and not made.</summary>
    internal static int OutputsMade(int code, WavFileBackend? sound, ReplayRecorder? recorder)
    {
        if (StopSignals.Requested) return code;
        bool made = true;
        if (sound is not null && !sound.Written)
        {
            Console.Error.WriteLine(sound.Failure is { } why ? why.EndsWith('.') ? why : why + "." : $"The sound file '{sound.Path}' was not made.");
            made = false;
        }
        if (recorder?.Failure is { } failure)
        {
            Console.Error.WriteLine($"The recording '{recorder.FilePath}' is not whole: {failure}.");
            made = false;
        }
        return made || code != 0 ? code : ExitOutputNotMade;
    }

    public static int RunWindow(GameOptions options)
    {
        if (options.ReplayPath is not null) return ReplayRun.Window(options);
        // Checked before the game starts, so that a folder that cannot be had is explained on screen.
        try { DataFolder.Claim(options.DataDir ?? Application.DefaultDataFolder()); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            int shown = DesktopHost.Run(options.Window, DataFolderProblemRun(e), caller: typeof(World).Assembly);
            return shown == DesktopHost.ExitNoDisplay ? shown : ExitCodeFor(e);
        }
        if (!TryOpenRecorder(options, out var recorder)) return Program.ExitUsage;
        using var _ = recorder;
        GameSession? session = null;
        BenchmarkRun? benchmark = null;
        var run = RunOptionsFor(options, beforeFirstScene: recorder is null ? null : w => recorder.Begin(w, options.Seed));
        int code = DesktopHost.Run(options.Window, run, host =>
        {
            session = new GameSession(host.World, options);
            if (recorder is not null) session.LevelEnded += recorder.LevelLine;
            if (options.ScreenShotsDir is { } shots) new ScreenTour(host, shots);
            if (options.Benchmark) benchmark = new BenchmarkRun(host, Console.Out);
            host.FrameTicked += h =>
            {
                recorder?.FrameDone();
                session.BeforeFrame();
                if (session.Finished) h.RequestQuit();
            };
        }, typeof(GameRunner).Assembly);
        if (session is { Finished: true }) benchmark?.PrintTotal();
        if (session is not null && !StopSignals.Requested) recorder?.Finish();
        else recorder?.Discard();
        session?.Dispose();
        return code != DesktopHost.ExitOk ? code : OutputsMade(session?.ExitCode ?? code, null, recorder);
    }

    // --record: the file is made before the run starts, so a path that cannot be written stops at once.
    private static bool TryOpenRecorder(GameOptions options, out ReplayRecorder? recorder)
    {
        recorder = null;
        if (options.RecordPath is null) return true;
        try
        {
            recorder = ReplayRecorder.Open(options.RecordPath);
            return true;
        }
        catch (OutputFileException e)
        {
            Console.Error.WriteLine($"Cannot record to '{options.RecordPath}': {e.Reason}.");
            return false;
        }
    }

    /// <summary>A run that touches no data folder and only says why the game cannot start, with a Quit button.</summary>
    internal static RunOptions DataFolderProblemRun(DataFolderException e) => new()
    {
        NoDataFolder = true,
        // The engine's own start-up only: nothing of the game (saves, analytics) may run.
        Startup = EngineStartup.Hooks,
        FirstScene = _ => MessageScreen.Build("DataFolderProblem", e.Busy ? "ALREADY RUNNING" : "CANNOT SAVE", e.Message, ("Quit", Application.Quit)),
    };

    /// <summary>Removes the save, its backup, the stored gold and the shop's file before the first scene, for --reset.</summary>
    private static void ResetSave()
    {
        bool erased = Game.EraseSavedData();
        erased &= Preferences.EraseAll();
        // What the gold bought goes with the gold.
        erased &= PlayerProfile.Current.EraseShop();
        if (erased) Log.Info("Player data reset.");
    }
}
