/*
 * Runs the built game as a child process through GameChild and judges it from outside: by its exit
 * code, its printed lines and what lies on disk afterwards. Most tests plant an old file or a
 * hostile name, take a HostileNames snapshot, run the game with arguments from ArgsFor or spelled
 * out in place, and compare a second snapshot. The kill tests wait for a printed level line before
 * they signal, so the moment of death follows the game's progress and not a clock. Mounted disks
 * and folders are unmounted in finally blocks, so a failed assertion does not leave them behind.
 */
using Antline.Replays;

namespace Antline.Tests.Outputs;

/// <summary>
/// Every output option against every hostile name: a device node, links, a folder, a pipe, a folder
/// that cannot be written, a full disk and a run killed mid-write. The output is made whole or not
/// at all, the exit code says which, and every other file is left as it was.
/// </summary>
[Collection(ChildRuns.Executable)]
public class HostileOutputTests
{
    /// <summary>The command line that asks for each output at <c>{0}</c>.</summary>
    private static string[] ArgsFor(string option, string path, string data) => option switch
    {
        "--audio-out" => ["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--audio-out", path],
        "--record" => ["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--record", path],
        "--screenshot" => ["--data-dir", data, "--quit-after", "1", "--screenshot", path],
        "--frame-times" => ["--data-dir", data, "--quit-after", "1", "--frame-times", path],
        "--csv" => ["--level-report", "--report-levels", "tutorial-01", "--players", "idle", "--jobs", "1", "--csv", path],
        _ => throw new ArgumentException(option),
    };

    /// <summary>
    /// Feeds both Refused and AllOptions. An option added here also needs an arm in ArgsFor, which
    /// throws ArgumentException for a name it does not know.
    /// </summary>
    private static readonly string[] Options = ["--audio-out", "--record", "--screenshot", "--frame-times", "--csv"];

    /// <summary>
    /// Crosses the options with the hostile kinds, so a new entry in either list is tested against
    /// the whole of the other.
    /// </summary>
    public static TheoryData<string, string> Refused()
    {
        var data = new TheoryData<string, string>();
        foreach (var option in Options)
            foreach (var kind in HostileNames.Kinds) data.Add(option, kind);
        return data;
    }

    [RootTheory, MemberData(nameof(Refused))]
    public void A_name_that_can_never_take_the_output_stops_the_game_before_it_runs_and_nothing_changes(string option, string kind)
    {
        string dir = HeadlessHost.NewTempFolder();
        try
        {
            // Written before the snapshot, so harm to a neighbouring file shows up as a difference
            // too.
            File.WriteAllText(Path.Combine(dir, "bystander.txt"), "another program's file");
            string path = HostileNames.Plant(dir, NameFor(option), kind);
            var before = HostileNames.Snapshot(dir);

            var (code, _, err) = GameChild.Run(ArgsFor(option, path, Path.Combine(dir, "data")));

            Assert.Equal(Program.ExitUsage, code);
            // One line that names the option and the path; the parser or the output's own check may be the one that refuses.
            string line = err.Split('\n')[0];
            // The space after the option keeps a longer option name with the same beginning from
            // matching.
            Assert.StartsWith($"{option} ", line);
            Assert.Contains($"'{path}'", line);
            Assert.Equal(before, HostileNames.Snapshot(dir));
        }
        finally
        {
            // Only this kind needs undoing by an unmount; it runs even when an assertion above has
            // thrown.
            if (kind == "unwritable-folder") HostileNames.Unmount(Path.Combine(dir, "read-only"));
        }
    }

    [Theory]
    [InlineData("--record", "Player.json")]
    [InlineData("--audio-out", "preferences.json")]
    [InlineData("--frame-times", "Player.log")]
    public void An_output_in_the_data_folder_never_replaces_the_games_own_files(string option, string name)
    {
        // Here the output path lies inside the folder passed as --data-dir, which is the very
        // thing being refused; the other tests give the two different paths.
        string data = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(data, name), "the game's own file");
        var before = HostileNames.Snapshot(data);
        var (code, _, err) = GameChild.Run(ArgsFor(option, Path.Combine(data, name), data));
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("is in the data folder", err.Split('\n')[0]);
        Assert.Equal(before, HostileNames.Snapshot(data));
    }

    public static TheoryData<string> AllOptions => new(Options);

    // A screenshot's name must end in .png, so the hostile kind, not the name, is what is refused.
    private static string NameFor(string option) => option == "--screenshot" ? "out.png" : "out.file";

    [RootTheory, MemberData(nameof(AllOptions))]
    public void On_a_full_disk_the_output_is_not_made_the_old_file_stays_and_the_exit_code_says_so(string option)
    {
        // These two options run the game in a window, so they need xvfb-run. Without it the case
        // returns here and counts as passed.
        if (option is "--screenshot" or "--frame-times" && Antline.Tests.Replays.WindowReplayTests.XvfbRun is null) return;
        string root = HeadlessHost.NewTempFolder();
        string disk = Path.Combine(root, "disk");
        // Left unfilled at first, because the old output must still fit. Fill takes up the rest
        // just before the snapshot.
        HostileNames.FullDisk(disk, fill: false);
        try
        {
            string path = Path.Combine(disk, NameFor(option));
            // The old output was made before the disk filled; it must survive the failed one.
            File.WriteAllText(path, "the output of an earlier run");
            HostileNames.Fill(disk);
            var before = HostileNames.Snapshot(disk);

            // The data folder is on the roomy side, under root and not on the small disk, so the
            // output is what meets the lack of space.
            using var child = GameChild.Start(ArgsFor(option, path, Path.Combine(root, "data")), display: option is "--screenshot" or "--frame-times");
            int code = child.WaitForExit();

            // A failed write gives 1, apart from the ExitUsage that a refused name gives.
            Assert.True(code == 1, $"exit {code}\n{child.Errors}");
            Assert.Contains("No space left on device", child.Errors);
            Assert.Equal(before, HostileNames.Snapshot(disk));
        }
        finally { HostileNames.Unmount(disk); }
    }

    [Fact]
    public void A_sound_render_killed_mid_write_leaves_the_old_file_and_the_next_run_sweeps_what_it_left()
    {
        string dir = HeadlessHost.NewTempFolder();
        string path = Path.Combine(dir, "run.wav");
        File.WriteAllText(path, "the old render");
        File.WriteAllText(Path.Combine(dir, "bystander.txt"), "another program's file");
        // Turns "--levels 1" into "--levels 3", so the render still has levels ahead of it when
        // the first level line appears and the signal is sent.
        using (var child = GameChild.Start(ArgsFor("--audio-out", path, Path.Combine(dir, "data")).Select(a => a == "1" ? "3" : a)))
        {
            child.WaitForLine(l => l.StartsWith("level=1 ", StringComparison.Ordinal));
            // Signal 9 cannot be caught, so the game gets no chance to tidy up; the wait after it
            // makes sure the process is gone before the folder is read.
            child.Signal(9);
            child.WaitForExit();
        }
        Assert.Equal("the old render", File.ReadAllText(path));
        // The unfinished render sits beside its target under a hidden temporary name, which is why
        // the old file is still whole.
        Assert.Single(Directory.GetFiles(dir, ".run.wav.*.tmp"));

        // The same output path again: this run must remove the dead run's temporary file as well
        // as finish its own.
        var (code, _, err) = GameChild.Run(ArgsFor("--audio-out", path, Path.Combine(dir, "data")));
        Assert.True(code == 0, err);
        Assert.True(WavData.Read(path).Seconds > 1);
        Assert.Empty(Directory.GetFiles(dir, ".run.wav.*.tmp"));
        Assert.Equal("another program's file", File.ReadAllText(Path.Combine(dir, "bystander.txt")));
    }

    [Fact]
    public void A_recording_killed_mid_run_keeps_the_levels_it_finished()
    {
        string dir = HeadlessHost.NewTempFolder();
        string path = Path.Combine(dir, "run.jsonl");
        File.WriteAllText(path, "an older recording");
        using (var child = GameChild.Start(["--headless", "--autoplay", "--levels", "5", "--data-dir", Path.Combine(dir, "data"), "--record", path]))
        {
            child.WaitForLine(l => l.StartsWith("level=2 ", StringComparison.Ordinal));
            child.Signal(9);
            child.WaitForExit();
        }
        var file = ReplayFileReader.Read(path);
        // Killed after level 2 of 5, the recording has no proper end but can still be read. Unlike
        // the sound render, it has already replaced the older file by then.
        Assert.False(file.Complete);
        // The second level's line reaches the recording just after it is printed: the first one surely has.
        Assert.InRange(file.Lines.Count, 1, 4);
        Assert.StartsWith("level=1 ", file.Lines[0].Text);
    }

    [Theory]
    [InlineData("unusable data folder")]
    [InlineData("busy data folder")]
    [InlineData("no display")]
    public void A_recording_whose_run_never_starts_leaves_the_old_file_as_it_was(string why)
    {
        string dir = HeadlessHost.NewTempFolder();
        string path = Path.Combine(dir, "run.jsonl");
        File.WriteAllText(path, "an older recording");
        // The data folder lies apart: the game claims it (a window run does before it looks for a display).
        string data = Path.Combine(HeadlessHost.NewTempFolder(), "data");
        // A plain file where the folder should be makes the data folder unusable.
        if (why == "unusable data folder") File.WriteAllText(data, "not a folder");
        var before = HostileNames.Snapshot(dir);
        // The "no display" case leaves out --headless, so the game must look for a screen.
        string[] args = why == "no display" ? ["--data-dir", data, "--record", path] : ["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--record", path];
        int code;
        if (why == "busy data folder")
        {
            // Another game holds the folder, and is still playing.
            using var holder = GameChild.Start(["--headless", "--autoplay", "--levels", "50", "--data-dir", data]);
            holder.WaitForLine(l => l.StartsWith("level=1 ", StringComparison.Ordinal));
            before = HostileNames.Snapshot(dir);
            using var second = GameChild.Start(args);
            code = second.WaitForExit();
            Assert.Equal(before, HostileNames.Snapshot(dir));
        }
        else
        {
            // Both variables go, since either could lead the game to a display; the headless case
            // is not affected.
            using var child = GameChild.Start(args, env: e => { e.Remove("DISPLAY"); e.Remove("WAYLAND_DISPLAY"); });
            code = child.WaitForExit();
            Assert.Equal(before, HostileNames.Snapshot(dir));
        }
        // A code for each cause proves that the run stopped for the intended reason and not for
        // some other failure.
        Assert.Equal(why switch
        {
            "unusable data folder" => GameRunner.ExitDataFolderUnusable,
            "busy data folder" => GameRunner.ExitDataFolderBusy,
            _ => Engine.Desktop.DesktopHost.ExitNoDisplay,
        }, code);
        Assert.Equal("an older recording", File.ReadAllText(path));
    }

    [RootFact]
    public void A_recording_on_a_disk_that_fills_is_cut_back_to_its_last_whole_level_which_still_replays()
    {
        string root = HeadlessHost.NewTempFolder();
        // How long the recording is at each level line, on a disk with room.
        string roomy = Path.Combine(root, "roomy.jsonl");
        // This run measures the recording and serves as the reference for the bytes compared
        // below. Each run gets a fresh data folder, so both start from the same state.
        var (code, _, err) = GameChild.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", Path.Combine(root, "data1"), "--record", roomy);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(roomy);
        var ends = new List<int>();
        // Here at is the start of the current line and each end is the offset just past its
        // newline: a level line whose newline is byte 99 gives 100, so bytes[..100] holds it
        // whole.
        for (int i = 0, at = 0; i < bytes.Length; i++)
            if (bytes[i] == '\n') { if (System.Text.Encoding.UTF8.GetString(bytes, at, i - at).Contains("\"t\":\"level\"")) ends.Add(i + 1); at = i + 1; }
        // The second level must be over 12288 bytes long, or the disk size worked out below could
        // not fall clearly inside it.
        Assert.True(ends.Count == 3 && ends[1] - ends[0] > 3 * 4096, $"level ends at {string.Join(", ", ends)}");

        // A disk with room for the first level and half the second.
        string disk = Path.Combine(root, "disk");
        // With level ends at 40000 and 80000 this is 60000 / 1024 = 58, plus 8, so 66 KB: past the
        // first level and short of the second.
        int kb = (ends[0] + (ends[1] - ends[0]) / 2) / 1024 + 8;
        HostileNames.FullDisk(disk, kb, fill: false);
        try
        {
            string path = Path.Combine(disk, "run.jsonl");
            (code, _, err) = GameChild.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", Path.Combine(root, "data2"), "--record", path);
            Assert.True(code == 1, $"exit {code}\n{err}");
            Assert.Contains("cut back to its last whole level line", err);
            // Compares byte for byte with the roomy run, so this holds only while two runs record
            // the first level identically; a time or a path written into the recording would break
            // it.
            Assert.Equal(bytes[..ends[0]], File.ReadAllBytes(path));
            var file = ReplayFileReader.Read(path);
            Assert.Single(file.Lines);
            Assert.Empty(Directory.GetFiles(disk, ".*.tmp"));
        }
        finally { HostileNames.Unmount(disk); }
    }
}
