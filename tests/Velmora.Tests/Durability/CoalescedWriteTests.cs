namespace Velmora.Tests.Durability;

/// <summary>
/// Stored integers change many times a frame while gold icons land; the disk sees at most one
/// durable write per frame, by the frame's end, and the value is in memory at once.
/// </summary>
public class CoalescedWriteTests
{
    [Fact]
    public void Eighty_changes_in_one_frame_make_one_write_by_its_end()
    {
        var folder = "/coalesce/data";
        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        var fs = new CrashFileSystem().WithFolder(folder).WithFile(prefs, """{ "Gold": 5 }""");
        using var host = DurableRun.Start(folder, fs);

        for (int i = 1; i <= 80; i++) Preferences.SetInt("Gold", 5 + i);
        Assert.Equal(85, Preferences.GetInt("Gold")); // in memory at once
        Assert.Equal(5, Preferences.GetStoredInt("Gold"));
        Assert.Equal("""{ "Gold": 5 }""", fs.Text(prefs));
        host.Step();

        Assert.Contains("\"Gold\": 85", fs.Text(prefs));
        Assert.Equal(85, Preferences.GetStoredInt("Gold"));
        // Every state the file went through: the old content, then the new one; nothing between.
        var states = Enumerable.Range(0, fs.OperationCount + 1).Select(c => fs.SeenAt(prefs, c)).Where(t => t is not null)
            .Select(t => System.Text.Encoding.UTF8.GetString(t!)).Distinct().ToList();
        Assert.Equal(2, states.Count);

        // A frame without a change writes nothing.
        int ops = fs.OperationCount;
        host.Step(3);
        Assert.Equal(ops, fs.OperationCount);
    }

    [Fact]
    public void A_run_that_ends_before_its_frame_does_still_writes_what_it_holds()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (DurableRun.Start(folder)) Preferences.SetInt("Gold", 42);
        using var again = DurableRun.Start(folder);
        Assert.Equal(42, Preferences.GetInt("Gold"));
    }
}
