/*
 * Drives the in-level HUD through its public calls and taps, then checks labels, bars and the
 * moving pieces frame by frame. The first class covers the start of a level, the progress bar, the
 * breeding bar and the rising birth label. CoinIconFlightTests follows one coin icon from the
 * coin's place on the screen to the total. Timed checks step the run to just before and just after
 * an expected moment, so changing a duration in the HUD can break them.
 */
using Velmora;

namespace Antline.Tests.Hud;

public class InLevelHudTests
{
    [Fact]
    public void Saved_level_one_labels_the_level_and_shows_the_stored_gold()
    {
        // The preferences hold gold but no level, so the labels must come out as level 1 with 2 as
        // the next one.
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 120}"));
        var hud = run.Hud;
        Assert.Same(hud, EndScreenController.Instance);
        Assert.Equal("LEVEL 1", hud.levelText.Value);
        Assert.Equal("LEVEL 1", hud.inLevelText!.Value);
        Assert.Equal("1", hud.currentLevelText!.Value);
        Assert.Equal("2", hud.nextLevelText!.Value);
        Assert.Equal("120", run.TotalLabel);
        Assert.True(hud.tapToStartButton.ActiveInHierarchy);
        Assert.False(hud.inLevelUIParent!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_tap_starts_the_crowd_and_the_level(bool withInLevelParent)
    {
        using var run = HudRun.Start(arrange: parts =>
        {
            if (!withInLevelParent) parts.Controller.inLevelUIParent = null;
        });
        // Looked up by name, because in one of the two cases the controller's own reference has
        // been set to null. In that case the tap must still start the level and simply leaves this
        // container inactive.
        var inLevel = run.Hud.InLevelContainer();
        var states = new List<LevelState>();
        int started = 0;
        run.Hud.LevelStarted += () =>
        {
            started++;
            // The crowd starts before the framework hears of it.
            Assert.Empty(states);
        };
        Game.LevelData.StateChanged += (s, _) => states.Add(s);

        run.Tap(run.Parts.TapToStart);

        Assert.Equal(1, started);
        // Comparing the whole list also rules out a second state change from the same tap.
        Assert.Equal([LevelState.Started], states);
        Assert.False(run.Hud.tapToStartButton.ActiveSelf);
        Assert.Equal(withInLevelParent, inLevel.ActiveSelf);
    }

    /// <summary>
    /// Values past either end are clamped: 1.5 shows as 1 and -1 as 0, while 0.4 passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_level_bar_shows_progress_within_its_ends(float value, float shown)
    {
        using var run = HudRun.Start();
        run.Hud.FillLevelBar(value);
        Assert.Equal(shown, run.Hud.levelBar.FillAmount);
    }

    [Fact]
    public void A_breeding_cycle_fills_the_bar_then_breeds_and_drops_it()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        var spawned = new List<(int Count, float Bar)>();
        // The bar is read inside the handler, so each entry pairs a count with the bar's value at
        // the moment of breeding, before any drop that follows.
        hud.SpawnAnts += n => spawned.Add((n, hud.BirthBarAmount));

        hud.OnFoodEaten(4);
        run.Step(0.1f);
        Assert.Empty(spawned);
        Assert.InRange(hud.BirthBarAmount, 0.5f, 0.999f);
        // The bar is still short of full after 0.1 seconds and the batch must be out by 0.17, so
        // the fill has to end between the two.
        run.Step(0.07f);

        // While the handlers run the bar is still full.
        Assert.Equal([(4, 1f)], spawned);
        Assert.Equal(0f, hud.BirthBarAmount, 4);
    }

    [Fact]
    public void Two_foods_close_together_breed_both_batches()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        var spawned = new List<(int Count, float Bar)>();
        hud.SpawnAnts += n => spawned.Add((n, hud.BirthBarAmount));

        hud.OnFoodEaten(3);
        run.Step(0.05f);
        float reached = hud.BirthBarAmount;
        Assert.InRange(reached, 0.1f, 0.95f);

        // Food eaten in mid-fill breeds the waiting batch at once and takes a whole unit off the
        // bar. Had the bar reached 0.3, it would now stand at -0.7, so a negative amount is a
        // valid state here.
        hud.OnFoodEaten(5);
        Assert.Equal([(3, reached)], spawned);
        Assert.Equal(reached - 1f, hud.BirthBarAmount, 4);
        Assert.True(hud.BirthBarAmount < 0f);

        // The second fill starts below zero yet has to end in the same window as a first one,
        // between 0.1 and 0.17 seconds.
        run.Step(0.1f);
        Assert.Single(spawned);
        run.Step(0.07f);
        Assert.Equal([(3, reached), (5, 1f)], spawned);
        Assert.Equal(0f, hud.BirthBarAmount, 4);
    }

    [Fact]
    public void The_birth_label_rises_and_hides_and_starts_over_when_called_mid_rise()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        var label = hud.birthCountText;
        var start = label.Transform.Position;

        hud.ShowBirthCount(3);
        run.Host.Step();
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("+3", label.Value);
        run.Step(0.5f);
        float halfway = label.Transform.LocalPosition.Y;
        // The start was recorded as a world position, so it is brought into the parent's space
        // before being compared with the local height.
        Assert.True(halfway > run.Hud.birthCountText.Transform.Parent!.InverseTransformPoint(start).Y + 100f);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);

        // A count of zero still shows the label, and a call in mid-rise puts it back at its
        // starting position before the next frame.
        hud.ShowBirthCount(0);
        Assert.Equal("+0", label.Value);
        Assert.Equal(start, label.Transform.Position);
        Assert.True(label.GameObject.ActiveSelf);
        run.Host.Step();
        Assert.True(label.GameObject.ActiveSelf);
        Assert.True(label.Transform.LocalScale.X < 0.75f, "the label pops again from half size");
        // Counted from the second call, the label must still be up after about 0.8 seconds and
        // gone by about 1.05.
        run.Step(0.8f);
        Assert.True(label.GameObject.ActiveSelf);
        run.Step(0.25f);
        Assert.False(label.GameObject.ActiveSelf);
        // The hidden label keeps its last position, so the full rise of 200 units can still be
        // measured.
        float top = label.Transform.LocalPosition.Y - label.Transform.Parent!.InverseTransformPoint(start).Y;
        Assert.Equal(200f, top, 2);
    }
}

internal static class HudTestExtensions
{
    /// <summary>The container the builder made for the in-level HUD, whether or not the controller still points to it.</summary>
    public static GameObject InLevelContainer(this EndScreenController hud) => hud.Transform.Find("In Level")!.GameObject;
}

public class CoinIconFlightTests
{
    [Theory]
    [InlineData(540, 960, -1.2f, 2f)]
    [InlineData(1080, 1920, 1.5f, 6f)]
    [InlineData(720, 1280, 0f, 9f)]
    [InlineData(1280, 720, 1f, 4f)]
    [InlineData(1920, 1080, -1f, 7f)]
    public void A_picked_up_coins_icon_starts_on_the_coin_and_lands_on_the_total(int width, int height, float x, float z)
    {
        using var run = HudRun.Start(width: width, height: height);
        run.Hud.TappedToStart();
        var at = new Vector3(x, 0f, z);
        // Projected before the pickup is reported, this is the screen point where the icon's
        // centre must start, within one pixel each way.
        var expected = Camera.Main!.WorldToScreenPoint(at);
        run.Hud.GoldCollectedThisLevel(1, at);
        // Icons hang beside the HUD object, under its parent. Single also fails if one coin sends
        // off more than one icon.
        var icon = Assert.Single(run.Hud.Transform.Parent!.Children, c => c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Icon(Clone)", StringComparison.Ordinal));
        var image = icon.GetComponent<Image>()!;
        var stat = run.Hud.gemStat.GetComponent<Image>()!.FilledScreenRect;
        var start = image.FilledScreenRect;
        Assert.InRange(start.Center.X, expected.X - 1f, expected.X + 1f);
        Assert.InRange(start.Center.Y, expected.Y - 1f, expected.Y + 1f);

        // All the way, the counter's gem at about the counter's size.
        var last = start;
        for (int frame = 0; frame < 120 && !icon.IsDestroyed; frame++)
        {
            // Read before the step, so that if the icon is destroyed its last rectangle is still
            // known. An icon that is only switched off goes on being measured until the 120 frames
            // are over.
            last = image.FilledScreenRect;
            Assert.InRange(last.Width / stat.Width, 1f / 1.5f, 1.5f);
            run.Host.Step();
        }
        Assert.False(icon.GameObject.ActiveInHierarchy, "the icon is off the screen once it has landed (kept for the next pickup)");
        // The landing point may be off by a quarter of the counter's size each way: 20 pixels for
        // a counter 80 wide.
        Assert.InRange(last.Center.X, stat.Center.X - stat.Width * 0.25f, stat.Center.X + stat.Width * 0.25f);
        Assert.InRange(last.Center.Y, stat.Center.Y - stat.Height * 0.25f, stat.Center.Y + stat.Height * 0.25f);
        run.Step(0.3f);
        Assert.Equal("1", run.TotalLabel);
    }
}
