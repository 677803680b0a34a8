namespace Antline.Tests.Release;

/// <summary>What a Linux system must have beyond the archive, checked before the run.</summary>
[Collection(ChildRuns.Release)]
public class SystemNeedsTests
{
    private static readonly Version Old = new(2, 31), New = new(2, 36);

    [Theory]
    // libssl present, new glibc: nothing missing, window or not.
    [InlineData("libssl.so.3", true, "new", null)]
    [InlineData("libssl.so.1.1", false, "new", null)]
    // No OpenSSL at all: the save's checksums cannot be made, so no run starts.
    [InlineData("", false, "new", "OpenSSL")]
    [InlineData("", true, "new", "OpenSSL")]
    // An old glibc stops only the window, which its library is built for.
    [InlineData("libssl.so.3", true, "old", "glibc 2.35 or newer and this system has 2.31")]
    [InlineData("libssl.so.3", false, "old", null)]
    // Another C library: the window's own loading says what fails.
    [InlineData("libssl.so.3", true, "none", null)]
    public void Says_in_one_line_what_is_missing(string present, bool window, string glibc, string? says)
    {
        var version = glibc switch { "old" => Old, "new" => New, _ => null };
        string? missing = SystemNeeds.MissingOnLinux(window, name => name == present, version);
        if (says is null) Assert.Null(missing);
        else
        {
            Assert.NotNull(missing);
            Assert.Contains(says, missing);
            Assert.DoesNotContain('\n', missing);
        }
    }

    [Fact]
    public void A_run_without_OpenSSL_stops_with_one_line_before_it_touches_the_data_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(HeadlessHost.NewTempFolder(), "data");
        // The runtime looks for exactly the version this names, which no system has.
        var run = Repository.Run(Repository.Dotnet, [typeof(GameRunner).Assembly.Location, "--headless", "--autoplay", "--levels", "1", "--data-dir", data],
            env: new Dictionary<string, string?> { ["CLR_OPENSSL_VERSION_OVERRIDE"] = "99" });
        Assert.Equal(2, run.Code);
        Assert.Equal("", run.Out);
        Assert.Contains("needs OpenSSL 3 or 1.1", Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void This_system_has_what_the_game_needs()
    {
        // The test machine runs the game headless and in the window.
        Assert.Null(SystemNeeds.Missing(window: false));
    }
}
