/*
 * Checks how player data travels between memory and Player.json: the defaults, the load at
 * start-up, saves through DataHelper and Game, and recovery from missing or damaged files. Tests
 * that need stored data prepare a folder with TestRun.FolderWith and start a run on it, which
 * loads the file, then compare DataHelper's values, the log and what is left on disk. Beside the
 * main file, .bak holds the previous save and .bad a damaged file moved aside. DataHelper and Log
 * are static, so files must be in place before the run starts.
 */
using System.Text;

namespace Velmora.Tests;

public class PlayerDataTests
{
    /// <summary>
    /// Serves both as the expected text of a fresh save and as a template in which tests replace
    /// the level.
    /// </summary>
    private const string FreshFile = """
        {
          "gameData": {
            "level": 1,
            "reviewPromptRequested": false,
            "playedTutorialScenes": []
          },
          "settings": {
            "reviewPromptLevel": 3,
            "targetFramerate": 60
          }
        }
        """;

    /// <summary>
    /// Removes differences in line ends and indentation, since the raw string above takes its line
    /// ends from the source file. What remains to compare is names, values and order.
    /// </summary>
    private static string[] Unindented(string text) => text.Replace("\r\n", "\n").Split('\n').Select(l => l.TrimStart()).ToArray();

    [Fact]
    public void A_fresh_player_writes_the_file_in_field_order_as_UTF8_without_BOM()
    {
        using var host = TestRun.Start();
        Assert.False(File.Exists(TestRun.SavePath)); // defaults live in memory until the first save
        Assert.True(DataHelper.TrySave(Game.Player, TestRun.SavePath));

        var bytes = File.ReadAllBytes(TestRun.SavePath);
        // A byte-order mark would put 0xEF in front, so a brace at index 0 rules it out.
        Assert.Equal((byte)'{', bytes[0]);
        // The second constructor argument makes decoding throw on invalid bytes instead of
        // replacing them, so the test also fails on output that is not UTF-8.
        Assert.Equal(Unindented(FreshFile), Unindented(new UTF8Encoding(false, true).GetString(bytes)));
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void A_played_tutorial_entry_survives_a_save_and_a_new_run()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (TestRun.Start(folder))
        {
            DataHelper.Data.playedTutorialScenes.Add(new SceneData("Tutorial_1", SceneType.Tutorial));
            // Setting the level saves the whole player, which carries the list entry added above
            // to disk.
            DataHelper.LevelNo = 2;
            Assert.Contains("\"runtimeKey\": \"Tutorial_1\",", TestRun.SavedText);
            Assert.Contains("\"sceneType\": 1", TestRun.SavedText);
        }
        using var host = TestRun.Start(folder);
        var entry = Assert.Single(DataHelper.Data.playedTutorialScenes);
        // SceneData compares by key and type, so the object read from the file equals this new
        // one.
        Assert.Equal(new SceneData("Tutorial_1", SceneType.Tutorial), entry);
        Assert.Equal(2, DataHelper.LevelNo);
    }

    /// <summary>
    /// Values below 1 are raised to 1, and the file must hold the raised number: writing -3 stores
    /// 1 in memory and on disk.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    public void Setting_the_level_keeps_it_at_one_or_more_and_saves(int written, int stored)
    {
        using var host = TestRun.Start();
        DataHelper.LevelNo = written;
        Assert.Equal(stored, DataHelper.LevelNo);
        // The comma closes the number; without it a search for level 1 would also match 10.
        Assert.Contains($"\"level\": {stored},", TestRun.SavedText);
    }

    [Fact]
    public void Setting_the_review_flag_to_its_current_value_still_writes_the_file()
    {
        using var host = TestRun.Start();
        // The flag is already false and a fresh run has no file, so any text found below must come
        // from this call.
        DataHelper.ReviewPromptRequested = false;
        Assert.Contains("\"reviewPromptRequested\": false", TestRun.SavedText);
    }

    /// <summary>
    /// Arguments left out of TestRun.Save give level 1, review level 3, frame rate 60 and no review
    /// request. A review level of 0 is kept as it is. The fourth row starts with U+FEFF: loading
    /// accepts a byte-order mark although a fresh save writes none.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> SoundFiles => new()
    {
        // text, level, reviewPromptLevel, targetFramerate, reviewPromptRequested
        { TestRun.Save(fps: 30), 1, 3, 30, false },
        { TestRun.Save(level: 4), 4, 3, 60, false },
        { TestRun.Save(review: true, reviewLevel: 0), 1, 0, 60, true },
        { "\uFEFF" + TestRun.Save(level: 8), 8, 3, 60, false },
        { FreshFile.Replace("\"level\": 1", "\"level\": 2"), 2, 3, 60, false },
    };

    [Theory, MemberData(nameof(SoundFiles))]
    public void A_whole_file_loads_and_its_settings_apply_at_start(string text, int level, int reviewLevel, int frameRate, bool requested)
    {
        var folder = TestRun.FolderWith(text);
        using var host = TestRun.Start(folder);
        Assert.Equal((level, requested), (DataHelper.LevelNo, DataHelper.ReviewPromptRequested));
        Assert.Equal((reviewLevel, frameRate), (DataHelper.Settings.reviewPromptLevel, DataHelper.Settings.targetFramerate));
        Assert.Empty(DataHelper.Data.playedTutorialScenes);
        Assert.Equal(frameRate, Application.TargetFrameRate);
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(Path.Combine(folder, "Player.json.bad")));
    }

    [Fact]
    public void Reset_writes_a_fresh_file_before_announcing_it_and_leaves_the_frame_rate()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 5, fps: 30)));
        DataHelper.Data.playedTutorialScenes.Add(new SceneData("Tutorial_1", SceneType.Tutorial));
        string? fileWhenAnnounced = null;
        // Reads the file inside the handler, because a read after ResetData returned would say
        // nothing about the order of save and event.
        Game.DataReset += () => fileWhenAnnounced = TestRun.SavedText;

        Game.ResetData();

        Assert.NotNull(fileWhenAnnounced);
        Assert.Equal(Unindented(FreshFile), Unindented(fileWhenAnnounced));
        Assert.Equal(1, DataHelper.LevelNo);
        // The fresh data asks for 60, yet the application stays at the 30 applied at start-up: a
        // reset changes the stored setting only.
        Assert.Equal(30, Application.TargetFrameRate);
    }

    [Fact]
    public void Each_save_keeps_the_previous_version_as_the_backup()
    {
        using var host = TestRun.Start();
        var backup = TestRun.SavePath + ".bak";
        DataHelper.LevelNo = 2;
        // The first save has no earlier file to keep. The second turns the level 2 file into the
        // backup and writes level 3.
        Assert.False(File.Exists(backup));
        var first = TestRun.SavedText;
        DataHelper.LevelNo = 3;
        Assert.Equal(first, File.ReadAllText(backup));
        Assert.Contains("\"level\": 3,", TestRun.SavedText);
        Assert.Empty(TestRun.TempFilesIn(Application.PersistentDataPath));
    }

    [Fact]
    public void A_missing_data_folder_logs_the_error_writes_nothing_and_play_goes_on()
    {
        using var host = TestRun.Start();
        var folder = Application.PersistentDataPath;
        Log.EndRun(); // let go of Player.log so the folder can go
        Directory.Delete(folder, recursive: true);

        // The setter does not throw when its save fails; it keeps 4 in memory and logs one error.
        var errors = TestRun.LoggedDuring(LogLevel.Error, () => DataHelper.LevelNo = 4);

        Assert.Equal(["Directory does not exists"], errors);
        Assert.False(Directory.Exists(folder));
        Assert.Equal(4, DataHelper.LevelNo);

        var elsewhere = Path.Combine(HeadlessHost.NewTempFolder(), "missing", "Player.json");
        // Called directly, TrySave tells the caller through its result, and again does not create
        // the folder.
        Assert.False(DataHelper.TrySave(new Player(), elsewhere));
        Assert.False(Directory.Exists(Path.GetDirectoryName(elsewhere)));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_damage_kept_aside_and_saves_go_on()
    {
        var folder = TestRun.FolderWith(("Player.json.bak", TestRun.Utf8(GoodBackup)));
        // The inner folder makes the directory non-empty, so finding it under .bad shows that the
        // content moved along.
        Directory.CreateDirectory(Path.Combine(folder, "Player.json", "inside"));
        using var host = TestRun.Start(folder);

        // Not "missing": it is damage, moved aside whole, and the backup loads.
        Assert.Equal(6, DataHelper.LevelNo);
        Assert.Contains("is a directory", Assert.Single(Log.Errors).Message);
        Assert.True(Directory.Exists(Path.Combine(folder, "Player.json.bad", "inside")));

        // With the directory moved away the path is free again, so this save succeeds without an
        // error.
        Assert.Empty(TestRun.LoggedDuring(LogLevel.Error, () => DataHelper.LevelNo = 7));
        Assert.Contains("\"level\": 7,", TestRun.SavedText);
        Assert.Empty(TestRun.TempFilesIn(folder));
    }

    [Fact]
    public void A_file_where_the_folder_should_be_fails_the_save_and_leaves_it_unchanged()
    {
        var parent = HeadlessHost.NewTempFolder();
        var notAFolder = Path.Combine(parent, "data");
        File.WriteAllText(notAFolder, "keep me");

        // No run is started, as TrySave takes its path as an argument. The folder part of that
        // path is an ordinary file, so nothing can be created below it.
        var errors = TestRun.LoggedDuring(LogLevel.Error, () => Assert.False(DataHelper.TrySave(new Player(), Path.Combine(notAFolder, "Player.json"))));

        Assert.NotEmpty(errors);
        Assert.Equal("keep me", File.ReadAllText(notAFolder));
        Assert.Empty(TestRun.TempFilesIn(parent));
    }

    [Fact]
    public void A_save_that_fails_part_way_keeps_the_old_file_whole()
    {
        using var host = TestRun.Start();
        DataHelper.LevelNo = 2;
        // Taken as bytes, so that a change in encoding or line ends would show as well.
        var before = File.ReadAllBytes(TestRun.SavePath);
        // The backup cannot be rotated (a folder sits in its place), so the replace must not happen.
        Directory.CreateDirectory(TestRun.SavePath + ".bak");

        var errors = TestRun.LoggedDuring(LogLevel.Error, () => DataHelper.LevelNo = 3);

        Assert.Single(errors);
        Assert.Equal(before, File.ReadAllBytes(TestRun.SavePath));
        Assert.Empty(TestRun.TempFilesIn(Application.PersistentDataPath));
        Assert.Equal(3, DataHelper.LevelNo); // memory keeps the change; the next save tries again
    }

    /// <summary>
    /// Level 6, a set flag and one played entry all differ from the defaults, so a test can tell a
    /// restored backup from a fresh player.
    /// </summary>
    private static readonly string GoodBackup = TestRun.Save(level: 6, review: true, played: """{"runtimeKey":"T","sceneType":1}""");

    /// <summary>
    /// Some cases are not readable as JSON, others parse but have the wrong shape, such as a null
    /// or an array where a record belongs. The bytes 0xFF and 0xFE cannot occur in UTF-8. The large
    /// case is well-formed JSON of 1,048,579 bytes: 1,048,577 spaces and two braces.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        // Level 4 is neither the default 1 nor the backup's 6, so data taken from the truncated
        // half would be noticed.
        var good = TestRun.Utf8(FreshFile.Replace("\"level\": 1", "\"level\": 4"));
        var cases = new (string Name, byte[] Bytes)[]
        {
            ("empty", []),
            ("zeros", new byte[512]),
            ("truncated", good[..(good.Length / 2)]),
            ("malformed", TestRun.Utf8("{ gameData: { level: 4 } }")),
            ("wrong type", TestRun.Utf8("""{"gameData":{"level":"four"}}""")),
            ("array for a record", TestRun.Utf8("""{"gameData":[]}""")),
            ("bare null", TestRun.Utf8("null")),
            ("null record", TestRun.Utf8("""{"gameData":null}""")),
            ("null entry", TestRun.Utf8("""{"gameData":{"playedTutorialScenes":[null]}}""")),
            ("not UTF-8", [0x7B, 0xFF, 0xFE, 0x7D]),
            ("too large", TestRun.Utf8("{" + new string(' ', (1 << 20) + 1) + "}")),
        };
        // Eleven kinds of damage, each with and without a backup, make 22 cases.
        foreach (var (name, bytes) in cases)
        {
            yield return [name, bytes, true];
            yield return [name, bytes, false];
        }
    }

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_defaults_load(string what, byte[] damaged, bool withBackup)
    {
        var files = new List<(string, byte[])> { ("Player.json", damaged) };
        if (withBackup) files.Add(("Player.json.bak", TestRun.Utf8(GoodBackup)));
        var folder = TestRun.FolderWith(files.ToArray());
        var main = Path.Combine(folder, "Player.json");

        using var host = TestRun.Start(folder);

        Assert.Equal(withBackup ? 6 : 1, DataHelper.LevelNo);
        Assert.Equal(withBackup, DataHelper.ReviewPromptRequested);
        Assert.NotNull(DataHelper.Settings);
        Assert.Equal(withBackup ? 1 : 0, DataHelper.Data.playedTutorialScenes.Count);
        // The damaged bytes must be moved unchanged, so that they can still be examined or
        // repaired by hand.
        Assert.Equal(damaged, File.ReadAllBytes(main + ".bad"));
        // Recovery writes nothing back: the main file stays absent until the next save.
        Assert.False(File.Exists(main), what);
        // One message has to name the main, .bad and .bak paths, even when there is no backup.
        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains(main, error);
        Assert.Contains(main + ".bad", error);
        Assert.Contains(main + ".bak", error);

        // The next save writes a sound file and does not rotate the damaged one into the backup.
        DataHelper.LevelNo = 7;
        Assert.Contains("\"level\": 7,", TestRun.SavedText);
        // Rotation needs a main file to move, and the damaged one is already gone, so the good
        // backup stays as it was.
        if (withBackup) Assert.Equal(GoodBackup, File.ReadAllText(main + ".bak"));
        else Assert.False(File.Exists(main + ".bak"));
    }

    [Fact]
    public void A_missing_file_means_defaults_even_beside_a_sound_backup()
    {
        // The backup is for damage, not for absence: a deleted save must not bring back an older one.
        var folder = TestRun.FolderWith(("Player.json.bak", TestRun.Utf8(GoodBackup)));
        using var host = TestRun.Start(folder);
        Assert.Equal(1, DataHelper.LevelNo);
        // An absent save is ordinary, so nothing but Info entries may appear in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(GoodBackup, File.ReadAllText(Path.Combine(folder, "Player.json.bak")));
    }

    [Fact]
    public void A_damaged_file_and_a_damaged_backup_give_defaults_and_keep_both_aside()
    {
        // The lone brace is cut-off JSON; the brackets are well-formed but hold an array where an
        // object belongs.
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8("{")), ("Player.json.bak", TestRun.Utf8("[]")));
        using var host = TestRun.Start(folder);
        Assert.Equal(1, DataHelper.LevelNo);
        Assert.Contains("damaged too", Assert.Single(Log.Errors).Message);
        // Both kept aside: left as the backup, the next save's rotation would have replaced it.
        Assert.False(File.Exists(Path.Combine(folder, "Player.json.bak")));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(folder, "Player.json.bak.bad")));
        Assert.Equal("{", File.ReadAllText(Path.Combine(folder, "Player.json.bad")));
        // Two saves are needed: the first finds no main file to rotate, and only the second
        // creates a new .bak. The .bad copy has to outlast both.
        DataHelper.LevelNo = 2;
        DataHelper.LevelNo = 3;
        Assert.Equal("[]", File.ReadAllText(Path.Combine(folder, "Player.json.bak.bad")));
    }

    [Fact]
    public void No_file_loads_nothing_quietly()
    {
        var path = Path.Combine(HeadlessHost.NewTempFolder(), "Player.json");
        // Absence is reported by the false result alone; a warning here would greet new players.
        var logged = TestRun.LoggedDuring(LogLevel.Warning, () => Assert.False(DataHelper.TryLoad<Player>(out var p, path)));
        Assert.Empty(logged);
    }
}
