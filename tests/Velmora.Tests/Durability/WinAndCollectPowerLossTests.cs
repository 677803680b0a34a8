/*
 * Checks that saving survives crashes and failed writes, using a CrashFileSystem in place of a
 * real disk. The theory plays one won level, then reloads both files from each state that
 * fs.Crashes() yields and compares them with the versions OldOrNew allows at that cut. The fact
 * makes one file operation fail per pass during a single level save, and checks what remains in
 * the files and in memory. Project and Gold reduce a loaded object or raw bytes to the same
 * comparable value, so both sides of a comparison go through the same reduction.
 */
using System.Text.Json;

namespace Velmora.Tests.Durability;

/// <summary>
/// What a won level writes, in the game's order: loading a level at the review threshold marks
/// the prompt due (Player.json), the win records the tutorial (Player.json) and raises the level
/// (Player.json), and collecting the reward stores the new gold total (the "Gold" preference).
/// A power loss after any write of that sequence, with any fate of what was not yet on the disk,
/// must reload each file to its old or its new content.
/// </summary>
public class WinAndCollectPowerLossTests
{
    private const string GoldKey = "Gold";

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise; without this, such members would
    /// keep their defaults and Project would compare the wrong values.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>
    /// Level 3 equals reviewPromptLevel 3, so the first load already changes the file. The exact
    /// spacing of "level": 3 matters, because the backup below is made from it by text replacement.
    /// </summary>
    private const string StartPlayer = """
        { "gameData": { "level": 3, "reviewPromptRequested": false, "playedTutorialScenes": [] },
          "settings": { "reviewPromptLevel": 3, "targetFramerate": 60 } }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_power_loss_anywhere_in_a_win_and_its_collect_loses_neither_the_level_nor_the_gold(bool withBackups)
    {
        var folder = HeadlessHost.NewTempFolder();
        var player = Path.Combine(folder, Game.FileName);
        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        var fs = new CrashFileSystem().WithFolder(folder)
            .WithFile(player, StartPlayer)
            .WithFile(prefs, """{ "Gold": 50, "Level": 3 }""");
        if (withBackups)
        {
            // The backups hold level 2 and gold 20, unlike the main files' 3 and 50, so a reload
            // that fell back to them shows up in the values.
            fs.WithFile(player + ".bak", StartPlayer.Replace("\"level\": 3", "\"level\": 2"));
            fs.WithFile(prefs + ".bak", """{ "Gold": 20, "Level": 2 }""");
        }

        using (var host = DurableRun.Start(folder, fs))
        {
            TestRun.Load(new SceneData("Tutorial_2", SceneType.Tutorial));
            Game.Start();
            Game.End(GameResult.Win);
            Assert.True(Preferences.SetInt(GoldKey, Preferences.GetInt(GoldKey) + 30));
            host.Step();
        }
        // The start, three saves of the player and one of the gold.
        Assert.Equal(5, Enumerable.Range(0, fs.OperationCount + 1)
            .Select(c => (Project(fs.SeenAt(player, c)), Gold(fs.SeenAt(prefs, c)))).Distinct().Count());
        Assert.Equal("level 4, review True, tutorials [Tutorial_2]", Project(fs.Content(player)));

        Log.BeginRun(null);
        int states = 0;
        foreach (var crash in fs.Crashes())
        {
            // A failed load gives a new Player, which is also what Project returns for a missing
            // file, so the two compare equal.
            var loadedPlayer = DataHelper.TryLoad<Player>(out var p, player, crash.After) ? p : new Player();
            var loadedPrefs = new PreferenceStore(folder, crash.After);

            var players = fs.OldOrNew(player, crash.Cut).Select(Project).ToList();
            var golds = fs.OldOrNew(prefs, crash.Cut).Select(Gold).ToList();
            Assert.True(players.Contains(Project(loadedPlayer)),
                $"{crash.Outcome}: the player came back as {Project(loadedPlayer)}, expected {string.Join(" or ", players)}");
            // The default of -1 matches what Gold returns for a missing file or key, so lost gold
            // can't pass for a stored 0.
            Assert.True(golds.Contains(loadedPrefs.GetInt(GoldKey, -1)),
                $"{crash.Outcome}: the gold came back as {loadedPrefs.GetInt(GoldKey, -1)}, expected {string.Join(" or ", golds)}");
            states++;
        }
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        // Guards against an empty or short crash list, with which the loop would pass without
        // testing much.
        Assert.True(states > 100, $"only {states} crash states");
    }

    [Fact]
    public void An_io_error_at_any_step_of_a_save_reports_keeps_the_old_file_and_the_game_goes_on()
    {
        // The loop has no upper bound: it ends at the first save that logs no error, when the
        // failing step lies past the save's last operation.
        for (int step = 0; ; step++)
        {
            var folder = HeadlessHost.NewTempFolder();
            var player = Path.Combine(folder, Game.FileName);
            var fs = new CrashFileSystem().WithFolder(folder).WithFile(player, StartPlayer).WithFile(player + ".bak", StartPlayer);
            using var host = DurableRun.Start(folder, fs);
            // Counting from the mutations made so far keeps start-up's own writes out of the range
            // that fails.
            fs.FailAt = fs.Mutations + step;

            var errors = TestRun.LoggedDuring(LogLevel.Error, () => DataHelper.LevelNo = 9);
            if (errors.Count == 0)
            {
                Assert.True(step > 4, "a save takes several steps");
                Assert.Equal("level 9, review False, tutorials []", Project(fs.Content(player)));
                break;
            }

            Assert.Contains(player, Assert.Single(errors));
            Assert.Equal(StartPlayer, fs.Text(player));
            Assert.Equal(StartPlayer, fs.Text(player + ".bak"));
            Assert.DoesNotContain(fs.Files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
            // The level in memory stays 9 although the file still says 3: a failed save does not
            // roll the value back.
            Assert.Equal(9, DataHelper.LevelNo);
            host.Step(3);
        }
    }

    private static string Project(Player p)
        => $"level {p.gameData.level}, review {p.gameData.reviewPromptRequested}, tutorials [{string.Join(", ", p.gameData.playedTutorialScenes.Select(s => s.runtimeKey))}]";

    private static string Project(byte[]? json) => Project(json is null ? new Player() : JsonSerializer.Deserialize<Player>(json, s_json)!);

    private static int Gold(byte[]? json) => json is null ? -1 : JsonSerializer.Deserialize<Dictionary<string, int>>(json)!.GetValueOrDefault(GoldKey, -1);
}
