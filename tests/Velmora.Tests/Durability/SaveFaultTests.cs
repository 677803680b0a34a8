using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Velmora.Tests.Durability;

/// <summary>
/// Saves on a disk that refuses them: a full disk, a file where the folder should be, a folder
/// where the file should be, a folder the player may not write. A folder that cannot be written
/// at start-up stops the run there; a save that fails later reports one error while it keeps
/// failing, keeps the old file, leaves no temporary file, and play goes on.
/// </summary>
[Collection(ChildProcessRuns.Name)]
public class SaveFaultTests
{
    private static readonly string OldPlayer = TestRun.Save(level: 5, reviewLevel: 99);
    private const string OldPrefs = """{ "Gold": 70 }""";

    public static TheoryData<string> Files => new() { Game.FileName, PreferenceStore.FileName };

    [Theory, MemberData(nameof(Files))]
    public void A_folder_where_the_file_should_be_is_kept_aside_and_both_saves_go_through(string blocked)
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(OldPlayer)), ("preferences.json", TestRun.Utf8(OldPrefs)));
        File.Delete(Path.Combine(folder, blocked));
        Directory.CreateDirectory(Path.Combine(folder, blocked, "inside"));
        using var host = DurableRun.Start(folder);

        // Found at start-up as damage, not taken for a missing file that no save can ever replace.
        Assert.Contains(Log.Errors, e => e.Message.Contains(Path.Combine(folder, blocked), StringComparison.Ordinal) && e.Message.Contains("directory"));
        Assert.True(Directory.Exists(Path.Combine(folder, blocked + ".bad", "inside")));

        var errors = TestRun.LoggedDuring(LogLevel.Error, () => PlayAWinAndACollect(host));

        Assert.Empty(errors);
        Assert.True(File.Exists(Path.Combine(folder, blocked)));
        Assert.Empty(TestRun.TempFilesIn(folder));
        PlayGoesOn(host);
    }

    [Fact]
    public void A_file_where_the_folder_should_be_fails_both_saves_and_play_goes_on()
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(OldPlayer)), ("preferences.json", TestRun.Utf8(OldPrefs)));
        using var host = DurableRun.Start(folder);
        Log.EndRun(); // let go of Player.log so the folder can go
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");

        var errors = TestRun.LoggedDuring(LogLevel.Error, () => PlayAWinAndACollect(host));

        Assert.Equal("Directory does not exists", errors[0]);
        Assert.Contains(errors, e => e.StartsWith("Cannot save preferences", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(folder));
        Assert.Empty(TestRun.TempFilesIn(Path.GetDirectoryName(folder)!));
        PlayGoesOn(host);

        // Failing on, the saves say nothing more: one line each, not one per save.
        Assert.Empty(TestRun.LoggedDuring(LogLevel.Error, () => { PlayAWinAndACollect(host); PlayAWinAndACollect(host); }));
        Assert.Equal(2, DataFolder.SaveProblems.Count);
    }

    [FullDiskFact]
    public void A_full_disk_fails_both_saves_keeps_the_old_files_and_play_goes_on()
    {
        var folder = HeadlessHost.NewTempFolder();
        Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "Player.json"), OldPlayer);
            File.WriteAllText(Path.Combine(folder, "preferences.json"), OldPrefs);
            using var host = DurableRun.Start(folder);
            var filler = Path.Combine(folder, "filler");
            FillUp(filler);

            var errors = TestRun.LoggedDuring(LogLevel.Error, () => PlayAWinAndACollect(host));

            Assert.Contains(errors, e => e.Contains("Player.json", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.StartsWith("Cannot save preferences", StringComparison.Ordinal));
            Assert.Equal(OldPlayer, File.ReadAllText(Path.Combine(folder, "Player.json")));
            Assert.Equal(OldPrefs, File.ReadAllText(Path.Combine(folder, "preferences.json")));
            Assert.Empty(TestRun.TempFilesIn(folder));
            PlayGoesOn(host);

            // Once there is room again, the next saves write what the game holds.
            File.Delete(filler);
            Assert.Empty(TestRun.LoggedDuring(LogLevel.Error, () => PlayAWinAndACollect(host)));
            Assert.Empty(DataFolder.SaveProblems);
            Assert.Contains("\"level\": 7", File.ReadAllText(Path.Combine(folder, "Player.json")));
            Assert.Contains("\"Gold\": 90", File.ReadAllText(Path.Combine(folder, "preferences.json")));
        }
        finally
        {
            Log.EndRun();
            Run("umount", folder);
        }
    }

    [ReadOnlyFolderFact, SupportedOSPlatform("linux")]
    public void A_folder_the_player_may_not_write_stops_the_run_at_start_up_with_one_line()
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(OldPlayer)), ("preferences.json", TestRun.Utf8(OldPrefs)));
        // Owned by root, readable by all, writable by root only: read-only for the player below.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        using var child = new ChildProcess("once", folder, AsNobody);
        Assert.Equal(4, child.WaitForEnd());
        var lines = child.Lines;

        // Not a game played on with saves that cannot land: one line naming the folder and why.
        var line = Assert.Single(lines);
        Assert.StartsWith($"refused The data folder '{folder}' cannot be used: no file can be written in it", line);
        Assert.Contains("denied", line);
        Assert.Equal(OldPlayer, File.ReadAllText(Path.Combine(folder, "Player.json")));
        Assert.Equal(OldPrefs, File.ReadAllText(Path.Combine(folder, "preferences.json")));
        Assert.Empty(TestRun.TempFilesIn(folder));
    }

    private static (int Level, int Gold) s_expected;

    /// <summary>What a win and a collect write: the level (Player.json), then the gold (the "Gold" preference, on disk by the frame's end).</summary>
    private static void PlayAWinAndACollect(HeadlessHost host)
    {
        s_expected = (DataHelper.LevelNo + 1, Preferences.GetInt("Gold") + 10);
        DataHelper.LevelNo += 1;
        Preferences.SetInt("Gold", Preferences.GetInt("Gold") + 10);
        host.Step();
    }

    /// <summary>Frames still run and the game holds what it could not save, for the next save to write.</summary>
    private static void PlayGoesOn(HeadlessHost host)
    {
        host.RethrowExceptions = true;
        int frame = World.Current.Time.FrameCount;
        host.Step(5);
        Assert.Equal(frame + 5, World.Current.Time.FrameCount);
        Assert.Equal(s_expected, (DataHelper.LevelNo, Preferences.GetInt("Gold")));
    }

    private static void FillUp(string filler)
    {
        var block = new byte[4096];
        try
        {
            using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            while (true)
            {
                fs.Write(block);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (IOException) { } // full
    }

    internal static string? Run(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"'{string.Join(' ', command)}' failed: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return $"'{command[0]}' cannot run: {e.Message}"; }
    }

    /// <summary>Runs what follows as the user "nobody", with a home the dotnet host may use.</summary>
    internal static readonly string[] AsNobody =
        ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + Path.GetTempPath(), "DOTNET_CLI_HOME=" + Path.GetTempPath()];

    internal static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>Needs a small disk to fill: a tmpfs mount, which takes root on Linux.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    public FullDiskFactAttribute()
    {
        if (s_unavailable.Value is { } why) Skip = "Full-disk test skipped: " + why + ".";
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "it mounts a Linux tmpfs";
        if (!SaveFaultTests.IsRoot) return "mounting a small tmpfs needs root";
        var dir = HeadlessHost.NewTempFolder();
        var failed = SaveFaultTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (failed is null) SaveFaultTests.Run("umount", dir);
        return failed is null ? null : "this machine refuses the mount (" + failed + ")";
    }
}

/// <summary>
/// Needs a folder the saving process may not write. Root may write anywhere, so as root the save
/// runs in a child process under the unprivileged user "nobody" (setpriv); otherwise there is no way
/// to take the rights away from this process alone here.
/// </summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    public ReadOnlyFolderFactAttribute()
    {
        if (s_unavailable.Value is { } why) Skip = "Read-only folder test skipped: " + why + ".";
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "it changes user with setpriv, found on Linux";
        if (!SaveFaultTests.IsRoot) return "changing to the unprivileged user needs root";
        return SaveFaultTests.Run([.. SaveFaultTests.AsNobody, ChildProcess.DotnetPath, "--version"]) is { } failed
            ? "the unprivileged user cannot run dotnet here (" + failed + ")"
            : null;
    }
}
