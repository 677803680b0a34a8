/*
 * Checks what the end panel shows after a loss and after a win. The loss is played through on a
 * CrowdLevel, and the LoseReport is compared with the HUD's level bar and the hub's count of lost
 * ants. The win uses a HudRun, where the report must stay hidden and tapping Next must bring up
 * the leaving feedback.
 */
using Antline.Tests.Crowd;
using Antline.Tests.Hud;

namespace Antline.Tests.Finish;

public class EndScreenFeedbackTests
{
    [Fact]
    public void The_lose_screen_shows_how_far_the_crowd_got_and_the_ants_lost()
    {
        // The nest at 20 makes the fatal hazard at z 10 fall halfway, hence the expected fill near
        // 0.5.
        using var level = CrowdLevel.Start(o => { o.NestZ = 20f; o.FinishZ = 18f; });
        for (int i = 0; i < 5; i++) level.PlaceAnt(new Vector3(-0.4f + 0.2f * i, 0f, -0.4f));
        // The first hazard takes the crowd, the second the leader it no longer shields.
        level.PlaceObstacle(ObstacleTypeEnum.Hand, new Vector3(0f, 0f, 6f), new Vector3(4f, 1f, 0.6f));
        level.PlaceObstacle(ObstacleTypeEnum.Hand, new Vector3(0f, 0f, 10f), new Vector3(4f, 1f, 0.6f));
        level.TapToStart();
        level.Host.RunUntil(() => level.Hud.endPanel.ActiveSelf, 60 * 20, "the end panel", CrowdLevel.Step);
        level.Steps(1);
        var report = level.Hud.endPanel.GetComponentInChildren<LoseReport>()!;
        Assert.Equal(Velmora.GameResult.Lose, Velmora.Game.LevelData.Result);
        Assert.True(report.content.ActiveInHierarchy);
        float bar = level.Hud.levelBar.FillAmount;
        Assert.InRange(bar, 0.45f, 0.55f);
        Assert.Equal(bar, report.Distance);
        Assert.Equal(5, level.Hub.AntsLost);
        // The percentage is rounded down, so a fill of 0.487 reads 48%.
        Assert.Equal($"YOU GOT {(int)MathF.Floor(bar * 100f)}% OF THE WAY", report.distanceText.Value);
        Assert.Equal(bar, report.distanceBar.FillAmount);
        Assert.Equal("5 ANTS LOST", report.lostText.Value);
    }

    [Fact]
    public void A_win_shows_no_lose_report_and_next_shows_that_it_was_taken()
    {
        using var run = HudRun.Start();
        run.WinWith(3, 2);
        var report = run.Hud.endPanel.GetComponentInChildren<LoseReport>()!;
        // The report component is found either way; only its content tells whether it is shown.
        Assert.False(report.content.ActiveInHierarchy);
        var leave = run.Hud.endPanel.GetComponent<LeaveFeedback>()!;
        Assert.False(leave.Showing);
        var next = run.Parts.Next;
        var hud = run.Hud;
        run.Tap(next);
        run.Host.Step();
        Assert.True(hud.HasLeft);
        Assert.True(next.Popping, "the button dips");
        // Popping alone would also hold for a button that grows, so the scale must be below one.
        Assert.True(next.Transform.LocalScale.X < 1f);
        Assert.True(leave.Showing, "the screen says it is loading");
        Assert.Equal(1, GameAudio.Count(SoundEvent.Button));
    }
}
