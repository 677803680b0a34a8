/*
 * Checks when a level load sets the saved review flag: at the first load at or past
 * reviewPromptLevel, unless the flag was already set when the run began. Tests start a run, load
 * levels and compare the flag in memory or in the file. Threshold and flag are read at start-up,
 * so a prepared save has to exist before TestRun.Start.
 */
namespace Velmora.Tests;

public class ReviewPromptTests
{
    /// <summary>
    /// With no saved text the conditional call gives null, which does not equal true, so a missing
    /// file counts as not set.
    /// </summary>
    private static bool SavedFlag => TestRun.SavedText?.Contains("\"reviewPromptRequested\": true", StringComparison.Ordinal) == true;

    private static void LoadLevel(int level)
    {
        // Skips the setter when the number already fits, because setting it would write the file.
        if (DataHelper.LevelNo != level) DataHelper.LevelNo = level;
        TestRun.Load();
    }

    /// <summary>
    /// At threshold 3, levels 1 to 4 give false, false, true, true. At 0 or -4, level 1 is already
    /// past it.
    /// </summary>
    public static TheoryData<string?, int[], bool[]> Cases => new()
    {
        // file (null: fresh player), levels loaded in turn, the flag after each load
        { null, [1, 2, 3, 4], [false, false, true, true] },
        { TestRun.Save(reviewLevel: 0), [1], [true] },
        { TestRun.Save(reviewLevel: -4), [1], [true] },
        { TestRun.Save(level: 9), [9], [true] },
        { TestRun.Save(reviewLevel: 5), [4, 5], [false, true] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_flag_is_saved_at_the_first_load_at_or_past_the_threshold(string? file, int[] levels, bool[] flags)
    {
        using var host = TestRun.Start(file is null ? null : TestRun.FolderWith(file));
        for (int i = 0; i < levels.Length; i++)
        {
            LoadLevel(levels[i]);
            Assert.Equal(flags[i], DataHelper.ReviewPromptRequested);
            Assert.Equal(flags[i], SavedFlag);
        }
    }

    [Fact]
    public void Once_set_later_loads_write_nothing_more()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 3)));
        TestRun.Load();
        Assert.True(SavedFlag);
        // With the file removed, any write by the second load would bring it back.
        File.Delete(TestRun.SavePath);
        TestRun.Load();
        Assert.False(File.Exists(TestRun.SavePath));
    }

    [Fact]
    public void A_flag_already_saved_means_the_trigger_never_listens_in_that_run()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 4, review: true)));
        Game.ResetData(); // clears the flag; the run's trigger must still stay away
        LoadLevel(5);
        Assert.False(DataHelper.ReviewPromptRequested);
        Assert.False(SavedFlag);
    }

    [Fact]
    public void The_threshold_is_read_once_at_start_up()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(reviewLevel: 8)));
        DataHelper.Settings.reviewPromptLevel = 1;
        // Level 2 is past the new setting of 1 but below the 8 read at start-up.
        LoadLevel(2);
        Assert.False(DataHelper.ReviewPromptRequested);
    }

    [Fact]
    public void The_trigger_runs_before_listeners_that_subscribe_later()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 3)));
        bool? seenByLaterListener = null;
        Game.LevelData.StateChanged += (s, _) => { if (s == LevelState.Loaded) seenByLaterListener = DataHelper.ReviewPromptRequested; };
        TestRun.Load();
        Assert.True(seenByLaterListener);
    }
}
