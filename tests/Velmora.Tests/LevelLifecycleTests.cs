/*
 * Drives a level through load, start, progress and end with the static Game calls, and checks the
 * events, warnings and values on Game.LevelData. That state is shared by the whole process, so
 * each test starts its own host first and disposes it at the end. Reach brings a run to a given
 * state by way of Send, and the transition table then sends one more report from there. The
 * remaining tests cover the record's reset on load, progress limits, play time, how a win moves
 * the saved level, and the separation of one run from the next.
 */
namespace Velmora.Tests;

public class LevelLifecycleTests
{
    /// <summary>
    /// Public because the public theory below takes it as a parameter.
    /// </summary>
    public enum Report { Load, Start, Progress, End }

    /// <summary>
    /// These texts are compared as whole strings, so a change to a logged message, even to the
    /// literal ending "State", must be repeated here.
    /// </summary>
    private const string LoadedWarning = "Level loaded. Previous state: State";
    private const string StartedWarning = "Level started. Previous state: State";
    private const string ProgressWarning = "You should start the game before updating the progress.";
    private const string CompletedWarning = "Level completed. Previous state: State";

    /// <summary>
    /// The arguments avoid side effects that would blur the table: 50 lies inside the progress
    /// range, so no range warning is added, and Lose leaves the saved level alone.
    /// </summary>
    private static void Send(Report report)
    {
        switch (report)
        {
            case Report.Load: TestRun.Load(); break;
            case Report.Start: Game.Start(); break;
            case Report.Progress: Game.UpdateProgress(50); break;
            case Report.End: Game.End(GameResult.Lose); break;
        }
    }

    /// <summary>
    /// Walks load, start, end in order and stops at the requested state; Ended is what remains
    /// after the last return. Each step on this path is one the table lists without a warning.
    /// </summary>
    private static void Reach(LevelState state)
    {
        if (state == LevelState.None) return;
        Send(Report.Load);
        if (state == LevelState.Loaded) return;
        Send(Report.Start);
        if (state == LevelState.Started) return;
        Send(Report.End);
    }

    // Every report is accepted from every state; the guard only decides the warning.
    public static TheoryData<LevelState, Report, LevelState?, string?> Transitions => new()
    {
        { LevelState.None, Report.Load, LevelState.Loaded, null },
        { LevelState.None, Report.Start, LevelState.Started, null },
        { LevelState.None, Report.Progress, null, ProgressWarning },
        { LevelState.None, Report.End, LevelState.Ended, CompletedWarning },
        { LevelState.Loaded, Report.Load, LevelState.Loaded, null },
        { LevelState.Loaded, Report.Start, LevelState.Started, null },
        { LevelState.Loaded, Report.Progress, null, ProgressWarning },
        { LevelState.Loaded, Report.End, LevelState.Ended, CompletedWarning },
        { LevelState.Started, Report.Load, LevelState.Loaded, LoadedWarning },
        { LevelState.Started, Report.Start, LevelState.Started, StartedWarning },
        { LevelState.Started, Report.Progress, null, null },
        { LevelState.Started, Report.End, LevelState.Ended, null },
        { LevelState.Ended, Report.Load, LevelState.Loaded, null },
        { LevelState.Ended, Report.Start, LevelState.Started, null },
        { LevelState.Ended, Report.Progress, null, ProgressWarning },
        { LevelState.Ended, Report.End, LevelState.Ended, CompletedWarning },
    };

    /// <summary>
    /// A null expectedEvent means no event and an unchanged state. For example, Progress from
    /// Loaded logs its warning, raises nothing, and expectedEvent ?? from gives Loaded again. Load
    /// from Started logs a warning too, but still raises Loaded once.
    /// </summary>
    [Theory, MemberData(nameof(Transitions))]
    public void Each_report_from_each_state(LevelState from, Report report, LevelState? expectedEvent, string? expectedWarning)
    {
        using var host = TestRun.Start();
        Reach(from);
        // Checks the setup itself, so a row can't pass from the wrong starting state.
        Assert.Equal(from, TestRun.StateOf(Game.LevelData));

        // Subscribed only after Reach, so the events of the setup steps are not counted.
        var events = new List<(LevelState, LevelData)>();
        Game.LevelData.StateChanged += (s, d) => events.Add((s, d));
        var warnings = TestRun.LoggedDuring(LogLevel.Warning, () => Send(report));

        Assert.Equal(expectedWarning is null ? [] : [expectedWarning], warnings);
        if (expectedEvent is { } state)
        {
            var (raised, record) = Assert.Single(events);
            Assert.Equal(state, raised);
            Assert.Same(Game.LevelData, record);
        }
        else
        {
            Assert.Empty(events);
        }
        Assert.Equal(expectedEvent ?? from, TestRun.StateOf(Game.LevelData));
    }

    [Fact]
    public void Fresh_record_is_empty_and_the_first_load_takes_the_saved_level()
    {
        using var host = TestRun.Start();
        var record = Game.LevelData;
        // LevelNo is 0 until a load copies the saved level, which is 1 in a new run. The same
        // record object is filled in by the load, so the reference taken above stays valid.
        Assert.Equal((LevelState.None, 0, GameResult.None, 0f, 0), (TestRun.StateOf(record), record.LevelNo, record.Result, record.Playtime, record.Progress));
        Assert.Null(record.SceneData);

        var scene = new SceneData("Level_1", SceneType.Default);
        TestRun.Load(scene);
        Assert.Equal(1, record.LevelNo);
        Assert.Same(scene, record.SceneData);
    }

    [Fact]
    public void A_load_resets_progress_result_and_play_time_and_copies_the_saved_level()
    {
        using var host = TestRun.Start();
        host.RethrowExceptions = false; // a run without content: its catalogue load fails, which this test does not watch
        var record = Game.LevelData;
        TestRun.Load();
        Game.Start();
        Game.UpdateProgress(70);
        host.Step(3);
        Game.End(GameResult.Lose);
        Assert.Equal((70, GameResult.Lose), (record.Progress, record.Result));
        // Only the three default frames between Start and End count.
        Assert.Equal(3 * HeadlessHost.DefaultFrame, record.Playtime, 4);

        // Set before the load, because the load is the moment the record reads the saved level.
        DataHelper.LevelNo = 4;
        var next = new SceneData("Level_4", SceneType.Default);
        TestRun.Load(next);
        Assert.Equal((4, 0, GameResult.None, 0f), (record.LevelNo, record.Progress, record.Result, record.Playtime));
        Assert.Same(next, record.SceneData);

        // The record keeps the number read at load time, not the live saved value.
        DataHelper.LevelNo = 9;
        Assert.Equal(4, record.LevelNo);
    }

    /// <summary>
    /// Columns: whether the level was started, the value reported, the value stored, and the
    /// warnings in order. Out-of-range values are clamped, not rejected, and a report before the
    /// start is stored as well. So -1 without a start logs the state warning first, then the range
    /// warning, and stores 0.
    /// </summary>
    public static TheoryData<bool, int, int, string[]> ProgressReports => new()
    {
        { true, -5, 0, ["Value must between [0-100]"] },
        { true, 150, 100, ["Value must between [0-100]"] },
        { true, 100, 100, [] },
        { true, 0, 0, [] },
        { false, 40, 40, [ProgressWarning] },
        { false, -1, 0, [ProgressWarning, "Value must between [0-100]"] },
    };

    [Theory, MemberData(nameof(ProgressReports))]
    public void Progress_is_clamped_after_a_warning(bool started, int reported, int stored, string[] expectedWarnings)
    {
        using var host = TestRun.Start();
        TestRun.Load();
        if (started) Game.Start();
        var warnings = TestRun.LoggedDuring(LogLevel.Warning, () => Game.UpdateProgress(reported));
        Assert.Equal(expectedWarnings, warnings);
        Assert.Equal(stored, Game.LevelData.Progress);
    }

    [Fact]
    public void Play_time_runs_from_start_to_end_on_the_unscaled_clock()
    {
        using var host = TestRun.Start();
        host.RethrowExceptions = false; // a run without content: its catalogue load fails, which this test does not watch
        var record = Game.LevelData;
        TestRun.Load();
        host.Step(5); // time before the start is not play time
        Assert.Equal(0f, record.Playtime);
        Game.Start();
        host.Time.TimeScale = 0f; // a paused game does not pause the play time
        // Six frames of 0.05 s make 0.3 s, although the time scale is 0.
        host.Step(6, 0.05f);
        var beforeSecondStart = record.Playtime;
        Assert.Equal(0.3f, beforeSecondStart, 4);

        Game.Start(); // a second start keeps the clock running from the first
        host.Step(2, 0.05f);
        // 0.3 plus two frames of 0.05 s; a clock restarted by the second Start would read 0.1.
        Assert.Equal(0.4f, record.Playtime, 4);

        Game.End(GameResult.Win);
        var atEnd = record.Playtime;
        host.Step(4, 0.05f);
        // Compared without tolerance: after the end not even a small amount may be added.
        Assert.Equal(atEnd, record.Playtime);

        Game.Start(); // a start after an end without a load resumes from the end value
        host.Step(2, 0.05f);
        Assert.Equal(atEnd + 0.1f, record.Playtime, 4);

        // The level is still running here, so this load must both zero the play time and stop the
        // clock until the next Start.
        TestRun.Load();
        Assert.Equal(0f, record.Playtime);
        host.Step(3);
        Assert.Equal(0f, record.Playtime);
    }

    [Fact]
    public void A_win_raises_the_saved_level_only_after_every_end_handler_ran()
    {
        using var host = TestRun.Start();
        DataHelper.LevelNo = 5;
        TestRun.Load();
        Game.Start();
        var seen = new List<(string Who, int RecordLevel, int SavedLevel, string? File)>();
        // The values are captured inside the handler, since the saved level and the file have
        // already moved on once End returns.
        Game.LevelData.StateChanged += (s, d) => { if (s == LevelState.Ended) seen.Add(("first", d.LevelNo, DataHelper.LevelNo, TestRun.SavedText)); };
        Game.LevelData.StateChanged += (s, d) => { if (s == LevelState.Ended) seen.Add(("second", d.LevelNo, DataHelper.LevelNo, TestRun.SavedText)); };

        Game.End(GameResult.Win);

        Assert.Equal(["first", "second"], seen.Select(x => x.Who));
        Assert.All(seen, x => Assert.Equal((5, 5), (x.RecordLevel, x.SavedLevel)));
        Assert.All(seen, x => Assert.Contains("\"level\": 5", x.File));
        Assert.Equal(6, DataHelper.LevelNo);
        Assert.Contains("\"level\": 6", TestRun.SavedText);
        // The record still names the level that was played, while the saved level is already the
        // next one.
        Assert.Equal(5, Game.LevelData.LevelNo);
    }

    /// <summary>
    /// Columns: the results sent in turn, the saved level afterwards, and whether a save file
    /// exists. The run begins at level 1 with no file, so two wins without a load between them give
    /// 3, and a loss or None leaves no file behind.
    /// </summary>
    public static TheoryData<GameResult[], int, bool> Ends => new()
    {
        { [GameResult.Win], 2, true },
        { [GameResult.Win, GameResult.Win], 3, true },
        { [GameResult.Lose], 1, false },
        { [GameResult.None], 1, false },
    };

    [Theory, MemberData(nameof(Ends))]
    public void Only_a_win_advances_and_saves_the_level(GameResult[] ends, int savedLevel, bool fileWritten)
    {
        using var host = TestRun.Start();
        TestRun.Load(); // no start: a win still counts, after the warning
        foreach (var end in ends) Game.End(end);
        Assert.Equal(savedLevel, DataHelper.LevelNo);
        Assert.Equal(ends[^1], Game.LevelData.Result);
        Assert.Equal(fileWritten, File.Exists(TestRun.SavePath));
        if (fileWritten) Assert.Contains($"\"level\": {savedLevel}", TestRun.SavedText);
    }

    /// <summary>
    /// Adding 1 to int.MaxValue in unchecked arithmetic would wrap to int.MinValue, so the win must
    /// leave the number as it is.
    /// </summary>
    [Fact]
    public void A_win_at_the_last_representable_level_stays_there()
    {
        using var host = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: int.MaxValue)));
        TestRun.Load();
        Game.End(GameResult.Win);
        Assert.Equal(int.MaxValue, DataHelper.LevelNo);
    }

    [Fact]
    public void A_new_run_starts_from_fresh_framework_state()
    {
        // The first run is left at level 5 and still started, so anything carried over would show
        // in the second.
        using (var first = TestRun.Start(TestRun.FolderWith(TestRun.Save(level: 5))))
        {
            TestRun.Load();
            Game.Start();
            Assert.Equal(5, Game.LevelData.LevelNo);
        }
        // Read after the first host is disposed and before the second starts, to have the old
        // record to compare with.
        var oldRecord = Game.LevelData;

        using var second = TestRun.Start();
        Assert.NotSame(oldRecord, Game.LevelData);
        Assert.Equal(LevelState.None, TestRun.StateOf(Game.LevelData));
        Assert.Equal(1, DataHelper.LevelNo);
        var loads = 0;
        Game.LevelData.StateChanged += (s, _) => { if (s == LevelState.Loaded) loads++; };
        TestRun.Load();
        Assert.Equal(1, loads); // subscribed once to the activation event, not once per run
        Assert.Equal(1, Game.LevelData.LevelNo);
    }
}
