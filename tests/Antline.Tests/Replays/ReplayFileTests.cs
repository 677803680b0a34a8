/*
 * Checks the replay format from both ends: ReplayFileWriter's output is read back by
 * ReplayFileReader value for value, and altered files are refused with an exact reason. Damaged
 * files are edited as raw text or bytes, so their checksums may no longer hold, while forged ones
 * are edited as JSON and summed again to reach the strict reading behind the checksums. Both sorts
 * start from ReplayFixture.SmallFile, whose layout the expected line numbers depend on. Two
 * smaller classes check how a version is cut down to its release and that writing a frame
 * allocates no memory.
 */
using System.Text;
using System.Text.Json.Nodes;
using Antline.Replays;

namespace Antline.Tests.Replays;

/// <summary>The replay file: what is written reads back exactly, and anything else is refused with one line naming the file and why.</summary>
public class ReplayFileTests
{
    private readonly string _dir = HeadlessHost.NewTempFolder();

    [Fact]
    public void What_the_writer_writes_reads_back_exactly_frame_by_frame()
    {
        var file = ReplayFileReader.Read(ReplayFixture.SmallFile(_dir));
        Assert.Equal(42, file.Seed);
        Assert.True(file.Headless);
        Assert.Equal((540, 960), (file.ScreenWidth, file.ScreenHeight));
        Assert.Null(file.Save.PlayerJson);
        Assert.Equal(7, file.Save.Preferences["Gold"]);
        Assert.True(file.Complete);
        Assert.Equal(5, file.LastFrame);
        var line = Assert.Single(file.Lines);
        Assert.Equal((3, "level=1 scene=levels/x result=Win ants=3 gold=5 total=12"), (line.Frame, line.Text));

        // The cursor is handed on from call to call, so the frames are asked for in rising order,
        // as playback would.
        int cursor = 0;
        var f1 = file.FrameAt(1, ref cursor);
        Assert.Equal(1f / 60f, f1.Seconds);
        Assert.Equal([InputEvent.PointerMove(new Vector2(10.5f, 20.25f)), InputEvent.Button(0, true)], f1.Input);
        var f2 = file.FrameAt(2, ref cursor);
        // Exact equality, with no tolerance: a frame time that came back slightly off would make
        // the replayed run drift from the recorded one.
        Assert.Equal(0.0213f, f2.Seconds);
        Assert.Equal([InputEvent.Button(0, false), InputEvent.KeyChange(Key.Left, true)], f2.Input);
        var f3 = file.FrameAt(3, ref cursor);
        Assert.Equal((600, 1000), (f3.Width, f3.Height));
        Assert.Equal([InputEvent.KeyChange(Key.Left, false), InputEvent.PadConnection(true, canRumble: false),
            InputEvent.Pad(GamepadButton.South, true), InputEvent.PadStick(GamepadAxis.LeftX, -0.75f), InputEvent.PadConnection(false),
            InputEvent.Focus(false), InputEvent.Focus(true)], f3.Input);
        // Frames like the one before are left out of the file and come back the same, without input.
        var f4 = file.FrameAt(4, ref cursor);
        var f5 = file.FrameAt(5, ref cursor);
        Assert.Equal((0.0213f, 600, 1000, 0), (f4.Seconds, f4.Width, f4.Height, f4.Input.Count));
        Assert.Equal((0.0213f, 600, 1000, 0), (f5.Seconds, f5.Width, f5.Height, f5.Input.Count));
        // Frame 4 was given to the writer but repeats frame 3's time and size without input, so it
        // must not be in the text. Frame 5 was never given to it at all: only Finish(5) says that
        // the run went so far.
        Assert.DoesNotContain("\"f\":4", File.ReadAllText(file.Path));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(123.456f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(0.33333334f)]
    public void Frame_times_and_pointer_positions_survive_the_text_bit_for_bit(float value)
    {
        string path = Path.Combine(_dir, "bits.jsonl");
        using (var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 1, true, 540, 960, new ReplaySave()))
        {
            // The pointer takes the value scaled up and negated, so one case tries three numbers.
            // For 123.456 they are 123.456, about 123456 and -123.456.
            w.Frame(1, value, 540, 960, [InputEvent.PointerMove(new Vector2(value * 1000f, -value))]);
            w.Finish(1);
        }
        int cursor = 0;
        var f = ReplayFileReader.Read(path).FrameAt(1, ref cursor);
        // The bits are compared, not the numbers, so that a float that lost its last digit in the
        // text cannot pass. 1.17549435E-38 is the smallest normal float, where a short decimal
        // form would lose the most.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(f.Seconds));
        Assert.Equal(BitConverter.SingleToInt32Bits(value * 1000f), BitConverter.SingleToInt32Bits(f.Input[0].Position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(f.Input[0].Position.Y));
    }

    /// <summary>Changes to the bytes of a good file, each with the reason it must be refused for.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "lines 3 to 5 do not match the checksum on line 6: the file is damaged" },
        { "format-2", "it is replay format 2, and this game reads format 1 only" },
        { "other-game", "it was recorded by Antline 9.9.9, and this is Antline " + ReplayFile.ReleaseOf(ReplayFile.CurrentGameVersion) },
        { "not-a-replay", "it is not a replay file" },
        { "binary", "it is not a replay file" },
        { "empty", "the file is empty" },
        { "missing", "there is no such file" },
        { "after-end", "line 8 is damaged: nothing may follow the closing line" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_truncated_or_foreign_file_is_refused_naming_the_file_and_the_reason(string damage, string reason)
    {
        string good = ReplayFixture.SmallFile(_dir);
        string path = Path.Combine(_dir, damage + ".jsonl");
        var text = File.ReadAllText(good);
        var lines = text.Split('\n');
        switch (damage)
        {
            case "flip": File.WriteAllText(path, text.Replace("[\"kd\",\"Left\"]", "[\"kd\",\"Right\"]")); break;
            // The sums are not made good here, yet the expected reason is the format: the header
            // has to be judged before a checksum is.
            case "format-2": File.WriteAllText(path, text.Replace("\"format\":1", "\"format\":2")); break;
            // The reason gives 9.9.9 without "+abc", because versions are cut down to their
            // release before they are compared and shown.
            case "other-game": File.WriteAllText(path, text.Replace(ReplayFile.CurrentGameVersion, "9.9.9+abc")); break;
            case "not-a-replay": File.WriteAllText(path, "{\"level\":1}\n"); break;
            case "binary": File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0xFF]); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "missing": break;
            case "after-end": File.WriteAllText(path, text + lines[2] + "\n"); break;
        }
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(path));
        Assert.Equal($"Cannot replay '{path}': {reason}.", refused.Message);

        // The command line says the same, in one line, and plays nothing.
        var run = ReplayFixture.Replay(path);
        Assert.Equal(ReplayRun.ExitRefused, run.Code);
        Assert.Empty(run.Lines);
        Assert.Equal([refused.Message], ReplayFixture.SplitLines(run.Errors));
    }

    /// <summary>Lines edited with their checksums made good again: the strict reading still refuses them.</summary>
    public static TheoryData<string, string> Forged => new()
    {
        { "unknown-field", "line 3 is damaged: it has an unknown field \"x\"" },
        { "twice", "line 3 is damaged: \"f\" is given twice" },
        { "frame-back", "line 4 is damaged: frame 1 does not come after frame 1" },
        { "first-not-1", "line 3 is damaged: the first frame must be frame 1" },
        { "negative-dt", "line 4 is damaged: \"dt\" is not a frame time from 0 to 3600 seconds" },
        { "huge-pointer", "line 3 is damaged: input 1 is not a pointer move, a button, a key or a pad event" },
        { "button-7", "line 3 is damaged: input 2 is not a pointer move, a button, a key or a pad event" },
        { "key-name", "line 4 is damaged: input 2 is not a pointer move, a button, a key or a pad event" },
        { "key-number", "line 4 is damaged: input 2 is not a pointer move, a button, a key or a pad event" },
        { "screen-0", "line 5 is damaged: \"screen\" is not [width, height] in pixels from 1 to 8192, at most 33177600 in all" },
        { "stick-beyond", "line 5 is damaged: input 4 is not a pointer move, a button, a key or a pad event" },
        { "escape-in-line", "line 6 is damaged: \"line\" is not printable text of 1 to 512 characters" },
        { "player-wrong", "line 2 is damaged: the player record is not one the game would load" },
        { "pref-not-int", "line 2 is damaged: the stored integer \"Gold\" is not a whole number from 0 to 2147483647" },
        { "deep", "line 3 is damaged: it is not JSON (or is nested too deeply)" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_file_with_good_checksums_is_still_read_strictly(string forgery, string reason)
    {
        // The indexes follow SmallFile's order: 0 is the header, 1 the save, 2 to 4 the frames, 5
        // the level line and 6 the closing line. A change to what SmallFile writes moves them, and
        // the expected line numbers with them.
        var lines = ReplayFixture.ReadLines(ReplayFixture.SmallFile(_dir));
        JsonObject frame1 = lines[2], frame2 = lines[3], frame3 = lines[4], level = lines[5];
        string? raw = null;
        switch (forgery)
        {
            case "unknown-field": frame1["x"] = 1; break;
            // Only a mark for later: the edit has to wait until the file is text.
            case "twice": raw = "twice"; break;
            case "frame-back": frame2["f"] = 1; break;
            case "first-not-1": frame1["f"] = 2; break;
            case "negative-dt": frame2["dt"] = -0.5; break;
            // 1e30 fits in a float, whose largest value is about 3.4e38, so it is a limit on
            // positions that refuses it and not a failed conversion.
            case "huge-pointer": frame1["in"]![0] = new JsonArray("p", 1e30, 0); break;
            case "button-7": frame1["in"]![1] = new JsonArray("bd", 7); break;
            case "key-name": frame2["in"]![1] = new JsonArray("kd", "Hyper"); break;
            // .NET's enum parsing would take "7" as the key with that number, so the reader has to
            // insist on a name.
            case "key-number": frame2["in"]![1] = new JsonArray("kd", "7"); break;
            case "screen-0": frame3["screen"] = new JsonArray(0, 1000); break;
            case "stick-beyond": frame3["in"]![3] = new JsonArray("ga", "LeftX", 1.5); break;
            // The escape character is written as a JSON escape, so the line parses well. It is the
            // decoded text that is refused, which keeps control codes in a replay from reaching
            // the terminal.
            case "escape-in-line": level["line"] = "level=1 \u001b[2J"; break;
            case "player-wrong": lines[1]["player"] = new JsonObject { ["gameData"] = new JsonObject { ["level"] = "one" } }; break;
            case "pref-not-int": lines[1]["prefs"] = new JsonObject { ["Gold"] = 1.5 }; break;
            // The line's object and five nested arrays make six levels, where a real input needs
            // three: the object, the list and the event.
            case "deep": frame1["in"] = new JsonArray(new JsonArray(new JsonArray(new JsonArray(new JsonArray())))); break;
        }
        string path = Path.Combine(_dir, forgery + ".jsonl");
        ReplayFixture.WriteResummed(path, lines);
        if (raw == "twice")
        {
            // A JSON object model cannot hold a field twice; the text can.
            var text = File.ReadAllText(path);
            File.WriteAllText(path, text.Replace("{\"t\":\"f\",\"f\":1,", "{\"t\":\"f\",\"f\":1,\"f\":1,"));
        }
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(path));
        Assert.StartsWith($"Cannot replay '{path}': {reason}", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_file_too_large_is_refused_before_it_is_read()
    {
        string path = Path.Combine(_dir, "huge.jsonl");
        // One byte over the limit. The length is set without writing any content, so the test
        // stays cheap, and a reader that looked at the content first would give another reason
        // than the size.
        using (var f = File.Create(path)) f.SetLength(ReplayFileReader.MaxFileBytes + 1);
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(path));
        Assert.Equal($"Cannot replay '{path}': the file is larger than 64 MiB.", refused.Message);
    }

    [Fact]
    public void A_folder_is_refused()
    {
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFileReader.Read(_dir));
        Assert.Equal($"Cannot replay '{_dir}': it is a folder, not a file.", refused.Message);
    }

    [Fact]
    public void A_recording_that_stops_without_closing_keeps_every_level_it_wrote()
    {
        string path = Path.Combine(_dir, "crashed.jsonl");
        var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 1, true, 540, 960, new ReplaySave());
        w.Frame(1, 1f / 60f, 540, 960, [InputEvent.Button(0, true)]);
        w.LevelLine(1, "level=1 scene=s result=Lose ants=0 gold=0 total=0");
        // Frames after the last level line are held in memory: a crash loses them, not the file.
        w.Frame(2, 1f / 60f, 540, 960, [InputEvent.Button(0, false)]);
        // Disposed without Finish, which stands in for the crash: Dispose must neither write out
        // the waiting frame 2 nor add a closing line.
        w.Dispose();
        var file = ReplayFileReader.Read(path);
        Assert.False(file.Complete);
        Assert.Equal(1, file.LastFrame);
        Assert.Single(file.Lines);
        // What is on the disk ends with a whole line, so nothing has to be cut off in the middle.
        Assert.EndsWith("\n", File.ReadAllText(path, Encoding.UTF8));
    }
}

/// <summary>
/// ReleaseOf drops the commit count, the commit and the "-dirty" mark after a tag, and whatever
/// follows a "+". So "v1.2" and "v1.2-14-g3f2a9c1" count as the same release, while a bare commit
/// stays whole and matches only itself.
/// </summary>
public class ReplayVersionTests
{
    [Theory]
    [InlineData("v1.2-14-g3f2a9c1", "v1.2")]
    [InlineData("v1.2-14-g3f2a9c1-dirty", "v1.2")]
    [InlineData("v1.2", "v1.2")]
    [InlineData("3f2a9c1", "3f2a9c1")]
    [InlineData("3f2a9c1-dirty", "3f2a9c1")]
    [InlineData("1.0.0+69c5ec6e", "1.0.0")]
    [InlineData("unknown", "unknown")]
    public void A_replay_needs_the_same_release_or_for_an_untagged_build_the_same_commit(string version, string release)
        => Assert.Equal(release, Antline.Replays.ReplayFile.ReleaseOf(version));
}

/// <summary>
/// Holds ReplayFileWriter.Frame to zero allocations, so that recording adds no garbage collection
/// to a game in play. The input list is built once outside the measured part, and the writer's
/// buffer is grown first.
/// </summary>
public class ReplayRecordingCostTests
{
    [Fact]
    public void Recording_a_frame_allocates_nothing_once_warm()
    {
        string path = Path.Combine(HeadlessHost.NewTempFolder(), "cost.jsonl");
        using var w = Antline.Replays.ReplayFileWriter.Create(path, Antline.Replays.ReplayFile.CurrentGameVersion, 1, false, 540, 960, new Antline.Replays.ReplaySave());
        var input = new List<InputEvent> { InputEvent.PointerMove(new Vector2(100.5f, 200f)), InputEvent.Button(0, true), InputEvent.KeyChange(Key.Left, false),
            InputEvent.Pad(GamepadButton.South, true), InputEvent.PadStick(GamepadAxis.LeftX, 0.25f) };
        int frame = 0;
        // The window's frames each have a time of their own, so every one is written.
        for (; frame < 200; frame++) w.Frame(frame + 1, 0.01f + frame * 1e-5f, 540, 960, input);
        // A level line puts what waited on the disk; the buffer keeps its room for the next level.
        w.LevelLine(frame, "level=1 scene=s result=Win ants=1 gold=1 total=1");
        // The count is for this thread alone, so tests running beside this one do not disturb it.
        // Nothing but the calls to Frame may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++, frame++) w.Frame(frame + 1, 0.01f + frame * 1e-5f, 540, 960, input);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
