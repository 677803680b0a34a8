namespace Velmora.Tests.Durability;

/// <summary>
/// "Player.json" is outside input. A file that breaks its form (a member missing, unknown or
/// misspelt, given twice, of the wrong type, nested past the bound, or too large to be saved
/// again) is damage: kept aside, the backup loaded, one clear line. A file of the right form
/// with a value the game never writes (a level below 1, a played entry of an unknown type) is
/// mended instead: the value is clamped or dropped, logged, and the rest kept.
/// </summary>
public class StrictSaveReadingTests
{
    private static readonly string Backup = TestRun.Save(level: 6);

    private static readonly string Good = TestRun.Save(level: 4, reviewLevel: 7, fps: 30, played: """{"runtimeKey":"T1","sceneType":1}""");

    /// <summary>A whole file with one member nested to <paramref name="depth"/> levels of arrays.</summary>
    private static string NestedTo(int depth) => Good.Replace("\"level\":4", "\"level\":" + new string('[', depth) + "4" + new string(']', depth));

    public static TheoryData<string, string> RefusedFiles => new()
    {
        // A flipped bit in a name: read leniently, these gave level 1 and gold 0 with no word.
        { "a misspelt root member", Good.Replace("\"gameData\"", "\"gAmeData\"") },
        { "a misspelt member", Good.Replace("\"level\"", "\"levle\"") },
        { "a member in the wrong case", Good.Replace("\"targetFramerate\"", "\"TargetFramerate\"") },
        { "an unknown member", Good.Replace("\"level\":4", "\"level\":4,\"shinyNewField\":1") },
        { "an unknown root member", Good[..^1] + ",\"extra\":{}}" },
        { "a missing member", Good.Replace("\"reviewPromptRequested\":false,", "") },
        { "a missing record", TestRun.Save().Replace(",\"settings\":{\"reviewPromptLevel\":3,\"targetFramerate\":60}", "") },
        { "a missing entry key", Good.Replace("\"runtimeKey\":\"T1\",", "") },
        { "an empty object", "{}" },
        { "a root member twice", Good[..^1] + ",\"settings\":{\"reviewPromptLevel\":3,\"targetFramerate\":60}}" },
        { "the level twice", Good.Replace("\"level\":4", "\"level\":4,\"level\":900") },
        { "nested past 64", NestedTo(64) },
        { "a level past int", Good.Replace("\"level\":4", "\"level\":2147483648") },
        { "a fractional level", Good.Replace("\"level\":4", "\"level\":4.5") },
        { "a null level", Good.Replace("\"level\":4", "\"level\":null") },
        { "a scene type by name", Good.Replace("\"sceneType\":1", "\"sceneType\":\"Tutorial\"") },
        { "NaN", Good.Replace("\"level\":4", "\"level\":NaN") },
        { "a comment", Good[..^1] + " /* note */}" },
        { "a null list", Good.Replace("[{\"runtimeKey\":\"T1\",\"sceneType\":1}]", "null") },
    };

    [Theory, MemberData(nameof(RefusedFiles))]
    public void A_refused_file_loads_the_backup_and_is_kept_aside(string what, string text)
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(text)), ("Player.json.bak", TestRun.Utf8(Backup)));
        var main = Path.Combine(folder, "Player.json");

        using var host = TestRun.Start(folder);

        Assert.Equal(6, DataHelper.LevelNo);
        Assert.Equal(text, File.ReadAllText(main + ".bad"));
        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains(main + ".bad", error);
        Assert.Contains("loaded the backup", error);
        Assert.False(File.Exists(main), what);
    }

    public static TheoryData<string, string, int, string[], string> MendedFiles => new()
    {
        // what, file, level read, played keys kept, what the warning says
        { "level 0", Good.Replace("\"level\":4", "\"level\":0"), 1, ["T1"], "\"level\" 0 read as 1" },
        { "a negative level", Good.Replace("\"level\":4", "\"level\":-3"), 1, ["T1"], "\"level\" -3 read as 1" },
        { "an unknown scene type", Good.Replace("\"sceneType\":1", "\"sceneType\":2"), 4, [], "unknown scene type 2" },
        { "a negative scene type", Good.Replace("\"sceneType\":1", "\"sceneType\":-1"), 4, [], "unknown scene type -1" },
        { "a null entry", Good.Replace("{\"runtimeKey\":\"T1\",\"sceneType\":1}", "{\"runtimeKey\":\"T1\",\"sceneType\":1},null"), 4, ["T1"], "[1], which is null" },
    };

    [Theory, MemberData(nameof(MendedFiles))]
    public void A_value_the_game_never_writes_is_mended_and_the_rest_kept(string what, string text, int level, string[] played, string note)
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(text)), ("Player.json.bak", TestRun.Utf8(Backup)));

        using var host = TestRun.Start(folder);

        Assert.Equal(level, DataHelper.LevelNo);
        Assert.Equal(played, DataHelper.Data.playedTutorialScenes.Select(e => e.runtimeKey!));
        // Settings and everything else of the file survive: before, one bad value threw it all away.
        Assert.Equal((7, 30), (DataHelper.Settings.reviewPromptLevel, DataHelper.Settings.targetFramerate));
        Assert.Empty(Log.Errors);
        Assert.Contains(note, Assert.Single(Log.Warnings).Message);
        Assert.False(File.Exists(Path.Combine(folder, "Player.json.bad")), what);
    }

    [Fact]
    public void Nesting_is_bounded_at_64_in_all()
    {
        // 63 levels of arrays inside the root and "gameData" pass the reader's bound and then fail as a wrong type;
        // either way the file is damage and the backup loads, and nothing deeper is ever walked.
        using var host = TestRun.Start(TestRun.FolderWith(("Player.json", TestRun.Utf8(NestedTo(62))), ("Player.json.bak", TestRun.Utf8(Backup))));
        Assert.Equal(6, DataHelper.LevelNo);
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_never_replaces_the_good_backup()
    {
        const string Folder = "/strict/data";
        var main = Path.Combine(Folder, "Player.json");
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(main, "{ broken").WithFile(main + ".bak", Backup);
        // Every numbered name taken by something that cannot be moved: the move aside fails.
        for (int n = 1; n <= DataFiles.MaxDamagedCopies; n++) fs.WithFolder(DataFiles.DamagedName(main, n));
        Log.BeginRun(null);

        Assert.True(DataHelper.TryLoad<Player>(out var player, main, fs));
        Assert.Equal(6, player.gameData.level);
        Assert.Contains("could not move it", Assert.Single(Log.Errors).Message);

        // The first save replaces the damaged file without rotating it into the backup; the next rotates as usual.
        player.gameData.level = 7;
        Assert.True(DataHelper.TrySave(player, main, fs));
        Assert.Equal(Backup, fs.Text(main + ".bak"));
        player.gameData.level = 8;
        Assert.True(DataHelper.TrySave(player, main, fs));
        Assert.Contains("\"level\": 7", fs.Text(main + ".bak"));
    }

    [Fact]
    public void Damaged_files_are_kept_each_under_its_own_number_up_to_the_cap()
    {
        var folder = HeadlessHost.NewTempFolder();
        var main = Path.Combine(folder, "Player.json");
        for (int i = 1; i <= DataFiles.MaxDamagedCopies + 2; i++)
        {
            File.WriteAllText(main, "{ broken " + i);
            using var host = TestRun.Start(folder);
            Assert.Contains(Log.Errors, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        }
        // The two oldest went; the others moved down, oldest first, and nothing was overwritten silently.
        var kept = Enumerable.Range(1, DataFiles.MaxDamagedCopies).Select(n => File.ReadAllText(DataFiles.DamagedName(main, n))).ToArray();
        Assert.Equal(Enumerable.Range(3, DataFiles.MaxDamagedCopies).Select(i => "{ broken " + i), kept);
        Assert.Equal(DataFiles.MaxDamagedCopies, Directory.GetFiles(folder, "Player.json*.bad").Length);
    }

    [Fact]
    public void What_the_game_writes_it_reads_back_and_what_it_reads_it_can_write()
    {
        // 17,000 played entries: accepted compact under the cap, it would be written indented over it.
        var entry = """{"runtimeKey":"levels/tutorial-01","sceneType":1}""";
        var huge = TestRun.Save(level: 4, played: string.Join(",", Enumerable.Repeat(entry, 17_000)));
        Assert.InRange(huge.Length, 1, DataHelper.MaxFileBytes);
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(huge)), ("Player.json.bak", TestRun.Utf8(Backup)));

        using (var host = TestRun.Start(folder))
        {
            // Refused on reading, since the next save could not be read back; the backup loads instead.
            Assert.Equal(6, DataHelper.LevelNo);
            Assert.Contains("once saved again", Assert.Single(Log.Errors).Message);

            // And the writer never writes past the cap, whatever memory holds.
            for (int i = 0; i < 17_000; i++) DataHelper.Data.playedTutorialScenes.Add(new SceneData("levels/tutorial-01", SceneType.Tutorial));
            var before = File.ReadAllText(Path.Combine(folder, "Player.json.bak"));
            Assert.False(DataHelper.TrySave(Game.Player, TestRun.SavePath));
            Assert.Equal(before, File.ReadAllText(Path.Combine(folder, "Player.json.bak")));
            DataHelper.Data.playedTutorialScenes.Clear();
            DataHelper.LevelNo = 9;
        }
        using var again = TestRun.Start(folder);
        Assert.Equal(9, DataHelper.LevelNo);
        Assert.Empty(Log.Errors);
    }
}
