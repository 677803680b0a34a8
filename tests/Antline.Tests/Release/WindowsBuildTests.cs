using System.Text.RegularExpressions;

namespace Antline.Tests.Release;

/// <summary>Wine, with a prefix of its own made once for the test run (its first start takes a while).</summary>
internal static class Wine
{
    private static readonly Lazy<(string? Prefix, string? Missing)> Made = new(Make);

    public static string? Program => Repository.OnPath("wine");

    /// <summary>The environment a Windows program runs in here: the prefix, no Mono or Gecko installers, no debug chatter.</summary>
    // No installers of Wine's own, and no crash debugger: a crash ends the program with its code
    // instead of leaving a debugger that holds the program's output open.
    private const string NoDebugger = "mscoree,mshtml=;winedbg.exe=d";

    public static Dictionary<string, string?> Environment()
    {
        var (prefix, missing) = Made.Value;
        Assert.True(prefix is not null, missing);
        return new() { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = NoDebugger, ["DISPLAY"] = null };
    }

    private static (string?, string?) Make()
    {
        if (Program is null) return (null, "wine is not installed (.ci/run installs it)");
        string prefix = Path.Combine(HeadlessHost.NewTempFolder(), "prefix");
        var env = new Dictionary<string, string?> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = NoDebugger, ["DISPLAY"] = null };
        var boot = Repository.Run(Program, ["wineboot", "--init"], env: env);
        if (boot.Code != 0) return (null, $"wineboot ended with exit {boot.Code}: {boot.Err}");
        // The prefix is ready when its server has finished with it.
        if (Repository.OnPath("wineserver") is { } server) Repository.Run(server, ["--wait"], env: env);
        return (prefix, null);
    }
}

/// <summary>A test of the Windows build under Wine; skipped, with the reason, where there is no build or no Wine (CI has both).</summary>
public sealed class WindowsFactAttribute : FactAttribute
{
    public WindowsFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Windows build test skipped: it runs the build under Wine on Linux.";
        else if (System.Environment.GetEnvironmentVariable(ReleaseBuild.WindowsVariable) is null)
        {
            if (ReleaseBuild.Windows().Missing is { } why) Skip = "Windows build test skipped: " + why + ".";
            else if (Wine.Program is null) Skip = "Windows build test skipped: wine is not installed.";
        }
    }
}

/// <summary>The Windows archive as shipped, started under Wine (ANTLINE_WINDOWS names Antline.exe in CI).</summary>
[Collection(ChildRuns.WindowsBuild)]
public partial class WindowsBuildTests
{
    [GeneratedRegex(@"^level=\d+ scene=\S+ result=(Win|Lose) ants=\d+ gold=\d+ total=\d+$")]
    private static partial Regex LevelLine();

    private static string Exe
    {
        get
        {
            var (program, missing) = ReleaseBuild.Windows();
            Assert.True(program is not null, missing);
            Assert.True(Wine.Program is not null, "wine is not installed (.ci/run installs it)");
            return program!;
        }
    }

    private static Repository.Result Run(params string[] args) => Repository.Run(Wine.Program!, [Exe, .. args], env: Wine.Environment());

    [WindowsFact]
    public void The_Windows_build_plays_three_levels_headless_and_prints_what_the_Linux_build_prints()
    {
        string[] Args(string data) => ["--headless", "--autoplay", "--levels", "3", "--seed", "424242", "--data-dir", data];
        var windows = Run(Args(HeadlessHost.NewTempFolder()));
        var linux = Repository.Run(Repository.Dotnet, [typeof(GameRunner).Assembly.Location, .. Args(HeadlessHost.NewTempFolder())]);

        Assert.True(linux.Code == 0, $"Linux build: exit {linux.Code}\n{linux.Err}");
        Assert.True(windows.Code == 0, $"Windows build: exit {windows.Code}\n{windows.Err}");
        var lines = windows.Out.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(LevelLine(), l));
        Assert.Equal(linux.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries), lines);
        Assert.DoesNotContain("[error]", windows.Err);
    }

    [WindowsFact]
    public void The_Windows_build_prints_its_version_and_refuses_a_wrong_option_with_exit_2()
    {
        var version = Run("--version");
        Assert.Equal(0, version.Code);
        Assert.True(NativeBuild.Same(version.Out.Trim(), BuildVersion.Text), $"Windows {version.Out.Trim()}, tests {BuildVersion.Text}");

        var wrong = Run("--levels", "0");
        Assert.Equal(2, wrong.Code);
        string line = Assert.Single(wrong.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r');
        Assert.Equal("--levels expects a whole number of 1 or more, not '0'. Try 'Antline.exe --help'.", line);
    }

    [WindowsFact]
    public void The_GUI_program_started_from_a_terminal_writes_to_that_terminal()
    {
        // Started through "start /wait", the program has no output of its own and joins the
        // terminal's console; `script` gives the run a terminal and returns the program's exit code.
        var script = Repository.OnPath("script");
        Assert.True(script is not null, "script (util-linux) is not installed");
        string command = $"'{Wine.Program}' start /wait /unix '{Exe}' ";
        var version = Repository.Run(script!, ["-qec", command + "--version", "/dev/null"], env: Wine.Environment());
        Assert.Equal(0, version.Code);
        Assert.Contains(BuildVersion.Text.Replace(".dirty", ""), version.Out);

        var wrong = Repository.Run(script!, ["-qec", command + "--bogus", "/dev/null"], env: Wine.Environment());
        Assert.Equal(2, wrong.Code);
        Assert.Contains("Unknown option '--bogus'. Try 'Antline.exe --help'.", wrong.Out);
    }

    [WindowsFact]
    public void The_Windows_build_opens_its_window_under_Xvfb_and_draws_the_first_level()
    {
        var xvfb = Repository.OnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed (.ci/run installs it)");
        string shot = Path.Combine(HeadlessHost.NewTempFolder(), "windows.png");
        var env = Wine.Environment();
        env.Remove("DISPLAY");
        // Wine's helper processes come and go on the screen as it starts: the server must not reset between them.
        var run = Repository.Run(xvfb!, ["-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24 -noreset",
            Wine.Program!, Exe, "--windowed", "540x960", "--quit-after", "3", "--screenshot", shot, "--data-dir", HeadlessHost.NewTempFolder()], env: env);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Err}");
        Assert.Contains("First frame shown.", run.Err);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The first level drawn: the track's red and white checks, the table's brown and more.
            var colours = new HashSet<uint>();
            int red = 0;
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R | ((uint)c.G << 8) | ((uint)c.B << 16));
                    if (c.R > 200 && c.G < 120 && c.B < 120) red++;
                }
            Assert.True(colours.Count >= 16, $"only {colours.Count} colours on the screenshot");
            Assert.True(red > 100, $"only {red} red samples: the track is not drawn");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
