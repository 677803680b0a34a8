using Antline.Tests.Levels;
using Antline.Tests.WholeGame;
using Xunit.Abstractions;

namespace Antline.Tests.Allocation;

/// <summary>
/// Every shipped level as the bot plays it, coins, births, deaths and the HUD included: a warm
/// play in a run of that level alone (the first grows what a play of it needs) allocates nothing
/// from the start tap to its end.
/// </summary>
public class LevelPlayAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<int> Shards()
    {
        var data = new TheoryData<int>();
        for (int s = 0; s < ShardCount; s++) data.Add(s);
        return data;
    }

    private const int ShardCount = 4;

    // The one exception: a tutorial's hint is formatted, wrapped to its band and its text's runs
    // sized when it is first shown, a few hundred bytes once per hint; the hints are the tutorials' only.
    private static long Allowed(Velmora.SceneType type) => type == Velmora.SceneType.Tutorial ? 2048 : 0;

    [Theory]
    [MemberData(nameof(Shards))]
    public void A_warm_play_of_every_shipped_level_allocates_nothing(int shard)
    {
        var catalogue = AutoplayRun.Catalogue();
        var failures = new List<string>();
        for (int i = shard; i < catalogue.Count; i += ShardCount)
        {
            var entry = catalogue[i];
            var plays = WarmPlays(entry.runtimeKey!, entry.sceneType.ToString());
            var (bytes, frames, worst) = plays[^1];
            output.WriteLine($"{entry.runtimeKey}: {bytes} B over {frames} frames of play; most in a frame {worst.Bytes} B at frame {worst.Frame}");
            Assert.True(frames > 300, $"{entry.runtimeKey}: {frames} frames of play");
            // Every play is named, so a failure says whether the bytes come back at the same frame.
            if (bytes > Allowed(entry.sceneType))
                failures.Add($"{entry.runtimeKey}: " + string.Join("; ", plays.Select((p, n) => $"play {n + 1}: {p.Bytes} B (most in one frame {p.Worst.Bytes} B, frame {p.Worst.Frame} of {p.Frames})")));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // A play may take a path no play before it took (a death burst bigger than any before), and
    // grow a list once: a level passes when one of its first few warm plays allocates nothing.
    // Each play reaches new highs less often (level-27 once gave 9,360 B, 6,520 B, then 32 B).
    private const int WarmPlayCount = 5;

    private static List<(long Bytes, int Frames, (long Bytes, int Frame) Worst)> WarmPlays(string key, string sceneType)
    {
        string json = File.ReadAllText(Path.Combine(LevelContent.ContentFolder, key + LevelSceneBuilder.Extension));
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), ContentPlayingOnce(json, sceneType));
        run.PlayLevel();
        var plays = new List<(long Bytes, int Frames, (long Bytes, int Frame) Worst)> { CountedPlay(run, key) };
        while (plays.Count < WarmPlayCount && plays[^1].Bytes > Allowed(Enum.Parse<Velmora.SceneType>(sceneType))) plays.Add(CountedPlay(run, key));
        return plays;
    }

    private static (long Bytes, int Frames, (long Bytes, int Frame) Worst) CountedPlay(AutoplayRun run, string key)
    {
        long allocated = 0;
        int frames = 0;
        (long Bytes, int Frame) worst = (0, -1);
        int target = run.Outcomes.Count + 1;
        for (int f = 0; run.Outcomes.Count < target; f++)
        {
            Assert.True(f < AutoplayRun.FramesPerLevel, $"a warm play of {key} did not end; bot phase {run.Bot.CurrentPhase}, outcomes {run.Outcomes.Count}:\n{run.Output}");
            run.Session.BeforeFrame();
            bool playing = InPlay();
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frames of play, from the start tap to the finish or the leader's death.
            if (!playing || !InPlay()) continue;
            frames++;
            allocated += bytes;
            if (bytes > worst.Bytes) worst = (bytes, frames);
        }
        return (allocated, frames, worst);
    }

    // A catalogue of the level once for each play: a won tutorial is not played again, the next entry is.
    private static string ContentPlayingOnce(string json, string sceneType)
    {
        string root = Path.Combine(HeadlessHost.NewTempFolder(), "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        var entries = new List<string>();
        for (int i = 0; i <= WarmPlayCount; i++)
        {
            File.WriteAllText(Path.Combine(root, "levels", $"play-{i}.json"), json);
            entries.Add($$"""{ "runtimeKey": "levels/play-{{i}}", "sceneType": "{{sceneType}}" }""");
        }
        File.WriteAllText(Path.Combine(root, "SceneData.json"),
            $$"""{ "loadingScreen": "LoadingScreen", "sceneData": [ {{string.Join(", ", entries)}} ] }""");
        return root;
    }

    private static bool InPlay() => PlayerController.Instance is { IsDestroyed: false, LevelStarted: true, LevelFinished: false } leader
        && leader != null && GameEngine.Instance is { IsDestroyed: false, LevelFailed: false };
}
