using System.Diagnostics;
using Antline.Tests.Levels;
using Velmora;

namespace Antline.Tests.Shop;

/// <summary>
/// A child process buys everything in the shop, one purchase after another, and is killed at
/// moments chosen from its own progress: after a random number of finished purchases and then a
/// random fraction of one purchase later (as the child measured it), so the kill lands anywhere
/// inside a purchase whatever the disk's speed. Every time the shop file loads cleanly and holds
/// exactly the last purchase the child reported or the one it was making: the gold spent always
/// matches what it bought, the gold collected never moves, and nothing is left behind.
/// </summary>
[Collection(ChildRuns.Executable)]
public class PurchaseKillTests
{
    private const int Lanes = 3;
    private const int StartingGold = 10_000_000;
    private static readonly object s_loadGate = new();

    [Fact]
    public void A_purchase_killed_at_any_moment_loads_with_the_gold_and_what_it_bought_both_old_or_both_new()
    {
        var prices = ShopCatalogue.ReadFile(Path.Combine(LevelContent.ContentFolder, ShopCatalogue.FileName));
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            try { KillUntilEverythingIsBought(lane, prices); }
            catch (Exception e) { failures.Enqueue(e); }
        });
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    private static void KillUntilEverythingIsBought(int lane, ShopCatalogue prices)
    {
        var folder = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(folder, "preferences.json"), $$"""{ "Gold": {{StartingGold}} }""");
        var random = new Random(20270103 + lane);
        int total = prices.Purchases().Count;
        var spentAfter = new List<int> { 0 };
        foreach (var p in prices.Purchases()) spentAfter.Add(spentAfter[^1] + p.Price);
        int kills = 0;
        for (int round = 0; round < 4 * total; round++)
        {
            var before = Load(folder, prices);
            using var child = new ShopChild(folder);
            var ready = child.WaitFor(l => l.StartsWith("ready ", StringComparison.Ordinal) || l.StartsWith("error ", StringComparison.Ordinal));
            Assert.True(ready == $"ready {before.Spent}", $"lane {lane}, round {round}: the child started with '{ready}', the parent loaded {before.Spent}");

            // Progress first: k whole purchases reported; then one more asked for, and the kill a
            // random fraction of a purchase (as the child measured the last) after the ask.
            int k = random.Next(1, 3);
            string? last = null;
            for (int i = 0; i < k; i++)
            {
                child.Go();
                last = child.WaitFor(l => l.StartsWith("bought ", StringComparison.Ordinal) || l == "done" || l.StartsWith("error ", StringComparison.Ordinal));
                if (last is null || !last.StartsWith("bought ", StringComparison.Ordinal)) break;
            }
            if (last is { } l && l.StartsWith("bought ", StringComparison.Ordinal))
            {
                child.Go();
                SpinFor((long)(long.Parse(l.Split(' ')[3]) * random.NextDouble() * 1.5));
            }
            child.Kill();
            kills++;
            var lines = child.Lines;
            Assert.DoesNotContain(lines, x => x.StartsWith("error ", StringComparison.Ordinal));

            var after = Load(folder, prices);
            // The child buys in the catalogue's order, cheapest first: after n purchases it has spent the first n prices.
            int reported = before.Spent;
            bool flying = false;
            foreach (var line in lines)
            {
                if (line.StartsWith("bought ", StringComparison.Ordinal)) { reported = int.Parse(line.Split(' ')[2]); flying = false; }
                else if (line.StartsWith("buying ", StringComparison.Ordinal)) flying = true;
            }
            int n = spentAfter.IndexOf(reported);
            Assert.True(n >= 0, $"lane {lane}, round {round}: the child reported {reported} spent, which no run of purchases adds up to");
            bool old = after.Spent == reported, next = flying && n + 1 < spentAfter.Count && after.Spent == spentAfter[n + 1];
            Assert.True(old || next, $"lane {lane}, round {round}: {after.Spent} spent after the kill; the child had reported {reported}{(flying ? ", one more in flight" : "")}");
            if (lines.Contains("done")) break;
        }
        Assert.True(kills >= total / 3, $"lane {lane}: only {kills} kills");
        var end = Load(folder, prices);
        Assert.Equal(prices.Purchases().Sum(p => p.Price), end.Spent);
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".bad", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>What the shop file holds, loaded the way the game loads it.</summary>
    private sealed record Loaded(int Spent, ShopRecord Record);

    private static Loaded Load(string folder, ShopCatalogue prices)
    {
        lock (s_loadGate) // the log is one for the process
        {
            Log.BeginRun(null);
            Log.WriteToConsole = false;
            var record = DataHelper.TryLoad(out var r, Path.Combine(folder, ShopRecord.FileName), ShopJson.Record, DiskFileSystem.Instance) ? r : new ShopRecord();
            Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
            int paid = record.owned.Sum(id => prices.Price(ShopItems.Find(id)!))
                + Enumerable.Range(0, record.startAnts).Sum(s => prices.Price(ShopItems.Find(ShopItems.StartAnts)!, s))
                + Enumerable.Range(0, record.gemValue).Sum(s => prices.Price(ShopItems.Find(ShopItems.GemValue)!, s));
            Assert.True(paid == record.spent, $"the shop file says {record.spent} spent for what cost {paid}");
            Assert.Equal(StartingGold, new PreferenceStore(folder).GetInt(EndScreenController.GoldKey));
            return new Loaded(record.spent, record);
        }
    }

    private static void SpinFor(long ticks)
    {
        var clock = Stopwatch.StartNew();
        var wait = new SpinWait();
        while (clock.Elapsed.Ticks < ticks) wait.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>The test assembly as the shop loop's child, its output lines collected as they come.</summary>
    private sealed class ShopChild : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly object _gate = new();
        private int _open = 2;
        private int _read;

        public ShopChild(string folder)
        {
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(ShopLoop).Assembly.Location, "--shop-loop", folder }) start.ArgumentList.Add(a);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Received(e.Data, "");
            _process.ErrorDataReceived += (_, e) => Received(e.Data, "error stderr ");
            start.RedirectStandardInput = true;
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Received(string? line, string prefix)
        {
            lock (_gate)
            {
                if (line is null) _open--;
                else _lines.Add(prefix + line);
                Monitor.PulseAll(_gate);
            }
        }

        public List<string> Lines
        {
            get { lock (_gate) return _lines.ToList(); }
        }

        /// <summary>The next line that matches, or null once the child's output has ended.</summary>
        public string? WaitFor(Func<string, bool> match)
        {
            lock (_gate)
            {
                while (true)
                {
                    while (_read < _lines.Count)
                        if (match(_lines[_read++])) return _lines[_read - 1];
                    if (_open == 0) return null;
                    // Only a guard against a child that hangs; the test waits for lines, not for time.
                    if (!Monitor.Wait(_gate, 300_000)) return null;
                }
            }
        }

        /// <summary>Asks for the next purchase.</summary>
        public void Go()
        {
            try { _process.StandardInput.WriteLine("go"); _process.StandardInput.Flush(); }
            catch (IOException) { }
        }

        public void Kill()
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
            lock (_gate) while (_open > 0) Monitor.Wait(_gate, 300_000);
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
