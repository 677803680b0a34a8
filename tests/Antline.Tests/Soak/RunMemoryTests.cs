using System.Runtime.CompilerServices;
using Antline.Tests.WholeGame;

namespace Antline.Tests.Soak;

/// <summary>What a long headless run keeps in memory for tests to read stays bounded.</summary>
public class RunMemoryTests
{
    [Fact]
    public void The_haptics_recorder_keeps_the_latest_pulses_and_counts_them_all()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        int played = HapticsRecorder.MemoryLimit * 3 + 7;
        for (int i = 0; i < played; i++) Haptics.Play(i % 2 == 0 ? HapticKind.LightImpact : HapticKind.Success);
        Haptics.PlayContinuous(0.5f, 0.5f, 1f);

        var rec = Haptics.Recorder!;
        Assert.Equal(played + 1, rec.TotalCount);
        Assert.InRange(rec.Pulses.Count, HapticsRecorder.MemoryLimit / 2, HapticsRecorder.MemoryLimit);
        // The newest are the ones kept, in order.
        static HapticKind KindOf(int i) => i % 2 == 0 ? HapticKind.LightImpact : HapticKind.Success;
        Assert.True(rec.Pulses[^1].Continuous);
        Assert.Equal(KindOf(played - 1), rec.Pulses[^2].Kind);
        Assert.Equal(KindOf(played - 2), rec.Pulses[^3].Kind);
    }

    [Fact]
    public void A_finished_run_is_let_go_once_the_next_run_starts()
    {
        var first = PlayALevelToItsEnd("levels/tutorial-01");
        PlayALevelToItsEnd("levels/tutorial-02");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // One process runs many worlds in tests (and the report's jobs): a listener on a static event
        // of the game, left by a level of the run before, would keep that whole world.
        Assert.False(first.IsAlive, "the first run's world is still held after the next run started");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayALevelToItsEnd(string key)
    {
        using var host = Levels.LevelRun.StartShipped(key, 540, 960);
        var hud = EndScreenController.Instance;
        hud.TappedToStart();
        host.RunUntil(() => hud.endPanel.ActiveSelf, AutoplayRun.FramesPerLevel, "the end screen");
        return new WeakReference(host.World);
    }
}
