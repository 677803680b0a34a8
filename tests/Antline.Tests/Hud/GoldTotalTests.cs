/*
 * Checks that the gold total outlives a run and that a damaged preference file does not stop play.
 * Both tests go through the full win and collect path, since that is what writes the file.
 */
namespace Antline.Tests.Hud;

public class GoldTotalTests
{
    [Fact]
    public void The_collected_total_is_shown_again_in_a_new_run()
    {
        var folder = HeadlessHost.NewTempFolder();
        // The block disposes the first host before the second opens the same folder.
        using (var first = HudRun.Start(folder))
        {
            first.WinWith(gold: 3, multiplier: 4);
            first.Tap(first.Parts.Collect);
            first.Step(1.6f);
            first.Tap(first.Parts.Next);
            // 3 picked up plus 3 × 4 from the collect.
            Assert.Equal(15, first.StoredGold);
        }

        using var second = HudRun.Start(folder);
        Assert.Equal("15", second.TotalLabel);
        Assert.Equal("LEVEL 2", second.Hud.levelText.Value);
    }

    [Theory]
    [InlineData("{\"Gold\": 5")]
    [InlineData("{\"Gold\": \"lots\"}")]
    [InlineData("{\"Gold\": 99999999999}")]
    [InlineData("\u0000\u0001 not json")]
    [InlineData("")]
    public void A_damaged_preference_file_starts_from_zero_and_collecting_still_stores(string damaged)
    {
        var folder = HudRun.FolderWithPreferences(damaged);
        using var run = HudRun.Start(folder);
        Assert.Equal("0", run.TotalLabel);
        Assert.Contains(run.Host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("damaged"));

        run.WinWith(gold: 2, multiplier: 3);
        run.Tap(run.Parts.Collect);
        run.Step(1.6f);
        // The damaged value counts as zero, so the result is 2 + 2 × 3, and the file is readable
        // again.
        Assert.Equal(8, run.StoredGold);
        Assert.Contains("\"Gold\": 8", File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName)));
    }
}
