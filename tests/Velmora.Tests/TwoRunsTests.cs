/*
 * Checks that static game state belongs to its run: two hosts alive at once on separate threads,
 * then two in sequence on one thread, must not share level, record or save file.
 */
namespace Velmora.Tests;

public class TwoRunsTests
{
    [Fact]
    public void Runs_on_two_threads_each_load_save_and_play_their_own_player()
    {
        var levels = new (int Saved, int Record, string? Text)[2];
        using var both = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 10 + i)));
            // Both hosts are up before either plays, and the second wait holds the reads until
            // both have won, so a leak would show.
            both.SignalAndWait();
            TestRun.Load();
            Game.Start();
            Game.End(GameResult.Win);
            both.SignalAndWait();
            levels[i] = (DataHelper.LevelNo, Game.LevelData.LevelNo, TestRun.SavedText);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Winning moves the saved level from 10 to 11, while the record keeps the level played.
        Assert.Equal((11, 10), (levels[0].Saved, levels[0].Record));
        Assert.Equal((12, 11), (levels[1].Saved, levels[1].Record));
        Assert.Contains("\"level\": 11,", levels[0].Text);
        Assert.Contains("\"level\": 12,", levels[1].Text);
    }

    [Fact]
    public void A_new_run_starts_with_a_fresh_record_and_the_player_of_its_own_folder()
    {
        using (TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 4))))
        {
            TestRun.Load();
            Game.Start();
            Assert.Equal(4, DataHelper.LevelNo);
        }
        using var second = TestRun.Start();
        // The new folder holds no save, so the level is 1, not 4.
        Assert.Equal(1, DataHelper.LevelNo);
        Assert.Equal(LevelState.None, TestRun.StateOf(Game.LevelData));
    }
}
