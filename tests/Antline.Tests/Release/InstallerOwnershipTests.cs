/*
 * Runs the real install script against folders that already hold something, to pin down what it
 * may overwrite or delete. Each test lays out a small archive and a prefix inside a fresh
 * temporary folder, puts files in the way, runs the script through sh, and compares those files
 * afterwards. The cases are a user's files present before installing, a menu entry changed between
 * install and uninstall, a second run from the installed copy itself, and an unrelated folder at
 * the install location.
 */
namespace Antline.Tests.Release;

/// <summary>
/// The installer replaces and removes only the names it made and recorded: a user's own command,
/// menu entry or icon under the same name stays; a '%' in the path is escaped in the menu entry;
/// run again from a link to the installed folder, it leaves the installation whole.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // the installer is a Linux shell script
public class InstallerOwnershipTests
{
    private static string Packaging => Path.Combine(Repository.Root, "packaging", "linux");

    /// <summary>
    /// Lays out the packaging files as an unpacked archive, with a one-line script as the program,
    /// and returns its folder. File.Copy refuses to overwrite, so each call needs a root that has
    /// not been used for this before.
    /// </summary>
    private static string Archive(string root)
    {
        string archive = Path.Combine(root, "antline-test-linux-x64");
        Directory.CreateDirectory(Path.Combine(archive, "icons"));
        foreach (var f in new[] { "antline.desktop", "install.sh" }) File.Copy(Path.Combine(Packaging, f), Path.Combine(archive, f));
        foreach (var f in Directory.GetFiles(Packaging).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".svg", StringComparison.Ordinal)))
            File.Copy(f, Path.Combine(archive, "icons", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(archive, "Antline"), "#!/bin/sh\necho antline\n");
        File.SetUnixFileMode(Path.Combine(archive, "Antline"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return archive;
    }

    [Fact]
    public void A_users_own_files_stay_and_a_percent_sign_is_escaped_in_the_menu_entry()
    {
        // Without a Unix shell the test ends here as passed.
        if (OperatingSystem.IsWindows() || Repository.OnPath("sh") is not { } sh) return;
        string root = HeadlessHost.NewTempFolder();
        // The percent sign and spaces end up in every installed path, which the check of the menu
        // entry below relies on.
        string home = Path.Combine(root, "home 100% mine");
        string prefix = Path.Combine(home, ".local");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["PREFIX"] = prefix };
        string archive = Archive(root);
        string bin = Path.Combine(prefix, "bin", "antline");
        string entry = Path.Combine(prefix, "share", "applications", "antline.desktop");
        string icon = Path.Combine(prefix, "share", "icons", "hicolor", "48x48", "apps", "antline.png");
        // The command and the 48-pixel icon are put in place before the install, so they cannot be
        // the installer's own work.
        Directory.CreateDirectory(Path.GetDirectoryName(bin)!);
        File.WriteAllText(bin, "#!/bin/sh\necho my own antline\n");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllText(icon, "my own icon");

        var install = Repository.Run(sh, [Path.Combine(archive, "install.sh")], env: env);
        Assert.True(install.Code == 0, install.Err);
        // Meeting a user's file is no failure: the script exits with 0, but has to say that it
        // left something alone.
        Assert.Contains("Left as they are", install.Out);
        Assert.Equal("#!/bin/sh\necho my own antline\n", File.ReadAllText(bin));
        Assert.Equal("my own icon", File.ReadAllText(icon));
        string lib = Path.Combine(prefix, "lib", "antline");
        var lines = File.ReadAllLines(entry);
        // In Exec a '%' starts a field code and is doubled, so "home 100% mine" is written "home
        // 100%% mine". TryExec is a plain path and keeps the single sign.
        Assert.Contains($"Exec=\"{lib.Replace("%", "%%")}/Antline\"", lines);
        Assert.Contains($"TryExec={lib}/Antline", lines);

        // The user replaces the menu entry with their own after the install: uninstall keeps it.
        File.WriteAllText(entry, "[Desktop Entry]\nName=Mine\n");
        // This run must tell its own files from three that are now the user's: the command, the
        // icon and the rewritten menu entry.
        var uninstall = Repository.Run(sh, [Path.Combine(archive, "install.sh"), "--uninstall"], env: env);
        Assert.True(uninstall.Code == 0, uninstall.Err);
        Assert.False(Directory.Exists(lib));
        Assert.Equal("[Desktop Entry]\nName=Mine\n", File.ReadAllText(entry));
        Assert.Equal("#!/bin/sh\necho my own antline\n", File.ReadAllText(bin));
        Assert.Equal("my own icon", File.ReadAllText(icon));
        // No icon of the user's was put at this size, so one found here would be left over from
        // the install. It shows that uninstalling still clears the icons while sparing the
        // 48-pixel one.
        Assert.False(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", "antline.png")));
    }

    [Fact]
    public void Run_again_from_a_link_to_the_installed_folder_it_keeps_the_installation()
    {
        if (OperatingSystem.IsWindows() || Repository.OnPath("sh") is not { } sh) return;
        string root = HeadlessHost.NewTempFolder();
        string prefix = Path.Combine(root, "home", ".local");
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(root, "home"), ["XDG_DATA_HOME"] = null, ["PREFIX"] = prefix };
        var first = Repository.Run(sh, [Path.Combine(Archive(root), "install.sh")], env: env);
        Assert.True(first.Code == 0, first.Err);
        string lib = Path.Combine(prefix, "lib", "antline");
        string link = Path.Combine(root, "installed");
        // Through the link, the script's source and its destination are one folder under two
        // paths. Comparing the paths as text would miss that, and clearing the destination before
        // copying would destroy the source.
        File.CreateSymbolicLink(link, lib);

        var again = Repository.Run(sh, [Path.Combine(link, "install.sh")], env: env);
        Assert.True(again.Code == 0, again.Err);
        Assert.True(File.Exists(Path.Combine(lib, "Antline")));
        // The script has to survive as well, as it is the copy a player would run to uninstall.
        Assert.True(File.Exists(Path.Combine(lib, "install.sh")));
        // Running the command shows that the link or file in bin still leads to a working program,
        // not just that the files exist.
        Assert.Equal("antline", Repository.Run(Path.Combine(prefix, "bin", "antline"), []).Out.Trim());

        // A folder of someone else's at the install's name is not replaced.
        string other = Path.Combine(root, "other", ".local");
        // The folder has the install's name but holds only a note, with nothing in it from an
        // earlier install.
        Directory.CreateDirectory(Path.Combine(other, "lib", "antline"));
        File.WriteAllText(Path.Combine(other, "lib", "antline", "notes.txt"), "mine");
        // A second archive is laid out under "b", as the first already fills its place under root.
        // HOME and PREFIX both point to the other home, away from the working installation.
        var refused = Repository.Run(sh, [Path.Combine(Archive(Path.Combine(root, "b")), "install.sh")],
            env: new Dictionary<string, string?> { ["HOME"] = Path.Combine(root, "other"), ["XDG_DATA_HOME"] = null, ["PREFIX"] = other });
        // Here the script must give up with code 1, unlike the single files above, which it steps
        // around and still succeeds.
        Assert.Equal(1, refused.Code);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(other, "lib", "antline", "notes.txt")));
    }
}
