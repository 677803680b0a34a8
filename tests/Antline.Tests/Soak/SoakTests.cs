using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Antline.Tests.WholeGame;
using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.Soak;

/// <summary>
/// The game played level after level by the autoplay bot, as `--headless --autoplay --levels N`
/// plays it: no error reaches the log, the printed lines agree with each other and with the save,
/// every level left is released whole, and the managed heap stays flat. ANTLINE_SOAK_LEVELS sets
/// N (40 by default; 1000 for the long soak, whose early measure is then after level 100).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>The levels hold crowds in the hundreds and run up to a minute each; 40 are the catalogue once and eight levels of the next round.</summary>
    private static int Levels => int.TryParse(Environment.GetEnvironmentVariable("ANTLINE_SOAK_LEVELS"), out var n) && n > 0 ? n : 40;

    /// <summary>The heap after the last level may be at most this much above the early measure.</summary>
    private const double HeapGrowthAllowed = 0.10;

    /// <summary>Levels whose objects are watched: they must all be collectable by the end.</summary>
    private static readonly int[] Watched = [3, 17, 30];

    /// <summary>What is measured as each level is left: its level on screen, the managed heap, and the listeners of the long-lived events.</summary>
    private sealed record Sample(int Level, string Scene, long Heap, string Listeners);

    [Fact]
    public void Level_after_level_the_game_stays_error_free_consistent_with_its_save_and_flat_in_memory()
    {
        int levels = Levels;
        int catalogue = AutoplayRun.Catalogue().Count;
        // Past one round of the catalogue every level has been built and every pool has grown.
        int early = Math.Max(levels / 10, catalogue);
        Assert.True(levels > early, $"a soak of {levels} levels is too short to compare with level {early}");

        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), contentFolder: null, "--levels", levels.ToString());
        // As --headless does: errors in game code go to the log, and the log is what is checked.
        run.Host.RethrowExceptions = false;
        var watched = new List<(int Level, WeakReference[] Objects)>();
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        var earlyTime = TimeSpan.Zero;

        while (!run.Session.Finished)
        {
            int ended = run.Session.LevelsEnded;
            for (int frames = 0; run.Session.LevelsEnded == ended; frames++)
            {
                Assert.True(frames < AutoplayRun.FramesPerLevel, $"level {ended + 1} did not end; bot phase {run.Bot.CurrentPhase}");
                run.Session.BeforeFrame();
                run.Host.Step();
            }
            ended = run.Session.LevelsEnded;
            // The level just left is still on screen; once later levels replace it, nothing may hold it.
            if (Array.IndexOf(Watched, ended) >= 0) watched.Add((ended, WatchLevelOnScreen()));
            samples.Add(new Sample(ended, World.Current.Scenes.Active.Key ?? "", Heap(), Listeners()));
            if (ended == early) earlyTime = clock.Elapsed;
        }
        var total = clock.Elapsed;

        Assert.Equal(levels, run.Session.LevelsEnded);
        Assert.Equal(0, run.Session.ExitCode);
        Assert.Empty(run.Host.World.TakeExceptions());
        var problems = Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, "the log holds:\n" + string.Join("\n", problems.Take(10)));

        AssertLinesAgreeWithTheSave(run);

        foreach (var (level, objects) in watched)
            foreach (var o in objects)
                Assert.False(o.IsAlive, $"{Describe(o)} of level {level} is still held after {levels} levels");

        // Levels differ in size, so the last level is compared with the same level on screen early on.
        var late = samples[^1];
        var before = samples.Where(x => x.Level <= early).ToList();
        var same = before.LastOrDefault(x => x.Scene == late.Scene) ?? before[^1];
        var perLevel = (total - earlyTime) / (levels - early);
        output.WriteLine($"{levels} levels in {total.TotalSeconds:0.0} s, {perLevel.TotalMilliseconds:0} ms a level after level {early}");
        output.WriteLine($"heap after level {early}: {Kib(before[^1].Heap)}, after level {levels}: {Kib(late.Heap)}; "
            + $"{late.Scene} on screen after level {same.Level}: {Kib(same.Heap)}, after level {levels}: {Kib(late.Heap)} ({Change(same.Heap, late.Heap)})");
        output.WriteLine(string.Join(", ", samples.Select(x => $"{x.Level}:{x.Heap / 1024}")));

        Assert.Equal(same.Listeners, late.Listeners);
        Assert.True(late.Heap <= same.Heap * (1 + HeapGrowthAllowed),
            $"the heap with {late.Scene} on screen grew from {Kib(same.Heap)} after level {same.Level} to {Kib(late.Heap)} after level {levels}");
    }

    private static void AssertLinesAgreeWithTheSave(AutoplayRun run)
    {
        var outcomes = run.Outcomes;
        var printed = run.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(outcomes.Select(o => o.ToString()), printed);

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
        Assert.Equal(total, Preferences.GetInt(EndScreenController.GoldKey, -1));
        var save = AutoplayRun.ReadJson(Path.Combine(run.DataDir, "Player.json"));
        Assert.Equal(level, save.GetProperty("gameData").GetProperty("level").GetInt32());
        var prefs = AutoplayRun.ReadJson(Path.Combine(run.DataDir, "preferences.json"));
        Assert.Equal(total, prefs.GetProperty(EndScreenController.GoldKey).GetInt32());
    }

    /// <summary>Weak handles on the level on screen: its scene, hub, leader, HUD, camera, an ant and a food item.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] WatchLevelOnScreen()
    {
        var objects = new List<object> { World.Current.Scenes.Active, GameEngine.Instance, PlayerController.Instance, EndScreenController.Instance };
        if (Camera.Main is { } camera) objects.Add(camera);
        if (EngineObject.FindFirstObjectByType<Ant>() is { } ant) objects.Add(ant);
        if (EngineObject.FindFirstObjectByType<Food>() is { } food) objects.Add(food);
        return objects.Select(o => new WeakReference(o)).ToArray();
    }

    private static string Describe(WeakReference r) => r.Target switch
    {
        Scene s => $"the scene {s.Key}",
        { } o => $"the {o.GetType().Name} '{o}'",
        null => "an object",
    };

    /// <summary>How many listen to each event that outlives the levels (a level must take its own listeners with it).</summary>
    private static string Listeners()
    {
        static int Count(Type type, string name, object? target)
        {
            var field = type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance);
            Assert.True(field is not null, $"{type.Name}.{name} is gone; update the soak's list of long-lived events");
            return (field!.GetValue(target) as Delegate)?.GetInvocationList().Length ?? 0;
        }
        return string.Join(", ",
            $"LevelLeft {Count(typeof(EndScreenController), nameof(EndScreenController.LevelLeft), null)}",
            $"StateChanged {Count(typeof(LevelData), nameof(LevelData.StateChanged), Game.LevelData)}",
            $"SceneActivated {Count(typeof(SceneRegistry), nameof(SceneRegistry.SceneActivated), World.Current.Scenes)}",
            $"EntryWritten {Count(typeof(Log), nameof(Log.EntryWritten), null)}",
            $"LevelLoadedAndActivated {Count(typeof(SceneHandler), "LevelLoadedAndActivated", null)}",
            $"DataReset {Count(typeof(Game), "DataReset", null)}");
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static string Kib(long bytes) => $"{bytes / 1024} KiB";

    private static string Change(long from, long to) => $"{(to - from) * 100.0 / from:+0.0;-0.0}%";
}
