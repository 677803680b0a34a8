using System.Diagnostics;

namespace Velmora.Tests.Durability;

/// <summary>
/// The data folder as a hostile local user or an unlucky player leaves it: links planted where
/// the game writes, a second game on the same folder, a folder that cannot be written. No write
/// ever leaves the folder, a link is refused, logged and set aside, and a folder that cannot be
/// had stops the run at start-up with one line naming it and why.
/// </summary>
[Collection(ChildProcessRuns.Name)]
public class DataFolderTests
{
    private const string Precious = "precious, outside the data folder";

    /// <summary>A file outside the data folder that a link will point at.</summary>
    private static string OutsideFile()
    {
        var file = Path.Combine(HeadlessHost.NewTempFolder(), "secret.txt");
        File.WriteAllText(file, Precious);
        return file;
    }

    public static TheoryData<string> PlantedNames => new()
    {
        "Player.json",
        "Player.json.bak",
        "preferences.json",
        "preferences.json.bak",
        "Player.log",
        // The temporary names as they used to be: fixed by process, so a link could wait there.
        $".Player.json.{Environment.ProcessId}.tmp",
        $".Player.json.bak.{Environment.ProcessId}.tmp",
        $".preferences.json.{Environment.ProcessId}.tmp",
    };

    [Theory, MemberData(nameof(PlantedNames))]
    public void A_link_planted_where_the_game_writes_is_never_written_through(string name)
    {
        var folder = TestRun.FolderWith(("Player.json", TestRun.Utf8(TestRun.Save(level: 4))), ("preferences.json", TestRun.Utf8("""{ "Gold": 633 }""")));
        var outside = OutsideFile();
        var planted = Path.Combine(folder, name);
        File.Delete(planted);
        File.CreateSymbolicLink(planted, outside);

        using (var host = DurableRun.Start(folder))
        {
            DataHelper.LevelNo += 1;
            Preferences.SetInt("Gold", Preferences.GetInt("Gold") + 10);
            host.Step();
            DataHelper.LevelNo += 1;
            Log.Info("a line for the log");
        }

        Assert.Equal(Precious, File.ReadAllText(outside));
        // The backup never ends up holding what a link pointed at.
        foreach (var file in Directory.GetFiles(folder, "*.bak"))
            Assert.DoesNotContain(Precious, File.ReadAllText(file));
        if (!name.StartsWith('.'))
        {
            // A link where a file should be is refused, logged and kept aside as the link it is.
            var kept = Assert.Single(Directory.GetFiles(folder, name + "*.bad"));
            Assert.Equal(outside, new FileInfo(kept).LinkTarget);
        }
    }

    [Fact]
    public void A_linked_save_is_damage_and_its_backup_loads()
    {
        var folder = TestRun.FolderWith(("Player.json.bak", TestRun.Utf8(TestRun.Save(level: 6))));
        var outside = OutsideFile();
        File.CreateSymbolicLink(Path.Combine(folder, "Player.json"), outside);

        using var host = TestRun.Start(folder);

        Assert.Equal(6, DataHelper.LevelNo);
        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains("is a link", error);
        Assert.Contains("Player.json.bad", error);
    }

    [Fact]
    public void A_log_with_a_second_name_outside_the_folder_is_refused()
    {
        var folder = HeadlessHost.NewTempFolder();
        var outside = OutsideFile();
        // A hard link: the same file under a name in the folder; appending to it would write outside.
        Assert.Null(SaveFaultTests.Run("ln", outside, Path.Combine(folder, "Player.log")));

        using (TestRun.Start(folder)) Log.Info("a line for the log");

        Assert.Equal(Precious, File.ReadAllText(outside));
        Assert.Contains("a line for the log", File.ReadAllText(Path.Combine(folder, "Player.log")));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_with_one_line_and_its_own_code()
    {
        var folder = TestRun.FolderWith(TestRun.Save(level: 4));
        using var first = new ChildProcess("hold", folder);
        Assert.Equal("ready 4 0", first.WaitForLine("ready "));

        // Another process: one line and the busy code; it writes nothing, not even its log.
        var logBefore = File.ReadAllText(Path.Combine(folder, "Player.log"));
        using (var second = new ChildProcess("once", folder))
        {
            Assert.Equal(3, second.WaitForEnd());
            var line = Assert.Single(second.Lines);
            Assert.Equal($"refused The data folder '{folder}' is in use by another game (it holds 'data.lock'); close that one first.", line);
        }
        Assert.Equal(logBefore, File.ReadAllText(Path.Combine(folder, "Player.log")));

        // This process too.
        var refused = Assert.Throws<DataFolderException>(() => TestRun.Start(folder));
        Assert.True(refused.Busy);

        // Once the first has gone, the folder is free again.
        first.Send("done");
        Assert.Equal(0, first.WaitForEnd());
        using var host = TestRun.Start(folder);
        Assert.Equal(4, DataHelper.LevelNo);
    }

    [Fact]
    public void A_killed_game_leaves_the_folder_free()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (var first = new ChildProcess("hold", folder))
        {
            Assert.NotNull(first.WaitForLine("ready "));
            first.Kill();
        }
        using var host = TestRun.Start(folder);
        Assert.Equal(folder, DataFolder.Held);
    }

    public static TheoryData<string, string> UnusableFolders()
    {
        var file = Path.Combine(HeadlessHost.NewTempFolder(), "a-file");
        File.WriteAllText(file, "not a folder");
        return new()
        {
            { "/proc", "no file can be written in it" },
            { file, "it is a file, not a folder" },
            { Path.Combine(file, "below"), "it cannot be created" },
        };
    }

    [Theory, MemberData(nameof(UnusableFolders))]
    public void A_folder_that_cannot_be_written_stops_the_run_at_start_up(string folder, string why)
    {
        var e = Assert.Throws<DataFolderException>(() => TestRun.Start(folder));
        Assert.False(e.Busy);
        Assert.StartsWith($"The data folder '{folder}' cannot be used: {why}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
