/*
 * Checks the files that put the game in a Linux desktop's menu, first as they stand in the
 * repository and then after a real run of the install script. The install test builds a small
 * archive folder in a temporary place, installs from it into a home folder beside it, starts the
 * installed command, and uninstalls again. One small parser reads the menu entry both before and
 * after installing, so both copies must keep the same strict form.
 */
namespace Antline.Tests.Release;

/// <summary>The Linux archive's menu entry, icons and installer, installed into a scratch home folder.</summary>
public class DesktopEntryTests
{
    private static string Packaging => Path.Combine(Repository.Root, "packaging", "linux");

    /// <summary>
    /// Blank lines and '#' comments are skipped, and each remaining line must be a key line. The
    /// cut is at the first '=', so a value may itself contain one. A repeated key fails the test
    /// instead of replacing the earlier value.
    /// </summary>
    private static Dictionary<string, string> Entry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0 && l[0] != '#'))
        {
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, $"not a key line: '{line}'");
            Assert.True(keys.TryAdd(line[..eq], line[(eq + 1)..]), $"key given twice: '{line}'");
        }
        return keys;
    }

    [Fact]
    public void The_entry_names_the_game_its_command_and_its_icon()
    {
        var e = Entry(Path.Combine(Packaging, "antline.desktop"));
        Assert.Equal("Application", e["Type"]);
        Assert.Equal("Antline", e["Name"]);
        Assert.Equal("antline", e["Exec"]);
        Assert.Equal("antline", e["Icon"]);
        Assert.Equal("false", e["Terminal"]);
        // Categories is a list parted by semicolons; splitting it makes "Game" match a whole item
        // and not a part of a longer one.
        Assert.Contains("Game", e["Categories"].Split(';'));
        // The window's class is its title, so a launcher matches the running game to its entry.
        Assert.Equal(Product.Name, e["StartupWMClass"]);
        Assert.Equal(Product.Name, new Engine.Desktop.DesktopOptions().Title);
    }

    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void Each_icon_is_a_square_png_of_its_size(int size)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Packaging, $"antline-{size}.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        // PNG numbers are big-endian: the bytes 0, 0, 1, 0 give 1 << 8, which is 256.
        int Int(int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
        Assert.Equal((size, size), (Int(16), Int(20))); // the IHDR chunk's width and height
    }

    [Fact]
    public void The_installer_puts_the_game_in_the_menu_and_on_the_path_and_takes_it_away_again()
    {
        // Without a Unix shell the test returns here and counts as passed, not as skipped.
        if (OperatingSystem.IsWindows() || Repository.OnPath("sh") is not { } sh) return;
        string root = HeadlessHost.NewTempFolder();
        // The space in the folder's name makes the script's quoting part of the test.
        string home = Path.Combine(root, "home dir");
        // A stand-in archive: the packaging files beside a program that says where it runs from.
        string archive = Path.Combine(root, "antline-test-linux-x64");
        Directory.CreateDirectory(Path.Combine(archive, "icons"));
        foreach (var f in new[] { "antline.desktop", "install.sh" }) File.Copy(Path.Combine(Packaging, f), Path.Combine(archive, f));
        foreach (var f in Directory.GetFiles(Packaging).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".svg", StringComparison.Ordinal)))
            File.Copy(f, Path.Combine(archive, "icons", Path.GetFileName(f)));
        // The program resolves its own path through links before printing its folder, so starting
        // it by the command in bin shows where the real file lies.
        File.WriteAllText(Path.Combine(archive, "Antline"), "#!/bin/sh\necho \"antline from $(dirname \"$(readlink -f \"$0\")\")\"\n");
        File.SetUnixFileMode(Path.Combine(archive, "Antline"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["PREFIX"] = null };
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            env["PREFIX"] = Path.Combine(home, ".local"); // as root the installer goes system-wide; keep it in the scratch folder

        // The exit code is checked with the script's error output as the message, so a failed
        // install explains itself.
        var install = Repository.Run(sh, [Path.Combine(archive, "install.sh")], env: env);
        Assert.True(install.Code == 0, install.Err);

        string lib = Path.Combine(home, ".local", "lib", "antline");
        string share = Path.Combine(home, ".local", "share");
        string bin = Path.Combine(home, ".local", "bin", "antline");
        var entry = Entry(Path.Combine(share, "applications", "antline.desktop"));
        // Exec is a command line, so the path with a space needs quotes; TryExec is a plain path
        // and has none.
        Assert.Equal($"\"{lib}/Antline\"", entry["Exec"]);
        Assert.Equal($"{lib}/Antline", entry["TryExec"]);
        Assert.Equal("antline", entry["Icon"]);
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", "antline.svg")));
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "antline.png")));

        var started = Repository.Run(bin, []);
        // The printed folder is the installed one, not the archive's, which proves the command
        // does not depend on the unpacked archive.
        Assert.Equal($"antline from {lib}", started.Out.Trim());

        // The same environment is passed as for the install, so that the script looks in the same
        // places for what it is to remove.
        var uninstall = Repository.Run(sh, [Path.Combine(archive, "install.sh"), "--uninstall"], env: env);
        Assert.True(uninstall.Code == 0, uninstall.Err);
        Assert.False(Directory.Exists(lib));
        // File.Exists follows a link and is false when its target is gone. As the lib folder has
        // just been removed, a link left behind would go unseen without the LinkTarget check.
        Assert.False(File.Exists(bin) || new FileInfo(bin).LinkTarget is not null);
        Assert.False(File.Exists(Path.Combine(share, "applications", "antline.desktop")));
    }
}
