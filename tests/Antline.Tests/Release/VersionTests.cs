namespace Antline.Tests.Release;

public class VersionTests
{
    [Fact]
    public void The_game_prints_the_git_description_of_its_build()
    {
        var run = Repository.Run(Repository.Dotnet, [typeof(GameRunner).Assembly.Location, "--version"]);
        Assert.Equal(0, run.Code);
        string printed = run.Out.Trim();
        Assert.Equal(BuildVersion.Text, printed);
        Assert.NotEqual("unknown", printed);

        // The tree may have changed since the build (so "-dirty" may differ); the commit it names has not.
        if (Repository.OnPath("git") is not { } git) return;
        var describe = Repository.Run(git, ["describe", "--tags", "--always"], Repository.Root);
        Assert.Equal(0, describe.Code);
        Assert.Equal(describe.Out.Trim(), printed.EndsWith("-dirty", StringComparison.Ordinal) ? printed[..^"-dirty".Length] : printed);
    }
}
