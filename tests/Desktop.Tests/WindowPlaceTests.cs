/*
 * Checks window placement in two ways. The theories hand made-up monitors straight to
 * WindowPlacement and compare rectangles, so they need no display. The driven tests start the
 * showcase in a child process with a shell script of xdotool steps, then judge it by its exit code
 * and its log, read from run.Errors. In those scripts wait_for ties a step to a log line, so the
 * wording and the exact sizes in the log are part of what the tests depend on. State passes from
 * run to run only through the preferences file in a --data-dir folder, which a test either fills
 * by an earlier run or writes beforehand.
 */
using System.Text.RegularExpressions;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Where the window opens: a first size that fits the monitor's work area, the place the player
/// left it in (fitted to the monitors there are now), the command line's place left out of it,
/// and its pixels on a high-DPI desktop; and the focus it loses to another window.
/// </summary>
public class WindowPlaceTests
{
    /// <summary>
    /// The first rectangle is the whole monitor, the second its work area: the panel takes its
    /// height off the bottom only, so 1366x768 with a panel of 40 leaves 1366x728 starting at the
    /// same corner.
    /// </summary>
    private static MonitorArea Monitor(int x, int y, int w, int h, int panel = 0, float scale = 1f)
        => new(new ScreenRect(x, y, w, h), new ScreenRect(x, y, w, h - panel), scale);

    /// <summary>
    /// The heights are the smaller of 960 times the scale and 90 % of the work area, rounded down.
    /// Full HD: 1080 - 48 = 1032, and 90 % of that is 928.8, so 928. The portrait monitor would
    /// allow 1728, so there the 960 decides.
    /// </summary>
    public static TheoryData<string, int, int, int, float, int> Firsts => new()
    {
        // Name, monitor, panel at the bottom, scale, the window's height.
        { "laptop 1366x768", 1366, 768, 0, 1f, 691 },
        { "laptop with a panel", 1366, 768, 40, 1f, 655 },
        { "full HD", 1920, 1080, 48, 1f, 928 },
        { "QHD at 150 %", 2560, 1440, 40, 1.5f, 1260 },
        { "4K at 200 %", 3840, 2160, 60, 2f, 1890 },
        { "portrait 1080x1920", 1080, 1920, 0, 1f, 960 },
    };

    [Theory]
    [MemberData(nameof(Firsts))]
    public void A_first_window_is_portrait_within_ninety_percent_of_the_work_area_with_room_for_its_title_bar(string name, int w, int h, int panel, float scale, int height)
    {
        var monitor = Monitor(0, 0, w, h, panel, scale);
        var first = WindowPlacement.First(monitor);
        Assert.True(first.Height == height, $"{name}: {first}");
        // Whole pixels cannot hit 9:16 exactly, hence the tolerance: 368x655 gives 0.5618 against
        // 0.5625.
        Assert.InRange(first.Width / (float)first.Height, 9f / 16f - 0.01f, 9f / 16f + 0.01f);
        Assert.True(first.Height <= monitor.WorkArea.Height * 0.9f, $"{name}: {first}");
        // Whole on the screen, the title bar's room above it included: the start caption at its bottom shows.
        Assert.True(WindowPlacement.FitsIn(first, monitor.WorkArea), $"{name}: {first} in {monitor.WorkArea}");
        // Comparing Y with the allowance alone is enough because these work areas start at y 0.
        Assert.True(first.Y >= WindowPlacement.TitleBarAllowance, $"{name}: {first}");
    }

    /// <summary>
    /// The work areas are 1920x1040 and, from x 1920, 1280x1024. Half off the right edge, 1700 to
    /// 2200 has 220 pixels on the first monitor and 280 on the second, so it moves to the second's
    /// left edge. Off the bottom, y becomes 1040 - 880 = 160. Off every monitor, it is centred
    /// across the first: (1920 - 500) / 2 = 710. Too tall, it keeps its proportions: 1024 - 40 =
    /// 984 high, and 900 * 984 / 1600 gives 553 wide.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect> Remembered => new()
    {
        // What was remembered, and where it opens with a 1920x1080 monitor and a 1280x1024 one to its right.
        { "as left", new(200, 100, 500, 880), new(200, 100, 500, 880) },
        { "on the second monitor", new(2100, 60, 500, 880), new(2100, 60, 500, 880) },
        { "half off the right edge", new(1700, 100, 500, 880), new(1920, 100, 500, 880) },
        { "off the bottom", new(200, 700, 500, 880), new(200, 160, 500, 880) },
        { "off every monitor", new(6000, 4000, 500, 880), new(710, 106, 500, 880) },
        { "taller than its monitor now", new(2000, 0, 900, 1600), new(2000, 40, 553, 984) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_place_is_kept_where_it_still_fits_and_moved_or_shrunk_where_it_does_not(string name, ScreenRect remembered, ScreenRect expected)
    {
        var monitors = new[] { Monitor(0, 0, 1920, 1080, 40), Monitor(1920, 0, 1280, 1024) };
        var fitted = WindowPlacement.Fit(remembered, monitors);
        Assert.True(fitted == expected, $"{name}: {fitted}, expected {expected}");
        // A negative index means no monitor, so this also holds the expected rectangles in the
        // table to being on a screen.
        int on = WindowPlacement.MonitorOf(fitted, monitors);
        Assert.True(on >= 0, $"{name}: {fitted} is on no monitor");
    }

    /// <summary>
    /// Positions may be negative, sizes may not. The last group tells the mode the window opened
    /// in.
    /// </summary>
    private static readonly Regex Placed = new(@"Window placed: (\d+)x(\d+) at (-?\d+),(-?\d+), (windowed|fullscreen)");
    private static readonly Regex Shown = new(@"Window is (\d+)x(\d+) pixels at (-?\d+),(-?\d+)");

    /// <summary>
    /// Takes the first match, so the result is where the run opened, whatever the script did to the
    /// window later. The whole log is the failure message.
    /// </summary>
    private static (int W, int H, int X, int Y, bool Full) PlacedIn(string log)
    {
        var m = Placed.Match(log);
        Assert.True(m.Success, log);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), m.Groups[5].Value == "fullscreen");
    }

    /// <summary>
    /// Takes the last match, unlike PlacedIn: the size the window ended with after every resize or
    /// mode change in the script.
    /// </summary>
    private static (int W, int H) LastShown(string log)
    {
        var m = Shown.Matches(log);
        Assert.True(m.Count > 0, log);
        var last = m[^1];
        return (int.Parse(last.Groups[1].Value), int.Parse(last.Groups[2].Value));
    }

    /// <summary>
    /// The setup writes the work area on the root window itself, 768 - 40 = 728 high, as a desktop
    /// with a panel would report it. The awaited size follows from it: 90 % of 728 is 655, and 9/16
    /// of that is 368.
    /// </summary>
    [DrivenWindowFact("xprop")]
    public void On_a_1366x768_laptop_with_a_panel_the_whole_first_window_shows()
    {
        var run = WindowRun.StartDriven(["--showcase"], "wait_for 'Window is 368x655 pixels'", screen: "1366x768",
            setup: "xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA 0,0,1366,728");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("work area 1366x728 at 0,0", run.Errors);
        var (w, h, x, y, _) = PlacedIn(run.Errors);
        // The size asked for at opening must also be the size the window really got.
        Assert.Equal((w, h), LastShown(run.Errors));
        Assert.True(y >= WindowPlacement.TitleBarAllowance && y + h <= 728, $"{w}x{h} at {x},{y}");
        Assert.True(x >= 0 && x + w <= 1366);
    }

    [DrivenWindowFact("xprop", "import")]
    public void At_150_and_200_percent_the_window_draws_every_pixel_it_shows_and_the_mouse_lands_where_it_points()
    {
        // The scale is the dpi over 96: 144 gives 1.5 and 192 gives 2. The screen is 2200 high so
        // that 90 % of it, 1980, still leaves room for the larger window's 1920; on a smaller one
        // the expected sizes would not hold.
        foreach (var (dpi, scale) in new[] { (144, 1.5f), (192, 2f) })
        {
            var shot = Path.Combine(HeadlessHost.NewTempFolder(), "scaled.png");
            int w = (int)(540 * scale), h = (int)(960 * scale);
            // The start button, low on the showcase's screen, pressed at its scaled place.
            int px = (int)(200 * scale), py = (int)(790 * scale);
            // The pauses give the program time to see the move, the press and the release apart.
            // The picture is taken only once the tap is in the log, while the window is still
            // open.
            var run = WindowRun.StartDriven(["--showcase"],
                $"wait_for 'Window is {w}x{h} pixels'; xdotool mousemove --window $W {px} {py}; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; " +
                $"wait_for 'tapped at'; import -window $W '{shot}'",
                screen: "2200x2200", setup: $"xprop -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER 'Xft.dpi:\t{dpi}'");
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.Contains($"scale {scale:0.##}", run.Errors);
            Assert.Equal((w, h), LastShown(run.Errors));
            // The engine's screen is the pixels: the press reaches the button at its place in them.
            var tap = Regex.Match(run.Errors, @"Start tapped at <(\d+), (\d+)>");
            Assert.True(tap.Success, run.Errors);
            // The mouse is placed counting from the top, the engine's pointer counts from the
            // bottom, hence h - py. At 1.5 the press at 300,1185 in a window 1440 high must be
            // logged as 300,255.
            Assert.Equal((px, h - py), (int.Parse(tap.Groups[1].Value), int.Parse(tap.Groups[2].Value)));
            // What shows is drawn at the window's own resolution, not a smaller frame stretched up.
            var (sw, sh, pixels) = WindowRun.ReadPng(shot);
            Assert.Equal((w, h), (sw, sh));
            // A blank or flat picture of the right size would pass the check above; many distinct
            // colours show that a shaded scene was drawn.
            Assert.True(new HashSet<uint>(pixels).Count > 1500, "the scaled window drew its scene");
        }
    }

    /// <summary>
    /// The runs share one data folder and must stay in this order, each opening from what the one
    /// before left: moved, then put in fullscreen, then back in a window, then placed by the
    /// command line, then opened plainly.
    /// </summary>
    [DrivenWindowFact]
    public void The_place_and_fullscreen_the_player_leaves_are_where_the_next_run_opens_and_the_command_line_changes_neither()
    {
        var data = HeadlessHost.NewTempFolder();
        string[] args = ["--showcase", "--data-dir", data];
        var moved = WindowRun.StartDriven(args, "wait_for 'Window is'; xdotool windowsize $W 600 900 windowmove $W 120 80; wait_for 'Window is 600x900 pixels at 120,80'");
        Assert.True(moved.ExitCode == 0, moved.Errors);
        var prefs = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
        Assert.Matches("\"WindowWidth\":\\s*600", prefs);

        // Opens windowed at the remembered place and ends in fullscreen, which is what the next
        // run has to open in.
        var again = WindowRun.StartDriven(args, "wait_for 'Window is 600x900'; xdotool key F11; wait_for 'fullscreen'");
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Equal((600, 900, 120, 80, false), PlacedIn(again.Errors));

        var full = WindowRun.StartDriven(args, "wait_for 'fullscreen'; xdotool key F11; wait_for 'Window is 600x900'");
        Assert.True(full.ExitCode == 0, full.Errors);
        // The mode is fullscreen, yet the place is still the window's own: fullscreen must not
        // overwrite the rectangle that F11 returns to.
        Assert.Equal((600, 900, 120, 80, true), PlacedIn(full.Errors));

        // A run placed by the command line opens as told and leaves the remembered place alone.
        var told = WindowRun.StartDriven([.. args, "--windowed", "400x700"], "wait_for 'Window is 400x700'; xdotool windowsize $W 500 800; wait_for 'Window is 500x800'");
        Assert.True(told.ExitCode == 0, told.Errors);
        Assert.Contains("the command line's place is not remembered", told.Errors);
        var after = WindowRun.StartDriven(args, "wait_for 'Window is'");
        // Neither 400x700 from the command line nor the 500x800 it was resized to may show here.
        // The mode is windowed because the third run ended that way.
        Assert.Equal((600, 900, 120, 80, false), PlacedIn(after.Errors));
    }

    /// <summary>
    /// Null means exclusive fullscreen was given. A window larger than the mode passes, a smaller
    /// one is refused with both sizes named. A mode of 0x0 needs a case of its own, since any
    /// window is at least that large and a size comparison alone would accept it.
    /// </summary>
    [Theory]
    [InlineData(true, 1920, 1080, 1920, 1080, null)]
    [InlineData(true, 3840, 2160, 1920, 1080, null)]
    [InlineData(true, 1280, 720, 1920, 1080, "the window is 1280x720 on a 1920x1080 monitor")]
    [InlineData(false, 1920, 1080, 1920, 1080, "the window system left the window windowed")]
    [InlineData(true, 1920, 1080, 0, 0, "the monitor reports no video mode (0x0)")]
    public void Exclusive_fullscreen_counts_as_given_only_fullscreen_and_at_the_monitors_mode(bool fullscreen, int w, int h, int modeW, int modeH, string? refusal)
        => Assert.Equal(refusal, WindowPlacement.ExclusiveRefusal(fullscreen, w, h, modeW, modeH));

    [DrivenWindowFact]
    public void Exclusive_fullscreen_left_by_the_player_opens_in_the_monitors_mode_and_F11_goes_back_to_the_window_it_covered()
    {
        var data = HeadlessHost.NewTempFolder();
        // Written before the first start, so the run opens as if a player had left it so: 2 is
        // exclusive fullscreen, and the rectangle is the window beneath it that F11 must bring
        // back.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName),
            """{"WindowFullscreen": 2, "WindowHeight": 900, "WindowWidth": 600, "WindowX": 120, "WindowY": 80}""");
        var run = WindowRun.StartDriven(["--showcase", "--data-dir", data],
            "wait_for 'Exclusive fullscreen'; wait_for 'Window is 1080x1920 pixels at 0,0, fullscreen'; xdotool key F11; wait_for 'Window is 600x900 pixels at 120,80'");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("fullscreen (exclusive), on a monitor", run.Errors);
        // The virtual screen has one mode, its own: the window gets it (or says it could not).
        Assert.True(run.Errors.Contains("Exclusive fullscreen: 1080x1920 pixels, the monitor's mode 1080x1920.", StringComparison.Ordinal)
            || run.Errors.Contains("Exclusive fullscreen was not given", StringComparison.Ordinal), run.Errors);
        Assert.Contains("Window mode: windowed.", run.Errors);
        Assert.Equal((600, 900), LastShown(run.Errors));
        // Leaving fullscreen by F11 must reach the file as well, as 0 for windowed, or the next
        // run would open in fullscreen again.
        Assert.Matches("\"WindowFullscreen\":\\s*0", File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
    }

    [DrivenWindowFact]
    public void A_remembered_place_off_every_monitor_opens_on_the_screen()
    {
        var data = HeadlessHost.NewTempFolder();
        // The size fits the 1080x1920 screen and only the position lies outside it, so the window
        // must be moved but not shrunk: the script waits for the unchanged 600x900.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName),
            """{"WindowFullscreen": 0, "WindowHeight": 900, "WindowWidth": 600, "WindowX": 5000, "WindowY": 3000}""");
        var run = WindowRun.StartDriven(["--showcase", "--data-dir", data], "wait_for 'Window is 600x900'");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("does not fit the monitors now", run.Errors);
        var (w, h, x, y, _) = PlacedIn(run.Errors);
        Assert.True(x >= 0 && y >= 0 && x + w <= 1080 && y + h <= 1920, $"{w}x{h} at {x},{y}");
    }

    /// <summary>
    /// The second loss cannot be awaited with a plain wait for 'focus lost', because the first loss
    /// already put that text in the log. The script therefore counts matching lines over the whole
    /// log until there are four.
    /// </summary>
    [DrivenWindowFact("xev")]
    public void Another_window_taking_the_focus_and_the_window_unmapped_reach_the_game_as_focus_lost()
    {
        // A second window (xev's) takes the focus, gives it back, then the game's window is unmapped.
        var run = WindowRun.StartDriven(["--showcase"],
            "xev >/dev/null 2>&1 & X=$!; O=$(xdotool search --sync --name 'Event Tester' | head -1); " +
            "xdotool windowfocus $O; wait_for 'focus lost'; " +
            "xdotool windowfocus $W; wait_for 'focus gained'; " +
            "xdotool windowunmap $W; until [ $(grep -c 'focus lost' \"$LOG\") -ge 4 ]; do sleep 0.05; done; " +
            "xdotool windowmap $W; kill $X");
        Assert.True(run.ExitCode == 0, run.Errors);
        // Keeps only the lines the showcase writes for events a frame applied, cut down to the
        // event's text, because the frame numbers differ from run to run.
        var events = run.Errors.Split('\n').Where(l => l.Contains("Showcase: frame") && l.Contains("focus")).Select(l => l[(l.IndexOf("focus"))..].Trim()).ToList();
        // Only the first three events are compared: the script maps the window again at the end,
        // and more focus events may follow from that.
        Assert.True(events.Count >= 3 && events[0] == "focus lost" && events[1] == "focus gained" && events[2] == "focus lost", string.Join("\n", events) + "\n" + run.Errors);
    }
}
