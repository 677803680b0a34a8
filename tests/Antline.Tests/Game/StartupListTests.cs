/*
 * Compares the hand-kept start-up lists with the methods that carry the start-up attribute, found
 * by reflection, so a hook that is marked but not listed, or listed but not marked, fails here.
 * The lists are cumulative: the framework's list also holds the engine's hooks, and the game's
 * list holds both. Other tests pin the order inside a phase, the list chosen for an assembly, and
 * what happens when a hook throws.
 */
using System.Reflection;
using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>Runs go through explicit lists of start-up hooks; these keep the lists whole and in order.</summary>
public class StartupListTests
{
    /// <summary>
    /// DeclaredOnly reports a static method under its declaring type alone. The string built here
    /// has to match StartupHook.Name exactly: the type's full name, a dot, then the method name.
    /// </summary>
    private static IEnumerable<string> Marked(Assembly assembly) =>
        from t in assembly.GetTypes()
        from m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where m.GetCustomAttribute<RunAtStartupAttribute>() is not null
        select t.FullName + "." + m.Name;

    public static TheoryData<string> Lists => new() { "engine", "framework", "game" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_list_holds_every_marked_method_of_its_layer_and_below_once(string layer)
    {
        // Each layer is checked against its own assembly and those beneath it. The last arm takes
        // "game" and any other name.
        var (hooks, assemblies) = layer switch
        {
            "engine" => (EngineStartup.Hooks, new[] { typeof(World).Assembly }),
            "framework" => (VelmoraStartup.Hooks, new[] { typeof(World).Assembly, typeof(Game).Assembly }),
            _ => (AntlineStartup.Hooks, new[] { typeof(World).Assembly, typeof(Game).Assembly, typeof(GameRunner).Assembly }),
        };
        var names = hooks.Select(h => h.Name).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        // Both sides are sorted ordinally, so this compares contents only; run order is pinned by
        // the next test.
        Assert.Equal(assemblies.SelectMany(Marked).Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Hooks_run_by_order_then_layer_then_name()
    {
        // ContentLoader precedes Audio although its name sorts later, so the order value outranks
        // the name. Velmora.Game precedes the Antline hooks, so the layer does too.
        var order = StartupPhase.SubsystemRegistration;
        Assert.Equal(
        [
            "Engine.Content.ContentLoader.RegisterForRun",
            "Engine.Audio.BindOutput",
            "Engine.WindowPreferences.DeclareRanges",
            "Velmora.Game.Init",
            "Antline.AntPool.ResetForNewRun",
            "Antline.DesignerTools.ResetForNewRun",
            "Antline.EndScreenController.ResetForNewRun",
            "Antline.GameEngine.ResetForNewRun",
            "Antline.LevelManager.ResetForNewRun",
            "Antline.PauseMenu.ResetForNewRun",
            "Antline.PlayerController.ResetForNewRun",
            "Antline.Sdk.PublisherSdk.ResetForNewRun",
            "Antline.StoredIntegers.Declare",
        ], StartupPhases.Find(AntlineStartup.Hooks, order).Select(h => h.Name));
        Assert.Equal(["Velmora.ReviewPromptHandler.Init"],
            StartupPhases.Find(AntlineStartup.Hooks, StartupPhase.AfterAssembliesLoaded).Select(h => h.Name));
        Assert.Equal(["Velmora.SceneHelper.Init", "Antline.DisplaySettings.Init", "Antline.GameAudio.Init", "Antline.HapticManager.Init", "Antline.Palette.Init"],
            StartupPhases.Find(AntlineStartup.Hooks, StartupPhase.AfterSceneLoad).Select(h => h.Name));
    }

    [Fact]
    public void A_run_started_from_an_assembly_without_its_own_list_goes_through_the_engine_hooks_only()
    {
        // Same demands the very list object, not an equal copy.
        Assert.Same(EngineStartup.Hooks, StartupList.For(typeof(World).Assembly));
        Assert.Same(AntlineStartup.Hooks, StartupList.For(typeof(StartupListTests).Assembly));
        Assert.Same(VelmoraStartup.Hooks, StartupList.For(typeof(Game).Assembly));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_phase_goes_on()
    {
        var ran = new List<string>();
        var asm = typeof(StartupListTests).Assembly;
        // Both hooks share phase, order and assembly. A records itself before throwing, so finding
        // B after it in the list proves that the phase went on.
        var hooks = new List<StartupHook>
        {
            new(StartupPhase.BeforeSceneLoad, 0, "T.A", asm, () => { ran.Add("A"); throw new InvalidOperationException("broken hook"); }),
            new(StartupPhase.BeforeSceneLoad, 0, "T.B", asm, () => ran.Add("B")),
        };
        // The test host hands the first error back once start-up is through.
        var e = Assert.Throws<InvalidOperationException>(() =>
            HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), Startup = hooks, FirstScene = _ => { } }));
        Assert.Equal("broken hook", e.Message);
        Assert.Equal(["A", "B"], ran);
        // The entry must carry the hook's name as well as the exception text, or the log would not
        // tell which hook failed.
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("broken hook") && l.Message.Contains("T.A"));
    }
}
