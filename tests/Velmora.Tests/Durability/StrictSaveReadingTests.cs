namespace Velmora.Tests.Durability;

/// <summary>
/// "Player.json" is outside input: nesting is bounded, a field given twice is refused, and values
/// the game never writes (a level below 1, an unknown scene type) mark the file as damaged, so
/// the backup or the defaults load and the file is kept aside.
/// </summary>
public class StrictSaveReadingTests
{
    private const string Backup = """{"gameData":{"level":6}}""";

    /// <summary>A sound file with an unknown field nested to <paramref name="depth"/> levels in all (the root counts as one).</summary>
    private static string NestedTo(int depth) => """{"gameData":{"level":4},"extra":""" + new string('[', depth - 1) + new string(']', depth - 1) + "}";

    public static TheoryData<string, string> RefusedFiles => new()
    {
        { "a root field twice", """{"gameData":{"level":4},"gameData":{"level":9}}""" },
        { "the level twice", """{"gameData":{"level":4,"level":900}}""" },
        { "a setting twice", """{"settings":{"targetFramerate":30,"targetFramerate":0}}""" },
        { "nested past 64", NestedTo(65) },
        { "level 0", """{"gameData":{"level":0}}""" },
        { "a negative level", """{"gameData":{"level":-3}}""" },
        { "a level past int", """{"gameData":{"level":2147483648}}""" },
        { "a fractional level", """{"gameData":{"level":4.5}}""" },
        { "a null level", """{"gameData":{"level":null}}""" },
        { "an unknown scene type", """{"gameData":{"playedTutorialScenes":[{"runtimeKey":"T","sceneType":2}]}}""" },
        { "a negative scene type", """{"gameData":{"playedTutorialScenes":[{"runtimeKey":"T","sceneType":-1}]}}""" },
        { "a scene type by name", """{"gameData":{"playedTutorialScenes":[{"runtimeKey":"T","sceneType":"Tutorial"}]}}""" },
        { "NaN", """{"gameData":{"level":NaN}}""" },
        { "a comment", """{"gameData":{"level":4} /* note */}""" },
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

    [Theory]
    [InlineData(64)]
    [InlineData(2)]
    public void Nesting_up_to_64_in_a_field_the_game_does_not_know_is_still_read(int depth)
    {
        using var host = TestRun.Start(TestRun.FolderWith(NestedTo(depth)));
        Assert.Equal(4, DataHelper.LevelNo);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_refused_backup_is_not_loaded_either()
    {
        var folder = TestRun.FolderWith(("Player.json.bak", TestRun.Utf8("""{"gameData":{"level":0}}""")));
        using var host = TestRun.Start(folder);
        Assert.Equal(1, DataHelper.LevelNo);
        Assert.Contains(Log.Warnings, w => w.Message.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_never_replaces_the_good_backup()
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8("{ broken")), ("Player.json.bak", TestRun.Utf8(Backup)));
        Directory.CreateDirectory(Path.Combine(folder, "Player.json.bad")); // the move aside fails
        using var host = TestRun.Start(folder);
        Assert.Equal(6, DataHelper.LevelNo);
        Assert.Contains("could not move it", Assert.Single(Log.Errors).Message);

        // The first save replaces the damaged file without rotating it into the backup; the next rotates as usual.
        DataHelper.LevelNo = 7;
        Assert.Equal(Backup, File.ReadAllText(Path.Combine(folder, "Player.json.bak")));
        DataHelper.LevelNo = 8;
        Assert.Contains("\"level\": 7", File.ReadAllText(Path.Combine(folder, "Player.json.bak")));
    }
}
