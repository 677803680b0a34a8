using System.Diagnostics;
using Antline.Tests.Replays;
using Antline.Tests.Window;

namespace Antline.Tests.Levels;

/// <summary>
/// The game in a real window at portrait and landscape sizes, played with the keys alone: the
/// window saves its start screen, play and pause menu, and the pictures are looked at.
/// </summary>
[Collection(ChildRuns.SecondWindow)]
public class ScreenShotWindowTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 1080, 1920 } };

    [XvfbTheory]
    [MemberData(nameof(Sizes))]
    public void Start_play_and_pause_show_whole_at_every_size_and_the_keys_alone_quit(int width, int height)
    {
        var dir = HeadlessHost.NewTempFolder();
        string shots = Path.Combine(dir, "shots");
        var (code, errors) = PlayInWindow(width, height, dir,
            "wait_for 'start.png' && xdotool key space && wait_for 'play.png' && xdotool key Escape && wait_for 'pause.png' && " +
            "xdotool key Tab && xdotool key Tab && xdotool key Return");
        Assert.True(code == 0, errors);

        var start = PngPixels.Read(Path.Combine(shots, "start.png"));
        var play = PngPixels.Read(Path.Combine(shots, "play.png"));
        var pause = PngPixels.Read(Path.Combine(shots, "pause.png"));
        foreach (var shot in new[] { start, play, pause })
        {
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours > 500, "a scene was drawn");
        }
        // The menu's veil darkens the game behind it; its white card stands in the middle.
        float corner(PngPixels s) => s.Brightness(0, height / 2, width / 6, height / 4);
        Assert.True(corner(pause) < corner(play) * 0.8f, $"veil {corner(pause)} against {corner(play)}");
        // Under the veil nothing of the game stays white: the white there is the card's.
        float card = pause.WhiteShare(width / 2 - width / 16, height / 2 - height / 4, width / 8, height / 2);
        Assert.True(card > 0.3f, $"only {card:P0} of the middle is the card's white");
        // The start screen's words, in their dark pill at the bottom, only while the start waits.
        float low(PngPixels s) => s.Brightness(width / 2 - width / 10, height - height / 6, width / 5, height / 6);
        Assert.NotEqual(low(start), low(play));
    }

    [KeyedWindowFact]
    public void Settings_chosen_by_keys_are_there_after_a_restart()
    {
        var dir = HeadlessHost.NewTempFolder();
        // Pause, Settings (the ninth stop of Tab); the settings open on their first tab: Right to
        // the Sound tab and its page, Down to the music and Right turns it up; Up to the tabs, Left
        // twice to the Display tab, Down to the mode and Left picks the last of the modes (windowed,
        // fullscreen, borderless): borderless over the monitor, as F11; Esc back to the menu (on
        // Settings again), three more Tabs round to Quit.
        // No --windowed: a run placed by the command line would keep nothing.
        var (code, errors) = PlayInWindow(540, 960, dir, placed: false, driver:
            "wait_for 'start.png' && xdotool key space && wait_for 'play.png' && xdotool key Escape && wait_for 'pause.png' && " +
            "for i in 1 2 3 4 5 6 7 8; do xdotool key Tab; done && xdotool key Return && wait_for 'Settings opened' && " +
            // A page's buttons are laid out once it shows: each page change is waited for before the keys that move on it.
            "xdotool key Right && wait_for 'Settings page: SOUND' && xdotool key Down Right Up Left Left && wait_for 'Settings page: DISPLAY' && " +
            "xdotool key Down Left && wait_for 'Setting display mode: borderless' && wait_for 'Window mode: fullscreen (borderless)' && xdotool key Escape && wait_for 'Settings closed' && xdotool key Tab Tab Tab Return");
        Assert.True(code == 0, errors);
        var prefs = File.ReadAllText(Path.Combine(dir, "data", PreferenceStore.FileName));
        Assert.Matches("\"WindowFullscreen\":\\s*1", prefs);
        Assert.Matches("\"DisplayMode\":\\s*2", prefs);
        Assert.Matches("\"MusicVolume\":\\s*70", prefs);

        // The next run opens borderless over the monitor, with the music as it was left.
        var (again, errorsAgain) = PlayInWindow(540, 960, dir, "wait_for 'start.png' && xdotool key Escape && wait_for 'pause.png' && xdotool key Tab Tab Return", placed: false);
        Assert.True(again == 0, errorsAgain);
        Assert.Contains(", fullscreen (borderless), on a monitor", errorsAgain);
    }

    /// <summary>
    /// The game in a window on a virtual screen of that size while <paramref name="driver"/> plays
    /// (its <c>wait_for TEXT</c> waits for a line of the log); the run ends when the game quits.
    /// </summary>
    private static (int Code, string Errors) PlayInWindow(int width, int height, string dir, string driver, bool placed = true)
    {
        string shots = Path.Combine(dir, "shots"), log = Path.Combine(dir, "log");
        if (File.Exists(log)) File.Delete(log);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        string Q(string a) => "'" + a.Replace("'", "'\\''") + "'";
        string size = placed ? $"--windowed {width}x{height} " : "";
        // Each step waits for the line before it, so a slow machine only takes longer.
        var script =
            $"{Q(dotnet)} {Q(typeof(GameRunner).Assembly.Location)} {size}--data-dir {Q(Path.Combine(dir, "data"))} --screen-shots {Q(shots)} 2> >(tee -a {Q(log)} >&2) & P=$!; " +
            $"wait_for() {{ until grep -qF -- \"$1\" {Q(log)} 2>/dev/null; do kill -0 $P 2>/dev/null || return 1; sleep 0.05; done; }}; " +
            driver + "; wait $P";
        var psi = new ProcessStartInfo(WindowReplayTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", $"-screen 0 {width}x{height}x24", "bash", "-c", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            string tail = File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(15)) : "(no log)";
            Assert.Fail("the game did not quit from its pause menu; the log's last lines:\n" + tail);
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result);
    }
}

/// <summary>Runs only where a window can be opened on a virtual screen (xvfb-run) and keys pressed on it (xdotool).</summary>
public sealed class KeyedWindowFactAttribute : FactAttribute
{
    public KeyedWindowFactAttribute()
    {
        if (WindowReplayTests.XvfbRun is null) Skip = "xvfb-run is not installed: no virtual screen to open the window on";
        else if (!XvfbTheoryAttribute.HasXdotool) Skip = "xdotool is not installed: nothing to press the keys";
    }
}

/// <summary>Runs only where a window can be opened on a virtual screen (xvfb-run) and keys pressed on it (xdotool); a table of cases.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (WindowReplayTests.XvfbRun is null) Skip = "xvfb-run is not installed: no virtual screen to open the window on";
        else if (!HasXdotool) Skip = "xdotool is not installed: nothing to press the keys";
    }

    internal static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));
}
