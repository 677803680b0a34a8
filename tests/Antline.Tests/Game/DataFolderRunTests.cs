/*
 * Runs the game in this process against temporary or unusual data folders and then inspects what
 * is left on disk. The refusal tests go through the headless runner and compare its exit code and
 * error text; the reset and link tests use an autoplay run, whose disposal ends one session before
 * the next starts or the files are read. Console.Error and XDG_DATA_HOME belong to the whole
 * process, so the code that swaps either one puts the old value back in a finally block.
 */
using System.Diagnostics;
using Antline.Sdk;
using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>The game's own writes and start-up against a data folder that is busy, planted with links, or being reset.</summary>
public class DataFolderRunTests
{
    /// <summary>
    /// Returns the exit code with everything written to Console.Error meanwhile. The tuple is
    /// evaluated left to right, so the text is read only after the game has returned. Log echo is
    /// switched off because callers expect exactly one line.
    /// </summary>
    private static (int Code, string Err) RunHeadlessCapturingErrors(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Log.WriteToConsole = false;
            return (GameRunner.RunHeadless(GameOptions.Parse(["--headless", .. args])), err.ToString());
        }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void A_second_game_on_a_busy_folder_says_so_in_one_line_and_exits_with_its_own_code()
    {
        var data = HeadlessHost.NewTempFolder();
        // What another game holds: an exclusive lock on the folder's lock file.
        using var other = new FileStream(Path.Combine(data, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var (code, err) = RunHeadlessCapturingErrors("--levels", "1", "--data-dir", data);

        Assert.Equal(GameRunner.ExitDataFolderBusy, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{data}' is in use by another game", line);
        // Neither file may exist: the refused game has to stop before it writes a save or an
        // analytics event into a folder that another game holds.
        Assert.False(File.Exists(Path.Combine(data, Game.FileName)));
        Assert.False(File.Exists(Path.Combine(data, PublisherSdk.FileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_stops_the_game_with_one_line_and_its_own_code()
    {
        // On Linux /proc exists but takes no new files, even from root, so this case does not
        // depend on the permissions of the user running the tests.
        var (code, err) = RunHeadlessCapturingErrors("--levels", "1", "--data-dir", "/proc");
        Assert.Equal(GameRunner.ExitDataFolderUnusable, code);
        Assert.StartsWith("The data folder '/proc' cannot be used: ", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Reset_removes_the_save_its_backup_and_the_stored_gold()
    {
        var data = HeadlessHost.NewTempFolder();
        using (var first = new AutoplayRun(data, null, "--levels", "1"))
        {
            DataHelper.LevelNo = 4;
            DataHelper.LevelNo = 5; // a backup holding level 4
            Preferences.SetInt("Gold", 633);
        }
        // Makes sure there is a backup to remove; without one, the check after the reset would
        // pass without proving anything.
        Assert.True(File.Exists(Path.Combine(data, Game.FileName + ".bak")));

        using (var reset = new AutoplayRun(data, null, "--levels", "1", "--reset"))
        {
            Assert.Equal(1, DataHelper.LevelNo);
            Assert.Equal(0, Preferences.GetInt("Gold"));
        }
        // Looked at after the reset run is disposed, so a file written again during that run or at
        // its close would be caught too.
        foreach (var gone in new[] { Game.FileName, Game.FileName + ".bak", PreferenceStore.FileName, PreferenceStore.FileName + ".bak" })
            Assert.False(File.Exists(Path.Combine(data, gone)), gone);

        // Nothing comes back at the next start: not the old level from the backup, not the old gold.
        using var again = new AutoplayRun(data, null, "--levels", "1");
        Assert.Equal((1, 0), (DataHelper.LevelNo, Preferences.GetInt("Gold")));
    }

    [Fact]
    public void An_analytics_file_planted_as_a_link_is_set_aside_and_never_appended_through()
    {
        var data = HeadlessHost.NewTempFolder();
        var outside = Path.Combine(HeadlessHost.NewTempFolder(), "outside.txt");
        File.WriteAllText(outside, "precious");
        File.CreateSymbolicLink(Path.Combine(data, PublisherSdk.FileName), outside);

        using (var run = new AutoplayRun(data, null, "--levels", "1"))
            run.Host.RunUntil(() => PublisherSdk.IsStarted, 600, "the SDK to start");

        // The three checks belong together: the link's target keeps its text, the start-up event
        // went into a file under the usual name, and the link itself was moved to the .bad name,
        // still pointing outside.
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Contains(PublisherSdk.StartUpEvent, File.ReadAllText(Path.Combine(data, PublisherSdk.FileName)));
        Assert.Equal(outside, new FileInfo(Path.Combine(data, PublisherSdk.FileName + ".bad")).LinkTarget);
    }

    [Fact]
    public void A_run_without_a_data_folder_never_touches_the_players_real_one()
    {
        // The player's real folder, with a save that would be set aside as damage if it were read.
        var home = HeadlessHost.NewTempFolder();
        var real = Path.Combine(home, Product.Name);
        Directory.CreateDirectory(real);
        // Acts as a tripwire: reading this save would set it aside and saving would replace it, so
        // either access shows up in the checks at the end.
        File.WriteAllText(Path.Combine(real, Game.FileName), "{ damaged");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            Assert.NotEmpty(LevelReport.Catalogue()); // the game's whole start-up, over no data folder
            Assert.Equal(1, DataHelper.LevelNo);
            Game.SaveData();
            new GameObject("Publisher SDK").AddComponent<Velmora.SDKHandler.PelidorSDKHandler>(); // starts the SDK: its first event
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }

        // The save must be the only entry, which also rules out a lock file, a backup, a .bad copy
        // or an analytics file.
        Assert.Equal([Game.FileName], Directory.GetFileSystemEntries(real).Select(Path.GetFileName));
        Assert.Equal("{ damaged", File.ReadAllText(Path.Combine(real, Game.FileName)));
    }
}
