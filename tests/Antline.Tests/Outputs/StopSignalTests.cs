using Antline.Replays;

namespace Antline.Tests.Outputs;

/// <summary>
/// Ctrl-C, SIGTERM and SIGHUP end a run as quitting does: the exit code is 128 + the signal's
/// number, nothing is left in the temporary folder, an output not made leaves its name as it was,
/// and a recording keeps the levels it finished. Each signal is sent once the game has reported
/// the progress it is sent at.
/// </summary>
[Collection(ChildRuns.Executable)]
public class StopSignalTests
{
    public static TheoryData<int> Signals => new() { 2, 15, 1 };

    [Theory, MemberData(nameof(Signals))]
    public void A_headless_run_stopped_by_a_signal_cleans_up_and_keeps_its_finished_levels(int signal)
    {
        string dir = HeadlessHost.NewTempFolder();
        string temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        string wav = Path.Combine(dir, "run.wav"), record = Path.Combine(dir, "run.jsonl");
        int code;
        using (var child = GameChild.Start(["--headless", "--autoplay", "--levels", "6", "--data-dir", Path.Combine(dir, "data"),
                   "--audio-out", wav, "--record", record], temp))
        {
            child.WaitForLine(l => l.StartsWith("level=1 ", StringComparison.Ordinal));
            child.Signal(signal);
            code = child.WaitForExit();
        }
        Assert.Equal(128 + signal, code);
        // The sound was not finished: no file under its name and no temporary one beside it.
        Assert.Equal(["data", "run.jsonl", "tmp"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        var file = ReplayFileReader.Read(record);
        Assert.False(file.Complete);
        Assert.NotEmpty(file.Lines);
        // Nothing of the run is left in the data folder but the game's own files.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), ".*.tmp"));
    }

    [Theory, MemberData(nameof(Signals))]
    public void A_replay_stopped_by_a_signal_removes_its_data_folder_and_sweeps_those_of_killed_replays(int signal)
    {
        string dir = HeadlessHost.NewTempFolder();
        string record = Path.Combine(dir, "run.jsonl");
        var (code, _, err) = GameChild.Run("--headless", "--autoplay", "--levels", "4", "--data-dir", Path.Combine(dir, "data"), "--record", record);
        Assert.True(code == 0, err);
        string temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        // What a replay killed outright left, and the folder of a replay still running.
        string killed = Directory.CreateDirectory(Path.Combine(temp, $"{ReplayDataFolder.Prefix}{HostileNames.DeadProcessId()}-abc123")).FullName;
        File.WriteAllText(Path.Combine(killed, "Player.json"), "{}");
        string running = Directory.CreateDirectory(Path.Combine(temp, $"{ReplayDataFolder.Prefix}{Environment.ProcessId}-def456")).FullName;

        using (var child = GameChild.Start(["--headless", "--replay", record], temp))
        {
            child.WaitForLine(l => l.StartsWith("level=1 ", StringComparison.Ordinal));
            Assert.False(Directory.Exists(killed));
            child.Signal(signal);
            code = child.WaitForExit();
            Assert.Contains("was stopped by a signal", child.Errors);
        }
        Assert.Equal(128 + signal, code);
        Assert.Equal([running], Directory.GetFileSystemEntries(temp));
    }

    [Fact]
    public void A_level_report_stopped_by_SIGTERM_stops_its_children_and_removes_its_scratch_folder()
    {
        string temp = HeadlessHost.NewTempFolder();
        var children = new List<int>();
        int code;
        using (var report = GameChild.Start(["--level-report", "--jobs", "2", "--report-levels", "level-01,level-02", "--players", "skilled,idle"], temp))
        {
            for (int i = 0; i < 2; i++)
            {
                var line = report.WaitForLine(l => l.Contains(": playing in process ", StringComparison.Ordinal) && !children.Any(c => l.EndsWith(" " + c, StringComparison.Ordinal)), errors: true);
                children.Add(int.Parse(line[(line.LastIndexOf(' ') + 1)..]));
            }
            report.Signal(15);
            code = report.WaitForExit();
            Assert.Contains("stopped by a signal", report.Errors);
        }
        Assert.Equal(128 + 15, code);
        foreach (var id in children) Assert.False(Running(id), $"child {id} still runs");
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    private static bool Running(int id)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }
}
