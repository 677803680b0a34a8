/*
 * Records whole bot runs, plays the recordings back and compares level lines, exit codes, messages
 * and save files. Most of the work goes through ReplayFixture.Record and Replay, which run the
 * game inside this process and catch its output; two tests start a real process, because they must
 * kill it or change its environment. A replay makes a data folder of its own and removes it at the
 * end, so a test that wants its files has to copy them in the callback. Some tests edit a
 * recording and sum it again to show that a replay notices where it parts from what was recorded.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Antline.Replays;
using Antline.Tests.WholeGame;

namespace Antline.Tests.Replays;

/// <summary>A recorded run played back: the same level lines in the same frames, the same save files, and the player's folder untouched.</summary>
public class ReplayRunTests
{
    private readonly string _dir = HeadlessHost.NewTempFolder();

    /// <summary>
    /// Gives a path only and creates nothing; the last test relies on this when it checks that
    /// "home" was never made.
    /// </summary>
    private string Data(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_bot_run_recorded_and_replayed_gives_the_same_lines_and_the_same_save_files()
    {
        string data = Data("data");
        string first = Data("first.jsonl"), second = Data("second.jsonl");
        var run1 = ReplayFixture.Record(data, first, levels: 2);
        Assert.Equal(0, run1.Code);
        Assert.Equal(2, run1.Lines.Length);
        // Taken before the second run, which saves into the same folder and would overwrite these
        // files.
        var after1 = ReplayFixture.SaveFiles(data);
        // The second run starts from the save the first one left: the recording carries it.
        var run2 = ReplayFixture.Record(data, second, levels: 1);
        Assert.Equal(0, run2.Code);
        var after2 = ReplayFixture.SaveFiles(data);
        // Shows that the second run really changed the save, so the two recordings start from
        // different saves and replaying the second one tests the save it carries.
        Assert.NotEqual(after1["Player.json"], after2["Player.json"]);

        foreach (var (file, run, saved) in new[] { (first, run1, after1), (second, run2, after2) })
        {
            Dictionary<string, string>? replayed = null;
            // The files are read inside the callback, while the replay's folder still exists.
            var replay = ReplayFixture.Replay(file, folder => replayed = ReplayFixture.SaveFiles(folder));
            Assert.True(replay.Code == 0, replay.Errors);
            Assert.Equal(run.Lines, replay.Lines);
            Assert.Equal(saved, replayed);
            // The text stops before a plural ending, so it fits both "1 level line" and "2 level
            // lines".
            Assert.Contains($"{run.Lines.Length} level line", replay.Errors);
        }
        // The bot's finger is in the file as input, frame by frame.
        var frames = ReplayFixture.ReadLines(first).Where(l => (string?)l["t"] == "f").ToList();
        Assert.Contains(frames, f => f["in"] is JsonArray a && a.Any(e => (string?)e![0] == "bd"));
        Assert.Contains(frames, f => f["in"] is JsonArray a && a.Any(e => (string?)e![0] == "p"));
    }

    [Fact]
    public void A_run_with_upgrades_bought_carries_its_shop_and_replays_the_same()
    {
        string data = Data("data"), file = Data("shop.jsonl");
        Directory.CreateDirectory(data);
        const string Shop = """{ "spent": 0, "owned": ["crowd-ember"], "equipped": ["crowd-ember"], "startAnts": 5, "gemValue": 5 }""";
        // The shop file has to be in place before the run starts, for the recorder to take it into
        // the save line, which is the second line of the file.
        File.WriteAllText(Path.Combine(data, ShopRecord.FileName), Shop);
        var run = ReplayFixture.Record(data, file, levels: 1);
        Assert.Equal(0, run.Code);
        var save = ReplayFixture.ReadLines(file)[1];
        Assert.Equal(5, (int)save["shop"]!["startAnts"]!);
        string? replayedShop = null;
        var replay = ReplayFixture.Replay(file, folder => replayedShop = File.ReadAllText(Path.Combine(folder, ShopRecord.FileName)));
        Assert.True(replay.Code == 0, replay.Errors);
        Assert.Equal(run.Lines, replay.Lines);
        // Read from the replay's own folder, so the shop has travelled from the recording back
        // into a file there.
        Assert.Contains("\"startAnts\": 5", replayedShop);
        // A run that bought nothing writes no shop: recordings are as they were.
        string plain = Data("plain.jsonl");
        Assert.Equal(0, ReplayFixture.Record(Data("fresh"), plain, levels: 1).Code);
        Assert.False(ReplayFixture.ReadLines(plain)[1].ContainsKey("shop"));
    }

    [Fact]
    public void A_windowed_style_run_with_uneven_frame_times_and_a_resize_replays_headless_the_same()
    {
        string data = Data("data"), file = Data("window.jsonl");
        var lines = new List<string>();
        Log.WriteToConsole = false;
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", data, "--record", file]);
        using (var recorder = ReplayRecorder.Open(file))
        {
            var output = new StringWriter();
            var (host, session) = GameRunner.StartHeadless(options, output, recorder: recorder);
            using (host)
            using (session)
            {
                // As the window goes: frames of uneven length, and the window resized once.
                var times = new Random(7);
                for (int frame = 0; session.Outcomes.Count < 1; frame++)
                {
                    // Without this bound a bot that never finished its level would keep the test
                    // running for ever.
                    Assert.True(frame < AutoplayRun.FramesPerLevel, "no level ended");
                    // The size changes between two frames, before the step that first uses it.
                    // Should the level end before this frame, the check for a width of 600 below
                    // would fail.
                    if (frame == 400) (host.World.ScreenWidth, host.World.ScreenHeight) = (600, 1000);
                    // The order matters: the session prepares the frame, the host steps it, and
                    // only then is the recorder told that the frame is done.
                    session.BeforeFrame();
                    host.Step(1, (float)(0.008 + times.NextDouble() * 0.03));
                    recorder.FrameDone();
                }
                recorder.Finish();
                lines.AddRange(ReplayFixture.SplitLines(output.ToString()));
            }
        }
        var recorded = ReplayFixture.ReadLines(file);
        Assert.True(recorded.Count(l => l.ContainsKey("dt")) > 100, "every frame time is recorded");
        Assert.Contains(recorded, l => l["screen"] is JsonArray s && (int)s[0]! == 600);

        var replay = ReplayFixture.Replay(file);
        Assert.True(replay.Code == 0, replay.Errors);
        Assert.Equal(lines, replay.Lines);

        // Without the recorded frame times the run goes otherwise, and the replay says where.
        var fixedTimes = recorded.Select(l =>
        {
            if ((string?)l["t"] == "f" && (int)l["f"]! > 1) l.Remove("dt");
            if ((string?)l["t"] == "f" && (int)l["f"]! == 1) l["dt"] = 1f / 60f;
            return l;
        }).ToList();
        string forged = Data("fixed.jsonl");
        ReplayFixture.WriteResummed(forged, fixedTimes);
        var differs = ReplayFixture.Replay(forged);
        // The forged file is valid and its sums are good, so it is played and not refused; the
        // difference shows only when a level line comes out otherwise.
        Assert.Equal(ReplayRun.ExitDiffers, differs.Code);
        var message = Assert.Single(ReplayFixture.SplitLines(differs.Errors));
        Assert.StartsWith($"Replay '{forged}' differs at frame ", message);
        Assert.Contains($"level 1: recorded \"{lines[0]}\"", message);
    }

    [Fact]
    public void A_level_line_that_differs_stops_the_replay_with_the_frame_the_level_and_both_lines()
    {
        string file = Data("run.jsonl");
        var run = ReplayFixture.Record(Data("data"), file, levels: 2);
        var lines = ReplayFixture.ReadLines(file);
        var first = lines.First(l => (string?)l["t"] == "level");
        int frame = (int)first["f"]!;
        // Puts a digit in front of the gold, so gold=5 becomes gold=15: still a valid line, but
        // not the one the game will print.
        string recordedText = run.Lines[0].Replace("gold=", "gold=1");
        first["line"] = recordedText;
        string forged = Data("forged.jsonl");
        ReplayFixture.WriteResummed(forged, lines);

        var replay = ReplayFixture.Replay(forged);
        Assert.Equal(ReplayRun.ExitDiffers, replay.Code);
        // The replayed line is printed before the replay stops, and the second level is never
        // reached.
        Assert.Equal([run.Lines[0]], replay.Lines);
        // Only the text was changed, so the recorded and the replayed line fall in the same frame
        // and the message gives that number twice.
        Assert.Equal([$"Replay '{forged}' differs at frame {frame}, level 1: recorded \"{recordedText}\" (frame {frame}), replayed \"{run.Lines[0]}\"."],
            ReplayFixture.SplitLines(replay.Errors));
    }

    [Fact]
    public void Until_frame_stops_the_replay_after_that_frame()
    {
        string file = Data("run.jsonl");
        var run = ReplayFixture.Record(Data("data"), file, levels: 2);
        var recorded = ReplayFileReader.Read(file);
        // A frame midway between the two level lines, rounded down: lines at frames 100 and 201
        // would give 150. The first level is then over and the second is not.
        int between = (recorded.Lines[0].Frame + recorded.Lines[1].Frame) / 2;
        var replay = ReplayFixture.Replay(file, null, "--until-frame", between.ToString());
        Assert.Equal(0, replay.Code);
        Assert.Equal([run.Lines[0]], replay.Lines);
        Assert.Contains($"stopped at frame {between} as asked; 1 level line the same as recorded", replay.Errors);
    }

    [Fact]
    public void A_recording_killed_mid_run_keeps_the_levels_it_finished_and_they_replay()
    {
        string data = Data("data"), file = Data("killed.jsonl");
        // A separate process, because a run inside this one could not be killed without ending the
        // tests.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(GameRunner).Assembly.Location, "--headless", "--autoplay", "--data-dir", data, "--record", file }) psi.ArgumentList.Add(a);
        var seen = new List<string>();
        using (var p = Process.Start(psi)!)
        {
            p.ErrorDataReceived += (_, _) => { };
            // The error output is read and thrown away: if nobody emptied that pipe it could fill
            // up and block the game, while this test waits for a level line.
            p.BeginErrorReadLine();
            // Killed once it has printed its second level: the first is on the disk by then.
            while (seen.Count < 2 && p.StandardOutput.ReadLine() is { } line) seen.Add(line);
            p.Kill(entireProcessTree: true);
            // The file is opened for replay only after the process is gone, so that nothing still
            // writes to it.
            p.WaitForExit();
        }
        Assert.Equal(2, seen.Count);
        var replay = ReplayFixture.Replay(file);
        Assert.True(replay.Code == 0, replay.Errors);
        Assert.NotEmpty(replay.Lines);
        // The second level may have been printed without reaching the file, so the replay is
        // compared with only as many of the seen lines as it has itself.
        Assert.Equal(seen.Take(replay.Lines.Length), replay.Lines);
        Assert.Contains("the recording kept", replay.Errors);
    }

    [Fact]
    public async Task A_replay_never_writes_to_the_players_data_folder()
    {
        string file = Data("run.jsonl");
        ReplayFixture.Record(Data("data"), file, levels: 1);

        // The player's own folder, where a run without --data-dir would save, holds a save of its own.
        string xdg = Data("xdg"), temp = Data("tmp");
        string player = Path.Combine(xdg, "Antline");
        Directory.CreateDirectory(player);
        Directory.CreateDirectory(temp);
        // The level and the gold differ from those of a fresh recording, so a replay that read or
        // saved here would show.
        File.WriteAllText(Path.Combine(player, "Player.json"), "{\"gameData\":{\"level\":5}}");
        File.WriteAllText(Path.Combine(player, "preferences.json"), "{\"Gold\":900}");
        var before = Snapshot(player);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(GameRunner).Assembly.Location, "--headless", "--replay", file }) psi.ArgumentList.Add(a);
        // The environment is set for the child process alone. XDG_DATA_HOME leads it to the
        // player's folder above, and TMPDIR to an empty folder where anything left behind can be
        // seen.
        psi.Environment["XDG_DATA_HOME"] = xdg;
        psi.Environment["HOME"] = Data("home");
        psi.Environment["TMPDIR"] = temp;
        using var p = Process.Start(psi)!;
        // Both outputs are being read before the wait begins; otherwise a full pipe would block
        // the child and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the replay did not end");
        Assert.True(p.ExitCode == 0, await stderr);
        Assert.Single(ReplayFixture.SplitLines(await stdout));

        Assert.Equal(before, Snapshot(player));
        Assert.False(Directory.Exists(Data("home")), "nothing is made in the home folder");
        // The replay's own folder is gone once it is over.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    /// <summary>
    /// Maps each file's path to its text and last write time. The time catches a file rewritten
    /// with the same text, and comparing the whole maps catches files added or removed. Empty
    /// folders are not seen.
    /// </summary>
    private static Dictionary<string, (string, DateTime)> Snapshot(string folder)
        => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (File.ReadAllText(f), File.GetLastWriteTimeUtc(f)));
}
