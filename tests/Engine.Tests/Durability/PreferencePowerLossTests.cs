using System.Text;
using System.Text.Json;

namespace Engine.Tests.Durability;

/// <summary>
/// Power loss and I/O errors at every step of storing preferences, on a disk that records each
/// write: whatever survives, the next start loads the old or the new values, never a mix, never
/// damage, and never less than a save that had finished.
/// </summary>
public class PreferencePowerLossTests
{
    private const string Folder = "/crash-disk/data";
    private static readonly string PrefsPath = Path.Combine(Folder, PreferenceStore.FileName);
    private static readonly string[] Keys = ["Gold", "Level"];

    public static TheoryData<string, string?, string?> Disks => new()
    {
        { "the first save", null, null },
        { "a file", """{ "Gold": 5 }""", null },
        { "a file and its backup", """{ "Gold": 5, "Level": 2 }""", """{ "Gold": 1 }""" },
    };

    private static CrashFileSystem Disk(string? main, string? backup)
    {
        var fs = new CrashFileSystem().WithFolder(Folder);
        if (main is not null) fs.WithFile(PrefsPath, main);
        if (backup is not null) fs.WithFile(PrefsPath + ".bak", backup);
        return fs;
    }

    [Theory, MemberData(nameof(Disks))]
    public void Every_power_loss_while_storing_comes_back_old_or_new(string what, string? main, string? backup)
    {
        Log.BeginRun(null);
        var fs = Disk(main, backup);
        var store = new PreferenceStore(Folder, fs);
        Assert.True(store.SetInt("Gold", 10));
        Assert.True(store.SetInt("Level", 3));
        Assert.True(store.SetInt("Gold", 2_000_000));
        Assert.True(store.DeleteKey("Level"));

        // The backup is always a complete earlier version of the file, never a torn copy.
        var earlier = fs.History(PrefsPath).Append(fs.SeenAt(PrefsPath + ".bak", 0)).Select(Values).ToHashSet();
        var fates = new HashSet<string>();
        foreach (var crash in fs.Crashes())
        {
            var backupAfter = crash.After.Content(PrefsPath + ".bak");
            var loaded = Values(new PreferenceStore(Folder, crash.After));
            var allowed = fs.OldOrNew(PrefsPath, crash.Cut).Select(Values).ToList();
            Assert.True(allowed.Contains(loaded), $"{what}, {crash.Outcome}: loaded {loaded}, expected {string.Join(" or ", allowed)}");
            if (backupAfter is not null) Assert.True(earlier.Contains(Values(backupAfter)), $"{what}, {crash.Outcome}: the backup is torn");
            foreach (var word in new[] { "Garbled", "dropped" }) if (crash.Outcome.Contains(word)) fates.Add(word);
        }
        // A crash never leaves damage: nothing was kept aside and nothing logged.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(["Garbled", "dropped"], fates.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("in place", false)]
    [InlineData("renamed before it was flushed", true)]
    public void The_same_check_catches_a_save_that_is_not_atomic(string what, bool rename)
    {
        // The check above is only worth as much as its power to fail: a naive save must fail it.
        Log.BeginRun(null);
        const string old = """{ "Gold": 5 }""";
        const string next = """{ "Gold": 10 }""";
        var fs = Disk(old, null);
        var target = rename ? PrefsPath + ".tmp" : PrefsPath;
        using (var s = fs.Create(target))
        {
            s.Write(Encoding.UTF8.GetBytes(next));
            if (!rename) fs.FlushToDisk(s);
        }
        if (rename)
        {
            fs.Move(target, PrefsPath, overwrite: true);
            fs.SyncFolder(Folder);
        }

        var torn = fs.Crashes()
            .Select(c => Values(new PreferenceStore(Folder, c.After)))
            .Where(v => v != Values(Encoding.UTF8.GetBytes(old)) && v != Values(Encoding.UTF8.GetBytes(next)))
            .ToList();
        Assert.True(torn.Count > 0, what);
    }

    [Fact]
    public void An_io_error_at_any_step_reports_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        const string main = """{ "Gold": 5 }""";
        const string backup = """{ "Gold": 1 }""";
        for (int step = 0; ; step++)
        {
            Log.BeginRun(null);
            var fs = Disk(main, backup);
            var store = new PreferenceStore(Folder, fs);
            fs.FailAt = fs.Mutations + step;
            if (store.SetInt("Gold", 99))
            {
                Assert.True(step > 4, "a save takes several steps");
                break;
            }

            Assert.Equal(main, fs.Text(PrefsPath));
            Assert.Contains(fs.Text(PrefsPath + ".bak"), new[] { main, backup });
            Assert.DoesNotContain(fs.Files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
            Assert.Contains("Cannot save preferences", Assert.Single(Log.Errors).Message);

            // The store goes on; the next save writes everything it holds.
            fs.FailAt = -1;
            Assert.True(store.SetInt("Level", 2));
            var again = new PreferenceStore(Folder, fs);
            Assert.Equal((99, 2), (again.GetInt("Gold"), again.GetInt("Level")));
        }
    }

    private static string Values(PreferenceStore s)
        => string.Join(", ", Keys.Where(s.HasKey).Select(k => $"{k}={s.GetInt(k)}"));

    private static string Values(byte[]? json)
    {
        if (json is null) return "";
        Dictionary<string, int> d;
        try { d = JsonSerializer.Deserialize<Dictionary<string, int>>(json)!; }
        catch (JsonException) { return "(damaged)"; }
        return string.Join(", ", Keys.Where(d.ContainsKey).Select(k => $"{k}={d[k]}"));
    }
}
