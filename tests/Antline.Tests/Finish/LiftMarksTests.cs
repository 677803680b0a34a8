using Antline.Tests.Crowd;
using Velmora;

namespace Antline.Tests.Finish;

public class LiftMarksTests
{
    [Fact]
    public void The_nest_has_a_mark_for_each_multiplier_at_the_height_the_deck_reaches_it()
    {
        using var level = CrowdLevel.Start();
        var marks = NestTemplates.MarksOf(level.Nest);
        Assert.Same(level.Nest.Transform.GetChild(1).GameObject, marks.lift.GameObject);
        // The second argument of Range is a count, so this expects x2 to x13. There is no x1 mark,
        // hence index m - 2 below.
        Assert.Equal(Enumerable.Range(2, 12).Select(m => "x" + m), marks.labels.Select(l => l.Text));
        for (int m = 2; m <= 13; m++)
        {
            // m - 1 steps of two ants: the deck's rise for the fewest ants that make the multiplier.
            int ants = 2 * (m - 1);
            Assert.Equal(ants * GameEngine.LiftRiseOfAnt, marks.MarkHeight(m) - NestTemplates.DeckHeight, 4);
            Assert.Equal(marks.MarkHeight(m), marks.marks[m - 2].Transform.LocalPosition.Y, 4);
        }
        // Out of sight during the run.
        level.TapToStart().Seconds(1f);
        Assert.Equal(0, marks.ShownTop);
        Assert.False(marks.pole.GameObject.ActiveInHierarchy);
        Assert.All(marks.marks, m => Assert.False(m.ActiveInHierarchy));
    }

    /// <summary>
    /// Ants, then the multiplier they earn: 1 + ants / 2 in whole numbers, capped at 13. So 7 ants
    /// give 1 + 3 = 4, and 30 would give 16 but stop at 13.
    /// </summary>
    public static TheoryData<int, int> Crowds => new() { { 0, 1 }, { 1, 1 }, { 2, 2 }, { 7, 4 }, { 10, 6 }, { 24, 13 }, { 30, 13 } };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void The_deck_passes_every_mark_up_to_the_multiplier_in_order_with_the_show_counting_along(int ants, int multiplier)
    {
        FinishShow show = null!;
        using var level = CrowdLevel.Start(o =>
        {
            o.FinishZ = 2f;
            o.NestZ = 4f;
            o.Build = l => show = FinishShow.Build(l.Hub, NestTemplates.MarksOf(l.Nest));
        });
        var marks = NestTemplates.MarksOf(level.Nest);
        for (int i = 0; i < ants; i++) level.PlaceAnt(new Vector3(-0.6f + 0.04f * i, 0f, -0.6f - 0.02f * i));
        var reached = new List<int>();
        marks.Reached += reached.Add;
        int multiplierAtWin = 0;
        level.Hub.FinishMoveEnded += () => multiplierAtWin = marks.ReachedMultiplier;

        level.TapToStart();
        level.Host.RunUntil(() => level.Hub.PlannedLiftRise >= 0f, 300, "the finish", CrowdLevel.Step);
        level.Steps(1);
        // No multiplier before the marks are up, and never an empty count while ants come home.
        Assert.False(show.Showing && show.multiplierText.GameObject.ActiveSelf);
        if (show.Showing) Assert.NotEqual("0 ANTS HOME", show.countText.Value);
        level.Seconds(0.52f);
        // The crowd's own mark and two more above it show as the finish move starts.
        Assert.Equal(Math.Min(13, multiplier + LiftMarks.MarksAbove), marks.ShownTop);
        Assert.Equal(marks.ShownTop - 1, marks.marks.Count(m => m.ActiveInHierarchy));

        // From then until the end screen, the panel says what the marks say.
        int lastShown = 0;
        bool opened = false;
        level.Host.RunUntil(() =>
        {
            // It opens with the first ant home (or with the marks, when none is coming) and stays.
            if (opened) Assert.True(show.Showing || level.Hud.endPanel.ActiveSelf, "the panel stays until the end screen comes up");
            opened |= show.Showing;
            if (show.Showing) Assert.NotEqual("0 ANTS HOME", ants == 0 ? "" : show.countText.Value);
            if (show.ShownMultiplier > 0)
            {
                Assert.Equal(marks.ReachedMultiplier, show.ShownMultiplier);
                lastShown = show.ShownMultiplier;
            }
            return level.Hud.endPanel.ActiveSelf;
        }, 900, "the end screen", CrowdLevel.Step);
        Assert.True(opened, "the panel showed");
        Assert.False(show.Showing, "the show gives way to the end screen");
        Assert.Equal(multiplier, lastShown);
        Assert.Equal("x" + multiplier, level.Hud.multiplierText!.Value);
        level.Host.RunUntil(() => Game.LevelData.Result == GameResult.Win, 600, "the win", CrowdLevel.Step);
        Assert.Equal(multiplier, level.Hud.Multiplier);
        Assert.Equal(Enumerable.Range(2, multiplier - 1), reached);
        Assert.Equal(multiplier, multiplierAtWin);
        Assert.Equal("x" + multiplier, show.multiplierText.Value);
        Assert.Equal(ants, level.Hub.ArrivedCount);
        Assert.Equal(ants, show.ShownHome);
        Assert.Equal(ants == 1 ? "1 ANT HOME" : ants + " ANTS HOME", show.countText.Value);
        // Gold for the marks reached, white above.
        for (int i = 0; i < marks.labels.Count; i++)
            Assert.Equal(i + 2 <= multiplier ? marks.reachedColor : marks.idleColor, marks.labels[i].Color);
    }
}
