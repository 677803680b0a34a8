using System.Text.RegularExpressions;

namespace Antline.Tests.Release;

/// <summary>
/// The native-compiled Linux program from the release: built once per CI run by `./release
/// linux-x64-native` in .ci/run (which names it in ANTLINE_NATIVE), never by the tests.
/// </summary>
internal static class NativeBuild
{
    public const string Variable = "ANTLINE_NATIVE";

    /// <summary>The program, or why these tests cannot run here.</summary>
    public static (string? Program, string? Missing) Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named)
            return File.Exists(named) ? (named, null) : (null, $"{Variable} names '{named}', which does not exist");
        // Without the variable: the newest one ./release left, if it was built from this commit.
        var found = Directory.Exists(Path.Combine(Repository.Root, "out", "release"))
            ? new DirectoryInfo(Path.Combine(Repository.Root, "out", "release"))
                .GetFiles("Antline", SearchOption.AllDirectories)
                .Where(f => f.Directory!.Name.EndsWith("-linux-x64-native", StringComparison.Ordinal))
                .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        if (found is null) return (null, "no native build: run ./release linux-x64-native (CI does) or set " + Variable);
        var version = Repository.Run(found.FullName, ["--version"]).Out.Trim();
        return Same(version, BuildVersion.Text)
            ? (found.FullName, null)
            : (null, $"the native build in '{found.DirectoryName}' is of {version}, not of this build ({BuildVersion.Text})");
    }

    // ".dirty" follows the working tree, which the tests' own build may have changed; the commit may not.
    public static bool Same(string a, string b) => Commit(a) == Commit(b);

    private static string Commit(string v) => v.EndsWith(".dirty", StringComparison.Ordinal) ? v[..^".dirty".Length] : v;
}

/// <summary>A test of the native build; skipped, with the reason, where none was built (CI always builds it).</summary>
public sealed class NativeFactAttribute : FactAttribute
{
    public NativeFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Native build test skipped: the native build is for Linux.";
        else if (Environment.GetEnvironmentVariable(NativeBuild.Variable) is null && NativeBuild.Find().Missing is { } why)
            Skip = "Native build test skipped: " + why + ".";
    }
}

[Collection(ChildRuns.NativeBuild)]
public partial class NativeBuildTests
{
    [GeneratedRegex(@"^level=\d+ scene=\S+ result=(Win|Lose) ants=\d+ gold=\d+ total=\d+$")]
    private static partial Regex LevelLine();

    private static string Program
    {
        get
        {
            var (program, missing) = NativeBuild.Find();
            Assert.True(program is not null, missing);
            return program!;
        }
    }

    [NativeFact]
    public void The_native_build_is_this_commit()
    {
        var run = Repository.Run(Program, ["--version"]);
        Assert.Equal(0, run.Code);
        Assert.True(NativeBuild.Same(run.Out.Trim(), BuildVersion.Text), $"native {run.Out.Trim()}, tests {BuildVersion.Text}");
    }

    [NativeFact]
    public void The_native_build_plays_three_levels_with_the_bot_and_prints_what_the_JIT_build_prints()
    {
        string[] Args(string data) => ["--headless", "--autoplay", "--levels", "3", "--seed", "424242", "--data-dir", data];
        var native = Repository.Run(Program, Args(HeadlessHost.NewTempFolder()));
        var jit = Repository.Run(Repository.Dotnet, [typeof(GameRunner).Assembly.Location, .. Args(HeadlessHost.NewTempFolder())]);

        Assert.True(jit.Code == 0, $"JIT build: exit {jit.Code}\n{jit.Err}");
        Assert.True(native.Code == 0, $"native build: exit {native.Code}\n{native.Err}");
        var lines = native.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(LevelLine(), l));
        Assert.Equal(jit.Out, native.Out);
        Assert.DoesNotContain("[error]", native.Err);
    }

    [NativeFact]
    public void The_native_build_opens_its_window_under_Xvfb_and_saves_a_screenshot()
    {
        var xvfb = Repository.OnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed (.ci/run installs it)");
        string shot = Path.Combine(HeadlessHost.NewTempFolder(), "native.png");
        var run = Repository.Run(xvfb!, ["-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24",
            Program, "--windowed", "540x960", "--quit-after", "3", "--screenshot", shot, "--data-dir", HeadlessHost.NewTempFolder()]);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Err}\n{run.Out}");
        Assert.Contains("First frame shown.", run.Err);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // A drawn screen, not a blank one: the splash has its backdrop, its title and its art.
            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R | ((uint)c.G << 8) | ((uint)c.B << 16));
                }
            Assert.True(colours.Count >= 16, $"only {colours.Count} colours on the screenshot");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
