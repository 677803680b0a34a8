/*
 * Tests the raw material of the releases: icons, property list, readme files, licence texts, the
 * game's content folder and the release script. The icon tests run the packing script through
 * bash, write to a temporary folder, and read the result back to compare it byte for byte with the
 * source pictures. The text tests look for phrases a player or a later build step needs. The last
 * test runs the release script in a small git repository of its own, so the state of the real
 * working tree has no effect on it.
 */
namespace Antline.Tests.Release;

/// <summary>What goes into every archive, checked from the repository without building one.</summary>
[Collection(ChildRuns.Release)]
public class PackagingTests
{
    private static string Packaging => Path.Combine(Repository.Root, "packaging");
    /// <summary>
    /// The order matters: the pictures are packed in this order, and the icon file is expected to
    /// list them the same way.
    /// </summary>
    private static readonly int[] IconSizes = [48, 128, 256];

    private static string Png(int size) => Path.Combine(Packaging, "linux", $"antline-{size}.png");

    /// <summary>
    /// Returns the script's result without judging it, so that tests of refusals can check the exit
    /// code. A missing bash fails the test instead of skipping it.
    /// </summary>
    private static Repository.Result Icons(params string[] args)
    {
        Assert.True(Repository.OnPath("bash") is not null, "bash is not installed");
        return Repository.Run("bash", [Path.Combine(Packaging, "icons.sh"), .. args]);
    }

    [Fact]
    public void The_Windows_icon_holds_each_png_as_it_is()
    {
        string ico = Path.Combine(HeadlessHost.NewTempFolder(), "antline.ico");
        var run = Icons(["ico", ico, .. IconSizes.Select(Png)]);
        Assert.True(run.Code == 0, run.Err);
        var images = IconFiles.Ico(File.ReadAllBytes(ico));
        // Compares the order as well as the sizes; the reader has already checked each stated size
        // against the picture itself.
        Assert.Equal(IconSizes, images.Select(i => i.Size));
        // Equal bytes mean the pictures were stored untouched, not scaled or compressed again.
        foreach (var (size, png) in images) Assert.Equal(File.ReadAllBytes(Png(size)), png);
    }

    [Fact]
    public void The_macOS_icon_puts_each_png_in_the_slot_of_its_size()
    {
        string icns = Path.Combine(HeadlessHost.NewTempFolder(), "Antline.icns");
        var run = Icons("icns", icns, Png(128), Png(256));
        Assert.True(run.Code == 0, run.Err);
        var entries = IconFiles.Icns(File.ReadAllBytes(icns));
        // 128 and 256 pixels, and 256 again as 128 at double density.
        Assert.Equal(["ic07", "ic08", "ic13"], entries.Select(e => e.Type));
        // The types and their order were asserted just above, so the entries can be taken by
        // index.
        Assert.Equal(File.ReadAllBytes(Png(128)), entries[0].Data);
        Assert.Equal(File.ReadAllBytes(Png(256)), entries[1].Data);
        Assert.Equal(entries[1].Data, entries[2].Data);
    }

    [Fact]
    public void The_icon_packer_refuses_what_it_cannot_pack()
    {
        string dir = HeadlessHost.NewTempFolder();
        string text = Path.Combine(dir, "not.png");
        // The text is longer than the 24 bytes that reach to the end of a PNG's width and height,
        // so a check of length alone would let it through.
        File.WriteAllText(text, "not a picture at all, but long enough to hold a header");
        Assert.Equal(2, Icons("ico", Path.Combine(dir, "a.ico"), text).Code);
        // 48 pixels have no slot in an icns file.
        Assert.Equal(2, Icons("icns", Path.Combine(dir, "a.icns"), Png(48)).Code);
        // The picture is a good one, so the unknown format name is what must cause the refusal.
        Assert.Equal(2, Icons("bmp", Path.Combine(dir, "a.bmp"), Png(48)).Code);
    }

    [Fact]
    public void The_app_bundle_property_list_parses_and_names_the_program_and_its_icon()
    {
        var plist = IconFiles.Plist(File.ReadAllBytes(Path.Combine(Packaging, "macos", "Info.plist")));
        Assert.Equal("Antline", plist["CFBundleExecutable"]);
        // The same file name as the macOS icon test packs; the bundle finds its icon by this name.
        Assert.Equal("Antline.icns", plist["CFBundleIconFile"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // At least two parts joined by dots, each of letters, digits or hyphens: "a.b" passes, "a"
        // and "a..b" do not.
        Assert.Matches(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$", plist["CFBundleIdentifier"]);
        // The window library for macOS is built for macOS 15.
        Assert.Equal("15.0", plist["LSMinimumSystemVersion"]);
        // The repository's copy must still hold these marks; a version typed in by hand would fail
        // here.
        Assert.Equal(("@NUMBERS@", "@VERSION@"), (plist["CFBundleShortVersionString"], plist["AntlineVersion"]));
    }

    [Theory]
    [InlineData("linux", "~/.local/share/Antline", "./install.sh --uninstall")]
    [InlineData("windows", @"%LOCALAPPDATA%\Antline", "Delete this folder")]
    [InlineData("macos", "~/Library/Application Support/Antline", "Move Antline.app to the Bin")]
    public void Each_player_readme_says_how_to_start_play_where_the_save_is_what_is_needed_and_how_to_uninstall(string system, string save, string uninstall)
    {
        string text = File.ReadAllText(Path.Combine(Packaging, system, "README.txt"));
        // Each heading must fill a line of its own, with a line feed on both sides. A heading on
        // the very first line, or a file with Windows line ends, would not match.
        foreach (var part in new[] { "Start", "Controls", "Your save", "What the system needs", "Uninstall" })
            Assert.Contains("\n" + part + "\n", text);
        Assert.Contains(save, text);
        Assert.Contains(uninstall, text);
        // The mark has to be present in the repository's text, as with the property list.
        Assert.Contains("@VERSION@", text);
        Assert.Contains("THIRD-PARTY-NOTICES.txt", text);
    }

    [Fact]
    public void The_readme_for_macOS_says_how_to_open_an_app_that_is_not_signed()
    {
        string text = File.ReadAllText(Path.Combine(Packaging, "macos", "README.txt"));
        // Two ways past the system's block are required: the button in the settings and the
        // command that removes the quarantine attribute.
        Assert.Contains("Open Anyway", text);
        Assert.Contains("xattr -dr com.apple.quarantine", text);
    }

    [Fact]
    public void The_licence_is_MIT_and_the_notices_cover_every_shipped_component()
    {
        Assert.StartsWith("MIT License", File.ReadAllText(Path.Combine(Repository.Root, "LICENSE")));
        string notices = File.ReadAllText(Path.Combine(Repository.Root, "THIRD-PARTY-NOTICES"));
        // A newly shipped component has to be added to this list by hand; the test cannot discover
        // it. The fonts below are the exception, as they are read from the folder.
        foreach (var component in new[] { "raylib", "Raylib-cs", "GLFW", "miniaudio", ".NET Foundation", "Bitstream Vera", "DejaVu" })
            Assert.Contains(component, notices);
        // Every font the game ships is a DejaVu font, whose licence is in the notices.
        var fonts = Directory.GetFiles(Path.Combine(Repository.Root, "game", "content", "fonts"), "*.ttf");
        // Assert.All passes on an empty list, so a moved or emptied folder would go unnoticed
        // without this line.
        Assert.NotEmpty(fonts);
        Assert.All(fonts, f => Assert.StartsWith("DejaVu", Path.GetFileName(f)));
    }

    [Fact]
    public void The_designers_level_notes_stay_out_of_the_build()
    {
        // The content folder beside the game's assembly is what the build copied, as opposed to
        // the source folder in the repository.
        string content = Path.Combine(Path.GetDirectoryName(typeof(GameRunner).Assembly.Location)!, "content");
        // The first two checks give the third its meaning: the levels were copied, and the notes
        // do exist in the source, so their absence here comes from being left out.
        Assert.True(File.Exists(Path.Combine(content, "levels", "level-01.json")));
        Assert.True(File.Exists(Path.Combine(Repository.Root, "game", "content", "levels", "README.md")));
        Assert.False(File.Exists(Path.Combine(content, "levels", "README.md")));
    }

    [Fact]
    public void The_release_refuses_a_tree_with_changes_not_committed()
    {
        // Without git or bash the test returns here and counts as passed.
        if (Repository.OnPath("git") is not { } git || Repository.OnPath("bash") is null) return;
        string repo = HeadlessHost.NewTempFolder();
        // The commit needs an author and a committer. Pointing HOME at the new folder and turning
        // off the system configuration keeps the machine's own git settings, such as commit
        // signing, from changing the outcome.
        var env = new Dictionary<string, string?>
        {
            ["GIT_AUTHOR_NAME"] = "t", ["GIT_AUTHOR_EMAIL"] = "t@t", ["GIT_COMMITTER_NAME"] = "t", ["GIT_COMMITTER_EMAIL"] = "t@t",
            ["GIT_CONFIG_NOSYSTEM"] = "1", ["HOME"] = repo,
        };
        // The script is copied and committed first, so it is not itself a change and the stray
        // file makes the count exactly 1.
        File.Copy(Path.Combine(Repository.Root, "release"), Path.Combine(repo, "release"));
        foreach (var args in new[] { new[] { "init", "-q" }, ["add", "release"], ["commit", "-q", "-m", "release"] })
            Assert.Equal(0, Repository.Run(git, args, repo, env).Code);
        // The file is never added to git, so the test covers untracked files and not just edited
        // ones.
        File.WriteAllText(Path.Combine(repo, "stray.txt"), "not committed");

        // Refused before anything is built: nothing of the build tools is there to run.
        var run = Repository.Run("bash", [Path.Combine(repo, "release"), "linux-x64"], repo, env);
        Assert.Equal(2, run.Code);
        Assert.Contains("1 paths are changed or not committed", run.Err);
        // The message has to name the option that overrides the refusal.
        Assert.Contains("--allow-dirty", run.Err);
        // No output folder may appear, which shows the check comes before the script creates
        // anything there.
        Assert.False(Directory.Exists(Path.Combine(repo, "out")));
        // The list of builds needs no clean tree.
        Assert.Equal(0, Repository.Run("bash", [Path.Combine(repo, "release"), "--list"], repo, env).Code);
    }
}
