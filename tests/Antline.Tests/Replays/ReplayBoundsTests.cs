/*
 * Feeds ReplayFileReader.Read replay files that are odd, forged or cut short, and checks that it
 * gives back a parsed file or throws a ReplayFileException with the expected reason. The forging
 * tests take the lines of ReplayFixture.SmallFile, change them as JSON and write them back through
 * WriteResummed, so the checksums agree and the refusal has to come from the rule under test. The
 * tests of quiet stretches and cut tails write longer recordings of their own with
 * ReplayFileWriter. Line numbers in the expected reasons follow from SmallFile's seven lines:
 * header, save, frames 1 to 3, level line, closing line.
 */
using System.IO.Pipes;
using System.Text.Json.Nodes;
using Antline.Replays;

namespace Antline.Tests.Replays;

/// <summary>
/// A replay is someone else's file: it is read through a link as the file it names, never from a
/// pipe, its run is bounded by what it holds, its screen by a sane size, its save by the game's
/// own reader, and a tail cut short loses only what came after the last whole level.
/// </summary>
public class ReplayBoundsTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so this runs again each time
    /// and fixed names such as small.jsonl do not meet between cases.
    /// </summary>
    private readonly string _dir = HeadlessHost.NewTempFolder();

    /// <summary>
    /// A complete player record that the reader accepts. The two player cases each spoil one member
    /// of a freshly parsed copy, so the refusal can only be laid to that member.
    /// </summary>
    private const string GoodPlayer = """{"gameData":{"level":2,"reviewPromptRequested":false,"playedTutorialScenes":[]},"settings":{"reviewPromptLevel":3,"targetFramerate":60}}""";

    [Fact]
    public void A_replay_named_through_a_link_is_read_as_the_file_it_names()
    {
        string good = ReplayFixture.SmallFile(_dir);
        string link = Path.Combine(_dir, "link.jsonl");
        File.CreateSymbolicLink(link, good);
        var file = ReplayFileReader.Read(link);
        Assert.Equal(5, file.LastFrame);
        Assert.Single(file.Lines);
    }

    [Fact]
    public void A_pipe_is_refused_at_once_never_waited_on()
    {
        // Opening a named pipe to read normally blocks until a writer comes, and none comes here.
        // A reader that opened first and checked the kind afterwards would hang this test instead
        // of failing it.
        string fifo = Path.Combine(_dir, "fifo");
        HostileNames.Run("mkfifo", fifo);
        string link = Path.Combine(_dir, "to-fifo.jsonl");
        File.CreateSymbolicLink(link, fifo);
        // A pipe this process holds open with no writer, as /dev/stdin is under a shell pipe.
        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        // With PipeDirection.Out the client handle is the reading end, and its number is good only
        // while the pipe is open, so the pipe must outlive the loop below.
        string stdin = $"/proc/self/fd/{pipe.ClientSafePipeHandle.DangerousGetHandle()}";
        foreach (var path in new[] { fifo, link, stdin })
        {
            var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(path));
            Assert.Equal("it is not a regular file (a pipe, a device or a socket is never read)", refused.Reason);
        }
    }

    public static TheoryData<string, string> Unbounded => new()
    {
        { "end-at-max", "line 7 is damaged: frames 4 to 2147483647 hold nothing" },
        { "frame-far-ahead", "line 5 is damaged: frames 3 to 1000000 hold nothing" },
        { "screen-huge", "line 1 is damaged: \"screen\" is not [width, height] in pixels from 1 to 8192" },
        { "screen-area", "line 5 is damaged: \"screen\" is not [width, height] in pixels from 1 to 8192, at most 33177600 in all" },
        { "pad-flags", "line 5 is damaged: input 3 is not a pointer move, a button, a key or a pad event" },
        { "pad-number", "line 5 is damaged: input 3 is not a pointer move, a button, a key or a pad event" },
        { "axis-flags", "line 5 is damaged: input 4 is not a pointer move, a button, a key or a pad event" },
        { "player-unknown-member", "line 2 is damaged: the player record is not one the game would load" },
        { "player-missing-member", "line 2 is damaged: the player record is not one the game would load" },
        { "pref-unknown", "line 2 is damaged: \"Gole\" is not a stored integer the game keeps" },
        { "pref-out-of-range", "line 2 is damaged: the stored integer \"Gold\" is not a whole number from 0 to 2147483647" },
    };

    [Theory, MemberData(nameof(Unbounded))]
    public void A_file_that_claims_more_than_it_holds_or_more_than_the_game_reads_is_refused(string forgery, string reason)
    {
        var lines = ReplayFixture.ReadLines(ReplayFixture.SmallFile(_dir));
        JsonObject frame3 = lines[4], level = lines[5], end = lines[6];
        switch (forgery)
        {
            // The lines before this one reach frame 3, so the empty stretch starts at frame 4.
            case "end-at-max": end["f"] = int.MaxValue; break;
            // The level line and the closing line move along with frame 3, so frame numbers still
            // rise and the gap after frame 2 is the only thing wrong.
            case "frame-far-ahead": frame3["f"] = 1_000_000; level["f"] = 1_000_000; end["f"] = 1_000_000; break;
            case "screen-huge": lines[0]["screen"] = new JsonArray(65536, 65536); break;
            // Each side is at its limit of 8192, but together they make 67108864 pixels, over the
            // 33177600 allowed, so only the rule on the area can refuse this.
            case "screen-area": frame3["screen"] = new JsonArray(8192, 8192); break;
            // .NET's enum parsing takes a comma list, and digits too, as a value. This case and
            // the next two hold the reader to one plain name; index 2 of the array is "input 3" in
            // the reason.
            case "pad-flags": frame3["in"]![2] = new JsonArray("gd", "South, North"); break;
            case "pad-number": frame3["in"]![2] = new JsonArray("gd", "3"); break;
            case "axis-flags": frame3["in"]![3] = new JsonArray("ga", "LeftX, LeftY", 0.5); break;
            case "player-unknown-member":
                var extra = JsonNode.Parse(GoodPlayer)!.AsObject();
                extra["gameData"]!["gold"] = 5;
                lines[1]["player"] = extra;
                break;
            case "player-missing-member":
                var missing = JsonNode.Parse(GoodPlayer)!.AsObject();
                missing["settings"]!.AsObject().Remove("targetFramerate");
                lines[1]["player"] = missing;
                break;
            case "pref-unknown": lines[1]["prefs"] = new JsonObject { ["Gole"] = 1500 }; break;
            case "pref-out-of-range": lines[1]["prefs"] = new JsonObject { ["Gold"] = -5 }; break;
        }
        string path = Path.Combine(_dir, forgery + ".jsonl");
        ReplayFixture.WriteResummed(path, lines);
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(path));
        // Only the start is compared, because the message goes on after the reason, at the least
        // with its full stop.
        Assert.StartsWith($"Cannot replay '{path}': {reason}", refused.Message);
    }

    [Fact]
    public void The_save_the_game_would_load_is_taken_as_it_is()
    {
        var lines = ReplayFixture.ReadLines(ReplayFixture.SmallFile(_dir));
        lines[1]["player"] = JsonNode.Parse(GoodPlayer);
        string path = Path.Combine(_dir, "save.jsonl");
        ReplayFixture.WriteResummed(path, lines);
        var file = ReplayFileReader.Read(path);
        Assert.Contains("\"level\":2", file.Save.PlayerJson);
    }

    [Fact]
    public void A_recording_writes_a_frame_at_least_every_quiet_stretch_so_its_length_bounds_its_run()
    {
        string path = Path.Combine(_dir, "quiet.jsonl");
        using (var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 1, true, 540, 960, new ReplaySave()))
        {
            // Time, size and the empty input are the same in each frame, so after frame 1 only the
            // limit on quiet stretches can make the writer put a frame in the file.
            for (int f = 1; f <= 1000; f++) w.Frame(f, 1f / 60f, 540, 960, []);
            w.Finish(1000);
        }
        var file = ReplayFileReader.Read(path);
        Assert.Equal(1000, file.LastFrame);
        // The last frame is appended so that the stretch up to the close is measured too. If frame
        // 1000 was itself written, the final pair is 1000 and 1000, which is why a gap of 0 is
        // allowed.
        var numbers = file.Frames.Select(f => f.Number).Append(file.LastFrame).ToList();
        Assert.All(numbers.Zip(numbers.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, ReplayFile.MaxQuietFrames));
    }

    [Theory]
    [InlineData("mid-line")]
    [InlineData("frames-after-level")]
    public void A_tail_cut_short_is_dropped_back_to_the_last_whole_level_line(string cut)
    {
        string path = Path.Combine(_dir, "levels.jsonl");
        using (var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 1, true, 540, 960, new ReplaySave()))
        {
            for (int f = 1; f <= 30; f++)
            {
                // The pointer moves in each frame, so none is left out as a repeat, and the cuts
                // below can look for a frame by its number.
                w.Frame(f, 1f / 60f, 540, 960, [InputEvent.PointerMove(new Vector2(f, f))]);
                if (f % 10 == 0) w.LevelLine(f, $"level={f / 10} scene=levels/x result=Win ants=3 gold=5 total={f}");
            }
            w.Finish(30);
        }
        var text = File.ReadAllText(path);
        int afterSecond = text.IndexOf("level=2", StringComparison.Ordinal);
        afterSecond = text.IndexOf('\n', afterSecond) + 1;
        string kept = cut == "mid-line"
            ? text[..(text.IndexOf("level=3", StringComparison.Ordinal) - 5)]                  // a line cut through
            : text[..(text.IndexOf("\"f\":25,", StringComparison.Ordinal) + 20)].TrimEnd() + "\n"; // whole frames, no checksum after them
        // The slice above ends inside the line of frame 25. Going back to the last line start
        // removes that piece and leaves frames 21 to 24 whole, with no level line after them.
        if (cut == "frames-after-level") kept = kept[..(kept.LastIndexOf("{\"t\"", StringComparison.Ordinal))];
        File.WriteAllText(path, kept);

        var file = ReplayFileReader.Read(path);
        Assert.False(file.Complete);
        Assert.Equal(2, file.Lines.Count);
        // Frames from 21 on are given up even where their lines are whole, since no level line
        // vouches for them.
        Assert.Equal(20, file.LastFrame);
        Assert.Equal(20, file.Frames[^1].Number);
    }
}
