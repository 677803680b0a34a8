/*
 * Checks appended files on the real disk, in temporary folders: one test drives DataFiles.Append
 * until it rotates, one drives Log through two headless runs on the same folder, and one puts a
 * symbolic link where the file should be.
 */
namespace Engine.Tests.Durability;

/// <summary>Append-only files of the data folder (analytics, the log) stay within their caps, and the ".1" generation keeps the older part.</summary>
public class DataFilesTests
{
    [Fact]
    public void An_appended_file_rotates_at_its_cap_and_never_grows_past_it()
    {
        var path = Path.Combine(HeadlessHost.NewTempFolder(), "events.jsonl");
        var line = "{\"event\":\"level_up\"}\n"u8.ToArray();
        const int Cap = 100;
        for (int i = 0; i < 30; i++)
        {
            Assert.Null(DataFiles.Append(path, line, Cap));
            Assert.InRange(new FileInfo(path).Length, line.Length, Cap);
        }
        // A line is 21 bytes, so four fit under the cap (84) and a fifth would make 105. The
        // rotated file must have been too full for one more line, which means 80 to 100 bytes.
        Assert.InRange(new FileInfo(DataFiles.RotatedName(path)).Length, Cap - line.Length + 1, Cap);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length); // two generations, no more
    }

    [Fact]
    public void The_log_keeps_the_last_run_and_rotates_when_it_reaches_its_cap()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (HeadlessHost.StartWith(_ => { }, folder)) Log.Info("first run");
        var line = new string('x', 1000);
        using (HeadlessHost.StartWith(_ => { }, folder))
        {
            Log.WriteToConsole = false;
            // This has to be read before the loop below: the second start moved the first run to
            // ".1", and the rotation at the cap replaces that generation.
            Assert.Contains("first run", File.ReadAllText(Path.Combine(folder, "Player.log.1")));
            for (long written = 0; written < Log.MaxFileBytes + 10_000; written += line.Length) Log.Warning(line);
            Log.Info("after the cap");
        }
        Assert.InRange(new FileInfo(Path.Combine(folder, "Player.log")).Length, 1, Log.MaxFileBytes);
        Assert.InRange(new FileInfo(Path.Combine(folder, "Player.log.1")).Length, 1, Log.MaxFileBytes);
        Assert.Contains("after the cap", File.ReadAllText(Path.Combine(folder, "Player.log")));
    }

    [Fact]
    public void A_link_at_an_appended_name_is_set_aside_and_a_fresh_file_started()
    {
        var folder = HeadlessHost.NewTempFolder();
        var outside = Path.Combine(HeadlessHost.NewTempFolder(), "outside");
        File.WriteAllText(outside, "precious");
        var path = Path.Combine(folder, "analytics.jsonl");
        File.CreateSymbolicLink(path, outside);

        var note = DataFiles.Append(path, "{}\n"u8, 1 << 20);

        Assert.Contains("was a link", note);
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal("{}\n", File.ReadAllText(path));
        // The link itself was renamed and still points outside. Had the append followed it, the
        // bytes would have landed in the file there.
        Assert.Equal(outside, new FileInfo(path + ".bad").LinkTarget);
    }
}
