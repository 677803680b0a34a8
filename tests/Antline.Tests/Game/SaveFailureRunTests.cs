using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// Saves that start failing in the middle of play (the folder gone, a file in its place): the
/// player is shown it, the log says it once, the printed level line says what is on disk and
/// what is not, and once the folder is back the next save lands and the warning goes.
/// </summary>
public class SaveFailureRunTests
{
    [Fact]
    public void A_failing_save_is_shown_said_once_and_printed_as_not_saved_until_a_save_lands()
    {
        var data = HeadlessHost.NewTempFolder();
        using var run = new AutoplayRun(data, null, "--levels", "3");
        var first = run.PlayLevel();
        Assert.Null(first.NotSaved);
        Assert.Null(SaveWarningBanner.Current);

        // The folder goes and a file takes its name: nothing can be written from here on.
        Log.EndRun();
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "not a folder");
        int errorsBefore = Log.Errors.Count();

        var second = run.PlayLevel();

        // One line per file that fails, however many saves the level made (a save per icon landing).
        var errors = Log.Errors.Skip(errorsBefore).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Directory does not exists", errors);
        Assert.Contains(errors, e => e.StartsWith("Cannot save preferences", StringComparison.Ordinal));
        // Shown on screen, above every scene.
        var banner = SaveWarningBanner.Current;
        Assert.NotNull(banner);
        Assert.True(banner.GameObject.ActiveInHierarchy);
        // The line says what the disk holds, and what it does not.
        Assert.Equal(first.Total, second.Total);
        Assert.Equal(0, second.Gold);
        Assert.NotNull(second.NotSaved);
        Assert.Contains($"total={Preferences.GetInt(EndScreenController.GoldKey)}", second.NotSaved);
        Assert.EndsWith(" not-saved=" + second.NotSaved, run.Output.ToString().TrimEnd().Split('\n')[^1]);

        // The folder is back: the next save lands, with what the game held all along, and the warning goes.
        File.Delete(data);
        Directory.CreateDirectory(data);
        var third = run.PlayLevel();
        Assert.Null(third.NotSaved);
        Assert.False(banner.GameObject.ActiveInHierarchy);
        Assert.Equal(Preferences.GetInt(EndScreenController.GoldKey), third.Total);
        Assert.Empty(DataFolder.SaveProblems);
    }
}
