using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.Soak;

/// <summary>
/// The game played level after level by the autoplay bot (<see cref="BotLongRun"/>): no error
/// reaches the log, the printed lines agree with each other and with the save, every level left is
/// released whole, and the managed heap stays flat.
/// </summary>
[Collection(BotLongRunCollection.Name)]
public class SoakTests(BotLongRun run, ITestOutputHelper output)
{
    /// <summary>The heap after the last level may be at most this much above the early measure.</summary>
    private const double HeapGrowthAllowed = 0.10;

    [Fact]
    public void Level_after_level_the_game_stays_error_free_consistent_with_its_save_and_flat_in_memory()
    {
        int levels = run.Levels, early = run.Early;
        Assert.True(levels > early, $"a soak of {levels} levels is too short to compare with level {early}");
        Assert.True(run.Stalled is null, run.Stalled);

        Assert.Equal(levels, run.LevelsEnded);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        Assert.True(run.Problems.Count == 0, "the log holds:\n" + string.Join("\n", run.Problems.Take(10)));

        AssertLinesAgreeWithTheSave();

        Assert.True(run.StillHeld.Count == 0, $"still held after {levels} levels: " + string.Join("; ", run.StillHeld));

        // Levels differ in size, so the last level is compared with the same level on screen early on.
        var samples = run.Samples;
        var late = samples[^1];
        var before = samples.Where(x => x.Level <= early).ToList();
        var same = before.LastOrDefault(x => x.Scene == late.Scene) ?? before[^1];
        int perLevel = (run.TotalFrames - run.EarlyFrames) / Math.Max(1, levels - early);
        output.WriteLine($"{levels} levels in {run.TotalFrames} frames, {perLevel} frames a level after level {early}");
        output.WriteLine($"heap after level {early}: {Kib(before[^1].Heap)}, after level {levels}: {Kib(late.Heap)}; "
            + $"{late.Scene} on screen after level {same.Level}: {Kib(same.Heap)}, after level {levels}: {Kib(late.Heap)} ({Change(same.Heap, late.Heap)})");
        output.WriteLine(string.Join(", ", samples.Select(x => $"{x.Level}:{x.Heap / 1024}")));

        Assert.Equal(same.Listeners, late.Listeners);
        Assert.True(late.Heap <= same.Heap * (1 + HeapGrowthAllowed),
            $"the heap with {late.Scene} on screen grew from {Kib(same.Heap)} after level {same.Level} to {Kib(late.Heap)} after level {levels}");
    }

    private void AssertLinesAgreeWithTheSave()
    {
        var outcomes = run.Outcomes;
        Assert.Equal(outcomes.Select(o => o.ToString()), run.Printed);

        // A line's gold is what its level added to the stored total; a loss adds nothing and replays
        // the level, a win moves the level counter on by one.
        int total = 0, level = 1;
        foreach (var o in outcomes)
        {
            Assert.True(o.LevelNo == level, $"{o}: level {level} was due");
            Assert.True(o.Gold >= 0 && o.Total == total + o.Gold, $"{o}: the total before was {total}");
            if (o.Result == GameResult.Win) level++;
            else Assert.True(o.Gold == 0, $"{o}: a lost level stored gold");
            total = o.Total;
        }
        Assert.Contains(outcomes, o => o.Result == GameResult.Win);

        // What the game stored: the next level due, and the total of the last line.
        Assert.Equal(total, run.StoredGold);
        Assert.Equal(level, run.SavedLevel);
        Assert.Equal(total, run.SavedGold);
    }

    private static string Kib(long bytes) => $"{bytes / 1024} KiB";

    private static string Change(long from, long to) => $"{(to - from) * 100.0 / from:+0.0;-0.0}%";
}
