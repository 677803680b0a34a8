using System.Diagnostics;

namespace Velmora.Tests.Durability;

/// <summary>
/// A child process saves the level and the gold in a loop and is killed at moments chosen from
/// its own progress, a hundred times on one data folder: after it has reported a random number
/// of finished saves, and then a random fraction of one save later (as the child measured it),
/// so the kill lands anywhere inside a save whatever the speed of the disk. Every time the files
/// load cleanly and hold exactly the last save the child reported or the one it was in the middle
/// of, and nothing is left behind.
/// </summary>
[Collection(ChildProcessRuns.Name)]
public class KillTests
{
    private const int Kills = 100;

    // Four data folders side by side keep the run short; each sees a quarter of the kills.
    private const int Lanes = 4;

    private const int MaxSavesBeforeKill = 4;

    private static readonly object s_loadGate = new();

    [Fact]
    public void A_save_killed_at_any_moment_loads_the_old_or_the_new_content()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            try { KillRepeatedly(lane, Kills / Lanes); }
            catch (Exception e) { failures.Enqueue(e); }
        });
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    private static void KillRepeatedly(int lane, int kills)
    {
        var folder = HeadlessHost.NewTempFolder();
        var player = Path.Combine(folder, Game.FileName);
        var random = new Random(20240611 + lane);
        int expectedAtLeast = 1;
        for (int round = 0; round < kills; round++)
        {
            var (level, gold) = Load(folder, player);
            string where = $"lane {lane}, round {round}, level {level}";
            Assert.True(level >= expectedAtLeast, $"{where}: the level came back below the {expectedAtLeast} saved before");

            using var child = new ChildProcess("loop", folder);
            var ready = child.WaitForLine("ready ");
            Assert.True(ready == $"ready {level} {gold}", $"{where}: the child started with '{ready}', the parent loaded {level} {gold}; {string.Join(" | ", child.Lines)}");

            // Progress first: k whole saves (level and gold) reported as finished.
            int k = random.Next(1, MaxSavesBeforeKill + 1);
            var done = child.WaitForLines("gold ", k);
            Assert.True(done.Count >= k, $"{where}: the child reported {done.Count} of {k} saves before it stopped; {string.Join(" | ", child.Lines)}");
            // Then a random fraction of one save, as the child measured it, so the kill tends to fall inside
            // the next one. Only the aim uses the clock: every check below holds wherever the kill lands.
            long saveTicks = long.Parse(done[k - 1].Split(' ')[2]);
            SpinFor((long)(saveTicks * random.NextDouble()));
            child.Kill();

            var lines = child.Lines;
            Assert.DoesNotContain(lines, l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("stderr ", StringComparison.Ordinal));
            int lastLevel = Last(lines, "saved ", level);
            int lastGold = Last(lines, "gold ", gold);
            Assert.True(lastLevel >= level + k, $"{where}: the child reported level {lastLevel} after {k} saves from {level}");

            var (levelAfter, goldAfter) = Load(folder, player);
            // Exactly the last level reported, or the one being written when the kill came.
            Assert.True(levelAfter == lastLevel || levelAfter == lastLevel + 1,
                $"{where}: the level came back as {levelAfter}; the child had reported {lastLevel}");
            // Exactly the last gold reported, or the gold in flight, which is the one for the last level reported.
            Assert.True(goldAfter == lastGold || goldAfter == lastLevel * 10,
                $"{where}: the gold came back as {goldAfter}; the child had reported {lastGold} at level {lastLevel}");
            expectedAtLeast = lastLevel;
        }
        // Nothing was ever found damaged, and the temporary files of killed children are swept at load.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".bad", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.True(Load(folder, player).Level >= 1 + kills, $"lane {lane}: every round saved at least once");
    }

    private static void SpinFor(long ticks)
    {
        var clock = Stopwatch.StartNew();
        var wait = new SpinWait();
        while (clock.Elapsed.Ticks < ticks) wait.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>Loads the way the game starts: the player file and the stored preferences, through their recovery paths.</summary>
    private static (int Level, int Gold) Load(string folder, string player)
    {
        lock (s_loadGate) // the log is one for the process
        {
            Log.BeginRun(null);
            Log.WriteToConsole = false;
            int level = DataHelper.TryLoad<Player>(out var p, player, DiskFileSystem.Instance) ? p.gameData.level : 1;
            int gold = new PreferenceStore(folder).GetInt("Gold");
            Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
            return (level, gold);
        }
    }

    private static int Last(IReadOnlyList<string> lines, string prefix, int otherwise)
    {
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return int.Parse(lines[i][prefix.Length..].Split(' ')[0]);
        return otherwise;
    }
}
