using System.Reflection;
using System.Runtime.CompilerServices;
using Antline.Tests.WholeGame;
using Velmora;

namespace Antline.Tests.Soak;

/// <summary>
/// One long run of the game from a fresh save, as `--headless --autoplay --levels N` plays it, in
/// this process, measured as each level is left. It is the costliest run of the suite and its first
/// round is the whole catalogue, so the tests that read different things of it share it: the soak
/// (errors, the save, memory) and the catalogue won in order. ANTLINE_SOAK_LEVELS sets N (40 by
/// default: the catalogue once and eight levels of the next round; 1000 for the long soak).
/// </summary>
public sealed class BotLongRun
{
    /// <summary>Levels whose objects are watched: they must all be collectable by the end.</summary>
    public static readonly int[] Watched = [3, 17, 30];

    /// <summary>What is measured as each level is left: its level on screen, the managed heap, and the listeners of the long-lived events.</summary>
    public sealed record Sample(int Level, string Scene, long Heap, string Listeners);

    public BotLongRun()
    {
        Levels = int.TryParse(Environment.GetEnvironmentVariable("ANTLINE_SOAK_LEVELS"), out var n) && n > 0 ? n : 40;
        Catalogue = AutoplayRun.Catalogue();
        // Past one round of the catalogue every level has been built and every pool has grown.
        Early = Math.Max(Levels / 10, Catalogue.Count);

        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), contentFolder: null, "--levels", Levels.ToString());
        // As --headless does: errors in game code go to the log, and the log is what is checked.
        run.Host.RethrowExceptions = false;
        var watched = new List<(int Level, WeakReference[] Objects)>();
        int stepped = 0;

        while (!run.Session.Finished && Stalled is null)
        {
            int ended = run.Session.LevelsEnded;
            for (int frames = 0; run.Session.LevelsEnded == ended && Stalled is null; frames++)
            {
                if (frames >= AutoplayRun.FramesPerLevel) { Stalled = $"level {ended + 1} did not end; bot phase {run.Bot.CurrentPhase}"; break; }
                run.Session.BeforeFrame();
                run.Host.Step();
                stepped++;
            }
            TakeExceptions(run, ended + 1);
            if (Stalled is not null) break;
            ended = run.Session.LevelsEnded;
            // The level just left is still on screen; once later levels replace it, nothing may hold it.
            if (Array.IndexOf(Watched, ended) >= 0) watched.Add((ended, WatchLevelOnScreen()));
            Samples.Add(new Sample(ended, World.Current.Scenes.Active.Key ?? "", Heap(), Listeners()));
            if (ended == Early) EarlyFrames = stepped;
        }
        TotalFrames = stepped;

        LevelsEnded = run.Session.LevelsEnded;
        ExitCode = run.Session.ExitCode;
        Outcomes = run.Outcomes.ToList();
        Printed = run.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        BotReports = run.Bot.Reports.ToList();
        Problems = Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        StoredGold = Preferences.GetInt(EndScreenController.GoldKey, -1);
        SavedLevel = AutoplayRun.ReadJson(Path.Combine(run.DataDir, "Player.json")).GetProperty("gameData").GetProperty("level").GetInt32();
        SavedGold = AutoplayRun.ReadJson(Path.Combine(run.DataDir, "preferences.json")).GetProperty(EndScreenController.GoldKey).GetInt32();
        foreach (var (level, objects) in watched)
            foreach (var o in objects)
                if (o.IsAlive) StillHeld.Add($"{Describe(o)} of level {level}");
    }

    public int Levels { get; }

    /// <summary>The shipped catalogue, as the game reads it.</summary>
    public IReadOnlyList<SceneData> Catalogue { get; }

    /// <summary>The level after which memory is first compared.</summary>
    public int Early { get; }

    /// <summary>Why the run stopped before its last level, if it did.</summary>
    public string? Stalled { get; }

    public List<Sample> Samples { get; } = new();

    /// <summary>Frames stepped until <see cref="Early"/> had ended, and in the whole run.</summary>
    public int EarlyFrames { get; }

    public int TotalFrames { get; }

    public int LevelsEnded { get; }

    public int ExitCode { get; }

    public IReadOnlyList<LevelOutcome> Outcomes { get; }

    /// <summary>The lines the run printed, in order.</summary>
    public IReadOnlyList<string> Printed { get; }

    public IReadOnlyList<BotLevelReport> BotReports { get; }

    /// <summary>Exceptions game code threw during the run, by the level being played.</summary>
    public List<(int Level, string Exception)> Exceptions { get; } = new();

    private void TakeExceptions(AutoplayRun run, int level)
    {
        foreach (var e in run.Host.World.TakeExceptions()) Exceptions.Add((level, e.SourceException.ToString()));
    }

    /// <summary>Warnings and errors on the run's log.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The gold total in the stored integers at the end, and as written to "preferences.json".</summary>
    public int StoredGold { get; }

    public int SavedGold { get; }

    /// <summary>The level "Player.json" says is due next.</summary>
    public int SavedLevel { get; }

    /// <summary>Watched objects of earlier levels still alive after the last level.</summary>
    public List<string> StillHeld { get; } = new();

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
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance);
            Assert.True(field is not null, $"{type.Name}.{name} is gone; update the soak's list of long-lived events");
            return (field!.GetValue(target) as Delegate)?.GetInvocationList().Length ?? 0;
        }
        // The framework keeps its events in the run's own state.
        var frameworkRun = typeof(Game).Assembly.GetType("Velmora.FrameworkRun", throwOnError: true)!;
        var framework = frameworkRun.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        return string.Join(", ",
            $"LevelLeft {EndScreenController.LevelLeftHandlers?.GetInvocationList().Length ?? 0}",
            $"StateChanged {Count(typeof(LevelData), nameof(LevelData.StateChanged), Game.LevelData)}",
            $"SceneActivated {Count(typeof(SceneRegistry), nameof(SceneRegistry.SceneActivated), World.Current.Scenes)}",
            $"EntryWritten {Count(typeof(Log), nameof(Log.EntryWritten), null)}",
            $"LevelLoadedAndActivated {Count(frameworkRun, "LevelLoadedAndActivated", framework)}",
            $"DataReset {Count(frameworkRun, "DataReset", framework)}");
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>
/// The tests that read <see cref="BotLongRun"/>. It measures the process's heap, so nothing runs
/// beside it: a collection of its own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BotLongRunCollection : ICollectionFixture<BotLongRun>
{
    public const string Name = "the bot's long run";
}
