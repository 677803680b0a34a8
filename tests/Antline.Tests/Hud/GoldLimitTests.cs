using Velmora;

namespace Antline.Tests.Hud;

/// <summary>
/// Gold at the top of the integer: sums stop at the largest count instead of wrapping to a
/// negative total that the store refuses (which cost 20 error lines a level and the gold itself).
/// </summary>
public class GoldLimitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_win_at_the_largest_total_stays_there_without_an_error(bool doubled)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": " + (int.MaxValue - 5) + "}"));
        var hud = run.Hud;
        hud.TappedToStart();
        // Two pickups worth a third of the largest count each: the level's gold and the total both pass it.
        hud.GoldCollectedThisLevel(int.MaxValue / 3, new Vector3(0f, 0f, 3f));
        hud.GoldCollectedThisLevel(int.MaxValue / 3, new Vector3(0f, 0f, 3f));
        run.Step(1f);
        Assert.Equal(int.MaxValue.ToString(), run.TotalLabel);
        hud.Multiplier = 5;
        hud.LevelCompleted(true);
        run.Step(3f);
        if (doubled) run.TakeBonus(BonusNeedle.DoubleHalves);
        else run.Tap(run.Parts.Collect);
        run.Step(2f);

        Assert.Equal(int.MaxValue, run.StoredGold);
        Assert.Equal(int.MaxValue.ToString(), run.TotalLabel);
        Assert.Equal(int.MaxValue, hud.LevelGold);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    public void Sums_and_products_stop_at_the_largest_count(int a, int b, int sum)
    {
        Assert.Equal(sum, GoldPreference.Add(a, b));
        Assert.Equal(int.MaxValue, GoldPreference.Times(int.MaxValue / 2 + 1, 2));
        Assert.Equal(6, GoldPreference.Times(3, 2));
    }
}
