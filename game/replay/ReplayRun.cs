using System.Globalization;
using Engine;
using Engine.Desktop;

namespace Antline.Replays;

/// <summary>
/// --replay FILE: plays a recorded run again, headless or in the window, from the recorded save in a
/// temporary data folder of its own (the player's folder is never touched), and stops at the first
/// level line that differs from the recording, at --until-frame, or at the recording's last frame.
/// </summary>
public static class ReplayRun
{
    /// <summary>The replay file cannot be played (damaged, cut short, another version, not a replay).</summary>
    public const int ExitRefused = 5;

    /// <summary>The replayed run printed a level line that differs from the recorded one.</summary>
    public const int ExitDiffers = 6;

    /// <summary>Plays the replay headless; level lines go to <paramref name="output"/>, the verdict to <paramref name="errors"/>.</summary>
    /// <param name="dataFolderDone">Sees the replay's data folder once the run is over, before it is deleted.</param>
    public static int Headless(GameOptions options, TextWriter? output = null, TextWriter? errors = null, Action<string>? dataFolderDone = null)
    {
        errors ??= Console.Error;
        var file = Load(options, errors);
        if (file is null) return ExitRefused;
        using var folder = Prepare(file, errors);
        if (folder is null) return ExitRefused;
        var game = GameOptionsFor(file, folder.Path, headless: true);
        int code;
        HeadlessHost started;
        try { started = HeadlessHost.Start(GameRunner.RunOptionsFor(game, beforeFirstScene: w => StartScreen(w, file), headless: file.Headless), typeof(GameRunner).Assembly); }
        catch (DataFolderException e)
        {
            errors.WriteLine(e.Message);
            return GameRunner.ExitCodeFor(e);
        }
        using (var host = started)
        using (var session = new GameSession(host.World, game, output))
        {
            // As a headless run does: errors in game code are on the log, and the run goes on.
            host.RethrowExceptions = false;
            var playback = new ReplayPlayback(file, host.World, options.UntilFrame);
            session.LevelEnded += playback.LevelLine;
            while (!playback.Done && !host.World.QuitRequested)
            {
                float seconds = playback.FrameSeconds;
                playback.BeforeFrame();
                host.Step(1, seconds);
                playback.AfterFrame();
            }
            code = StopSignals.Requested ? Stopped(file, host.World, playback, errors) : Verdict(file, playback, host.World, options.UntilFrame, errors);
        }
        dataFolderDone?.Invoke(folder.Path);
        return code;
    }

    /// <summary>Plays the replay in the window, at the recorded frame times; --screenshot saves the last frame played.</summary>
    public static int Window(GameOptions options)
    {
        var errors = Console.Error;
        var file = Load(options, errors);
        if (file is null) return ExitRefused;
        using var folder = Prepare(file, errors);
        if (folder is null) return ExitRefused;
        var game = GameOptionsFor(file, folder.Path, headless: false);
        var window = options.Window;
        // The replay decides when to stop and which frame to keep, not the window's clock.
        string? screenshot = window.ScreenshotPath;
        window.ScreenshotPath = null;
        window.QuitAfterSeconds = null;
        if (file.Frames.Count > 0)
        {
            window.Width = Math.Clamp(file.Frames[0].ScreenWidth, 64, ReplayFileReader.MaxScreenSide);
            window.Height = Math.Clamp(file.Frames[0].ScreenHeight, 64, ReplayFileReader.MaxScreenSide);
        }
        GameSession? session = null;
        ReplayPlayback? playback = null;
        World? world = null;
        int code = DesktopHost.Run(window, GameRunner.RunOptionsFor(game, beforeFirstScene: w => StartScreen(w, file), headless: file.Headless), host =>
        {
            world = host.World;
            session = new GameSession(host.World, game);
            playback = new ReplayPlayback(file, host.World, options.UntilFrame);
            session.LevelEnded += playback.LevelLine;
            host.Clock = playback;
            host.LiveInput = false;
            host.FrameStarting += _ => playback.BeforeFrame();
            host.FrameTicked += h =>
            {
                playback.AfterFrame();
                if (!playback.Done) return;
                if (screenshot is not null) h.RequestScreenshot(screenshot);
                h.RequestQuit();
            };
        }, typeof(GameRunner).Assembly);
        session?.Dispose();
        if (code != DesktopHost.ExitOk || playback is null || world is null) return code;
        if (StopSignals.Requested) return Stopped(file, world, playback, errors);
        if (!playback.Done && !world.QuitRequested)
        {
            errors.WriteLine($"Replay '{file.Path}' stopped at frame {world.Time.FrameCount} when the window closed; {Lines(playback.LinesMatched)} the same as recorded.");
            return 0;
        }
        return Verdict(file, playback, world, options.UntilFrame, errors);
    }

    private static int Stopped(ReplayFile file, World world, ReplayPlayback playback, TextWriter errors)
    {
        errors.WriteLine($"Replay '{file.Path}' was stopped by a signal at frame {world.Time.FrameCount}; {Lines(playback.LinesMatched)} the same as recorded.");
        return StopSignals.ExitCode;
    }

    private static string Lines(int n) => n == 1 ? "1 level line" : $"{n} level lines";

    private static ReplayFile? Load(GameOptions options, TextWriter errors)
    {
        try
        {
            return ReplayFileReader.Read(options.ReplayPath!);
        }
        catch (ReplayFileException e)
        {
            errors.WriteLine(e.Message);
            return null;
        }
    }

    private static ReplayDataFolder? Prepare(ReplayFile file, TextWriter errors)
    {
        try
        {
            return ReplayDataFolder.Create(file.Save);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot replay '{file.Path}': its save cannot be put in a temporary data folder ({e.Message.TrimEnd('.')}).");
            return null;
        }
    }

    // The recorded seed in the replay's own folder; no reset, no bot: the bot's finger is in the file.
    private static GameOptions GameOptionsFor(ReplayFile file, string dataFolder, bool headless)
    {
        var args = new List<string> { "--data-dir", dataFolder, "--seed", file.Seed.ToString(CultureInfo.InvariantCulture) };
        if (headless) args.Add("--headless");
        return GameOptions.Parse(args);
    }

    private static void StartScreen(World world, ReplayFile file)
    {
        world.ScreenWidth = file.ScreenWidth;
        world.ScreenHeight = file.ScreenHeight;
    }

    private static int Verdict(ReplayFile file, ReplayPlayback playback, World world, int? untilFrame, TextWriter errors)
    {
        if (playback.Difference is { } difference)
        {
            errors.WriteLine(difference);
            return ExitDiffers;
        }
        int frame = world.Time.FrameCount;
        if (frame < playback.StopFrame)
        {
            errors.WriteLine($"Replay '{file.Path}' differs at frame {frame}: the replayed run quit there, and the recording goes on to frame {file.LastFrame}.");
            return ExitDiffers;
        }
        string how = untilFrame is { } n && n <= file.LastFrame ? $"stopped at frame {frame} as asked"
            : file.Complete ? $"played all {frame} frames"
            : $"played all {frame} frames the recording kept (the recorded run stopped after its last level line)";
        errors.WriteLine($"Replay '{file.Path}' {how}; {Lines(playback.LinesMatched)} the same as recorded.");
        return 0;
    }
}

/// <summary>
/// A fresh private data folder holding the recorded save, deleted when the replay is over (a stop
/// signal included). Its name carries this process's id, so the folders of killed replays are
/// swept by the next one.
/// </summary>
public sealed class ReplayDataFolder : IDisposable
{
    public const string Prefix = "antline-replay-";

    private ReplayDataFolder(string path) => Path = path;

    public string Path { get; }

    public static ReplayDataFolder Create(ReplaySave save)
    {
        Leftovers.SweepFolders(Prefix);
        // Made new, and readable by this user only: never the player's folder, never one that exists.
        var folder = new ReplayDataFolder(Leftovers.NewFolder(Prefix));
        try
        {
            SaveSnapshot.WriteTo(save, folder.Path);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        return folder;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] Could not remove the replay's data folder '{Path}': {e.Message}");
        }
    }
}
