/*
 * Checks that preferences last from one run to the next, that a damaged file is set aside or
 * restored from its backup, and that the log is written to the data folder. Each test makes a
 * temporary folder and starts hosts on it through Run; a new host on the same folder plays the
 * part of the next run. Changes are gathered into one write per frame unless Flush forces one,
 * which decides whether a backup exists.
 */
namespace Engine.Tests;

public class PreferencesTests
{
    private static string PrefsFile(string folder) => Path.Combine(folder, PreferenceStore.FileName);

    private static HeadlessHost Run(string folder) => HeadlessHost.StartWith(_ => { }, folder);

    [Fact]
    public void Stored_values_survive_a_new_run_in_the_same_data_folder()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (var first = Run(folder))
        {
            Assert.False(Preferences.HasKey("Gold"));
            Assert.Equal(7, Preferences.GetInt("Gold", 7));
            Assert.True(Preferences.SetInt("Gold", 120));
            Assert.True(Preferences.SetInt("Level", 3));
            // Removes a key set in the same frame, so the second run must not find it.
            Assert.True(Preferences.DeleteKey("Level"));
        }
        using (var second = Run(folder))
        {
            Assert.Equal(120, Preferences.GetInt("Gold"));
            Assert.False(Preferences.HasKey("Level"));
            Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        }
        // Nothing but the file, the lock and the log is left in the folder: the three changes of
        // the first run, all in one frame, made one write, so there was no older file to back up.
        Assert.Equal(new[] { "data.lock", "Player.log", "preferences.json" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Besides broken syntax, the rows cover valid JSON of the wrong shape: text or a fraction
    /// where a whole number belongs, and an array at the root.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Gold\": 5")]
    [InlineData("{\"Gold\": \"many\"}")]
    [InlineData("{\"Gold\": 1.5}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"Gold\": 5} trailing")]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_defaults(string damaged)
    {
        var folder = HeadlessHost.NewTempFolder();
        File.WriteAllText(PrefsFile(folder), damaged);
        using var host = Run(folder);

        Assert.False(Preferences.HasKey("Gold"));
        // The damaged text is kept unchanged under the new name, and the original path stays free
        // until the next write.
        Assert.Equal(damaged, File.ReadAllText(PrefsFile(folder) + ".bad"));
        Assert.False(File.Exists(PrefsFile(folder)));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("preferences.json") && e.Message.Contains(".bad"));

        // The next write makes a good file and leaves the damaged one where it was put.
        Assert.True(Preferences.SetInt("Gold", 1));
        using var again = Run(folder);
        Assert.Equal(1, Preferences.GetInt("Gold"));
        Assert.Equal(damaged, File.ReadAllText(PrefsFile(folder) + ".bad"));
    }

    [Fact]
    public void A_damaged_file_with_a_good_backup_comes_back_from_the_backup()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (Run(folder))
        {
            Preferences.SetInt("Gold", 10);
            // Puts 10 into a file of its own. The later write of 20 then has an older file to keep
            // as its backup; without this call both changes would share one write.
            Preferences.Flush(); // one write per frame: two frames' worth
            Preferences.SetInt("Gold", 20);
        }
        File.WriteAllText(PrefsFile(folder), "{ broken");
        using var host = Run(folder);
        // The backup is one write behind, so 10 comes back and not 20.
        Assert.Equal(10, Preferences.GetInt("Gold"));
        Assert.True(File.Exists(PrefsFile(folder) + ".bad"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("backup"));
    }

    [Fact]
    public void The_log_goes_to_Player_log_in_the_data_folder()
    {
        var folder = HeadlessHost.NewTempFolder();
        using (Run(folder))
        {
            Log.Warning("watch out");
            Log.Error("it broke");
            Assert.True(Log.Contains(LogLevel.Warning, "watch out"));
        }
        // Read only after the host has been disposed, when the run that writes the log is over.
        var text = File.ReadAllText(Path.Combine(folder, "Player.log"));
        Assert.Contains("[warning] watch out", text);
        Assert.Contains("[error] it broke", text);
    }
}
