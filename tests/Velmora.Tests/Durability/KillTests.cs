namespace Velmora.Tests.Durability;

/// <summary>
/// A child process saves the level and the gold in a loop and is killed at random moments, a
/// hundred times on one data folder. Every time, the files load cleanly and hold the last
/// save the child reported or the one it was in the middle of, and nothing is left behind.
/// </summary>
public class KillTests
{
    private const int Kills = 100;

    // Four data folders side by side keep the run short; each sees a quarter of the kills.
    private const int Lanes = 4;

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
        for (int round = 0; round < kills; round++)
        {
            var (level, gold) = Load(folder, player);

            using var child = new ChildProcess("loop", folder);
            var ready = child.WaitForLine("ready ");
            Assert.True(ready == $"ready {level} {gold}", $"lane {lane}, round {round}: the child started with '{ready}', the parent loaded {level} {gold}; {string.Join(" | ", child.Lines)}");
            // Mostly within the first saves, sometimes later, at a moment no one chose.
            Thread.Sleep(random.Next(0, 4) == 0 ? random.Next(5, 40) : random.Next(0, 5));
            child.Kill();

            var lines = child.Lines;
            Assert.DoesNotContain(lines, l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("stderr ", StringComparison.Ordinal));
            int lastLevel = Last(lines, "saved ", level);
            int lastGold = Last(lines, "gold ", gold);

            var (levelAfter, goldAfter) = Load(folder, player);
            Assert.True(levelAfter == lastLevel || levelAfter == lastLevel + 1,
                $"lane {lane}, round {round}: the level came back as {levelAfter}; the child had reported {lastLevel}");
            // The gold in flight is the one for the last level reported.
            Assert.True(goldAfter == lastGold || goldAfter == lastLevel * 10,
                $"lane {lane}, round {round}: the gold came back as {goldAfter}; the child had reported {lastGold}");
        }
        // Nothing was ever found damaged, and the temporary files of killed children are swept at load.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".bad", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.True(Load(folder, player).Level > kills / 10, "the children got saves done between the kills");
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
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return int.Parse(lines[i][prefix.Length..]);
        return otherwise;
    }
}
