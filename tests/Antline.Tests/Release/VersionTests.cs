/*
 * Checks the version in three places: what the built game prints, what its assembly carries, and
 * what packaging/version.targets works out from a git history. The first two compare with
 * BuildVersion.Text, and the first also asks git for the checkout's commit and tag. The last takes
 * a scratch folder step by step from no repository to a full release, so each step rests on those
 * before it and their order matters. Where git is not on the path, the git checks are left out and
 * the tests can still pass.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Antline.Tests.Release;

[Collection(ChildRuns.Release)]
public partial class VersionTests
{
    // A semantic version: X.Y.Z, an optional pre-release, an optional build (the commit, ".dirty" for changes not committed).
    [GeneratedRegex(@"^(\d+)\.(\d+)\.(\d+)(-[0-9A-Za-z.]+)?(\+[0-9a-f]+(\.dirty)?)?$")]
    private static partial Regex SemanticVersion();

    [Fact]
    public void The_game_prints_its_semantic_version_which_names_this_commit()
    {
        var run = Repository.Run(Repository.Dotnet, [typeof(GameRunner).Assembly.Location, "--version"]);
        Assert.Equal(0, run.Code);
        string printed = run.Out.Trim();
        Assert.Equal(BuildVersion.Text, printed);
        Assert.Matches(SemanticVersion(), printed);

        if (Repository.OnPath("git") is not { } git) return;
        var head = Repository.Run(git, ["rev-parse", "--short=12", "HEAD"], Repository.Root);
        Assert.Equal(0, head.Code);
        // On a release tag the version is the tag's alone; anywhere else it names the commit.
        var tag = Repository.Run(git, ["describe", "--tags", "--exact-match", "--match", "v[0-9]*"], Repository.Root);
        // A clean tagged commit prints 0.1.0 and must match the tag v0.1.0. With uncommitted
        // changes the printed version has a plus part, so it takes the other branch although a tag
        // was found. Without a tag, describe exits non-zero and the commit's digits must follow
        // the plus.
        if (tag.Code == 0 && !printed.Contains('+')) Assert.Equal("v" + printed, tag.Out.Trim());
        else Assert.Contains("+" + head.Out.Trim(), printed);
    }

    [Fact]
    public void The_assembly_and_file_versions_carry_the_numbers()
    {
        var m = SemanticVersion().Match(BuildVersion.Text);
        Assert.True(m.Success, BuildVersion.Text);
        string numbers = $"{m.Groups[1].Value}.{m.Groups[2].Value}.{m.Groups[3].Value}";
        var assembly = typeof(GameRunner).Assembly;
        Assert.Equal(numbers + ".0", assembly.GetName().Version!.ToString());
        string file = FileVersionInfo.GetVersionInfo(assembly.Location).FileVersion!;
        Assert.StartsWith(numbers + ".", file);
        // Must be equal to the last character, so anything the build appends to the informational
        // version fails here.
        Assert.Equal(BuildVersion.Text, assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion);
    }

    /// <summary>The version rule on a scratch repository, one step of a release's life at a time.</summary>
    [Fact]
    public void Versions_follow_the_release_tags()
    {
        if (Repository.OnPath("git") is not { } git) return;
        string repo = HeadlessHost.NewTempFolder();
        // Commits and annotated tags need an identity. The last two entries keep the machine's
        // system settings and the user's ~/.gitconfig out, so that local settings such as signing
        // do not change the result.
        var env = new Dictionary<string, string?>
        {
            ["GIT_AUTHOR_NAME"] = "t", ["GIT_AUTHOR_EMAIL"] = "t@t", ["GIT_COMMITTER_NAME"] = "t", ["GIT_COMMITTER_EMAIL"] = "t@t",
            ["GIT_CONFIG_NOSYSTEM"] = "1", ["HOME"] = repo,
        };
        void Git(params string[] args)
        {
            var r = Repository.Run(git, args, repo, env);
            Assert.True(r.Code == 0, $"git {string.Join(' ', args)}: {r.Err}");
        }
        // Asks git at each call, because every commit moves HEAD.
        string Hash() => Repository.Run(git, ["rev-parse", "--short=12", "HEAD"], repo, env).Out.Trim();
        (string Version, string File) Version()
        {
            // Asked for two properties, msbuild runs the target and prints them as JSON; asked for
            // only one, it would print the bare value and the parsing below would fail.
            var r = Repository.Run(Repository.Dotnet, ["msbuild", Path.Combine(Repository.Root, "packaging", "version.targets"), "-nologo",
                "-t:AntlineVersion", $"-p:AntlineGitDir={repo}", "-getProperty:AntlineVersion", "-getProperty:AntlineFileVersion"]);
            Assert.True(r.Code == 0, r.Out + r.Err);
            using var json = System.Text.Json.JsonDocument.Parse(r.Out);
            var p = json.RootElement.GetProperty("Properties");
            return (p.GetProperty("AntlineVersion").GetString()!, p.GetProperty("AntlineFileVersion").GetString()!);
        }
        // The text is both the file's content and the message. It must differ from what is
        // committed, or git has nothing to commit and Git() fails the test.
        void Commit(string text)
        {
            File.WriteAllText(Path.Combine(repo, "f.txt"), text);
            Git("add", "f.txt");
            Git("commit", "-q", "-m", text);
        }

        // Not a repository at all (a source archive).
        Assert.Equal(("0.0.0-dev", "0.0.0.0"), Version());
        Git("init", "-q");
        Commit("one");
        Commit("two");
        // With no version tag the numbers stay 0.0.0, and the two commits give dev.2 and a fourth
        // file number of 2.
        Assert.Equal(($"0.0.0-dev.2+{Hash()}", "0.0.0.2"), Version());
        Git("tag", "-a", "v0.1.0", "-m", "first release");
        Assert.Equal(("0.1.0", "0.1.0.0"), Version());
        // Changes a tracked file without committing: HEAD is still the tagged commit, so the
        // numbers stay and the hash with .dirty is added.
        File.WriteAllText(Path.Combine(repo, "f.txt"), "changed");
        Assert.Equal(($"0.1.0+{Hash()}.dirty", "0.1.0.0"), Version());
        Commit("three");
        // The commit took in the changed file, so .dirty is gone. One commit past a full release
        // raises the last number, 0.1.0 to 0.1.1, which makes the dev version sort above that
        // release.
        Assert.Equal(($"0.1.1-dev.1+{Hash()}", "0.1.1.1"), Version());
        Git("tag", "-a", "v0.2.0-rc.1", "-m", "candidate");
        Commit("four");
        Commit("five");
        // After a pre-release tag the numbers are not raised: dev.2 is appended to rc.1, which
        // sorts above the candidate and below 0.2.0.
        Assert.Equal(($"0.2.0-rc.1.dev.2+{Hash()}", "0.2.0.2"), Version());
        // A tag that is not a version names no release.
        Git("tag", "-a", "nightly", "-m", "not a release");
        // A lightweight tag, unlike the annotated ones above, on the same commit as nightly: it
        // must count as a release and win over the other.
        Git("tag", "v1.0.0");
        Assert.Equal(("1.0.0", "1.0.0.0"), Version());
    }
}
