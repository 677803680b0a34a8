/*
 * Drives the game through its pointer and key input and checks how a run starts, holds, resumes,
 * restarts and quits. Each test builds its own PlayerRun, waits with WaitForLevel until a level
 * stands at its start screen, and only then presses or taps, stepping frames so that the input
 * takes effect. Results are read from the leader's position, the pause menu, the time scale, the
 * stored gold and the printed output. The static instances and the time scale belong to the
 * running game, so every PlayerRun is disposed at the end of its test.
 */
using Velmora;

namespace Antline.Tests.WholeGame;

public class PauseAndRestartTests
{
    [Fact]
    public void The_first_press_starts_the_run_and_the_same_touch_steers()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var leader = run.Leader;
        float x0 = leader.Transform.Position.X;
        var at = run.ScreenCentre;
        run.Host.PointerDown(at).Step();
        Assert.True(leader.LevelStarted, "the press starts the run");
        // The pointer goes 4 further right each frame, 80 in all, and is not lifted between the
        // press and the last move. Steering that needed a second touch would leave the leader near
        // x0.
        for (int i = 1; i <= 20; i++) run.Host.PointerMove(at + new Vector2(4f * i, 0f)).Step();
        Assert.True(leader.Transform.Position.X > x0 + 0.3f, $"the leader stayed at x {leader.Transform.Position.X} (from {x0})");
        run.Host.PointerUp().Step(2);
        Assert.True(leader.LevelStarted);
    }

    [Fact]
    public void A_steering_key_on_the_start_screen_starts_the_run_and_steers()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var leader = run.Leader;
        float x0 = leader.Transform.Position.X;
        // The key stays down for 30 frames, so the one press has to both start the run and move
        // the leader; no tap comes before it.
        run.Host.KeyDown(Key.Right).Step(30);
        run.Host.KeyUp(Key.Right).Step();
        Assert.True(leader.LevelStarted);
        Assert.True(leader.Transform.Position.X > x0 + 0.3f);
    }

    [Fact]
    public void Esc_holds_the_game_under_the_menu_whose_veil_takes_every_tap_and_Esc_again_resumes()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var menu = PauseMenu.Instance!;
        run.Press(Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.True(menu.menu.ActiveInHierarchy);
        // The title, the buttons and the key line each have their own room on the card.
        var card = menu.menu.GetComponentsInChildren<Image>().Single(i => i.Name == "Pause Card").ScreenRect;
        var parts = new[] { "Pause Title", "Resume", "Restart", "Quit", "Pause Keys" }
            .Select(n => (n, menu.menu.GetComponentsInChildren<Graphic>().First(g => g.Name == n).ScreenRect)).ToList();
        // Each part must have both corners inside the card, and is then compared with every other
        // part by name. A layout change that makes two of them touch the same area fails here with
        // both rectangles in the message.
        foreach (var (name, r) in parts)
        {
            Assert.True(card.Contains(r.Min) && card.Contains(r.Max), $"{name} {r} leaves the card {card}");
            foreach (var (other, o) in parts)
                if (other != name) Assert.False(r.Overlaps(o), $"{name} {r} covers {other} {o}");
        }
        // The start screen is under the veil: a tap there does not start the run, a drag does not steer.
        var leader = run.Leader;
        // Taken before the tap and compared exactly at the end, so even a tiny movement under the
        // open menu fails the test.
        var before = leader.Transform.Position;
        run.Host.Tap(run.ScreenCentre).Step(3);
        Assert.False(leader.LevelStarted, "a tap on the veil started the run");
        Assert.True(Time.TimeScale == 0f, $"time scale {Time.TimeScale}, menus {EngineObject.FindObjectsByType<PauseMenu>().Count}");
        // The key is held for 20 frames in two stages, 1 and then 19. The check between them tells
        // a start on the press itself from one that comes while the key stays down.
        run.Host.KeyDown(Key.Right).Step(1);
        Assert.False(leader.LevelStarted, $"the key started the run at time scale {Time.TimeScale}");
        run.Host.Step(19);
        run.Host.KeyUp(Key.Right).Step();
        Assert.False(leader.LevelStarted);
        Assert.Equal(before, leader.Transform.Position);

        run.Press(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        // The same point that the veil took a moment ago now reaches the start screen, which shows
        // that closing the menu gives the input back.
        run.Host.Tap(run.ScreenCentre).Step(30);
        Assert.True(leader.LevelStarted);

        // Mid-run: the crowd stands still while the menu is up, and runs on after Resume.
        var z = leader.Transform.Position.Z;
        run.Host.Tap(run.Hud.inLevelUIParent!.GetComponentsInChildren<Button>().Single(b => b.Name == "Pause Button").GetComponent<RectTransform>()!.ScreenRect.Center);
        run.Step(2);
        Assert.True(menu.IsOpen, "the HUD's pause button opens the menu");
        // Read only once the menu is open, because the leader still runs between reading z and the
        // pause. The 60 frames that follow must leave this value exactly as it is.
        var held = leader.Transform.Position.Z;
        run.Step(60);
        Assert.Equal(held, leader.Transform.Position.Z);
        run.Host.Tap(menu.resumeButton.GetComponent<RectTransform>()!.ScreenRect.Center).Step(2);
        Assert.False(menu.IsOpen);
        run.Step(30);
        Assert.True(leader.Transform.Position.Z > held + 0.5f, "the run goes on");
        // Pausing must not throw the leader back: the held position may lie behind the earlier one
        // by less than 0.01 only.
        Assert.True(held > z - 0.01f);
    }

    public static TheoryData<string> RestartWays => new() { "R key", "menu Restart", "R under the menu" };

    [Theory]
    [MemberData(nameof(RestartWays))]
    public void A_restart_mid_run_plays_the_level_again_and_keeps_the_stored_gold_and_progress(string way)
    {
        var dir = HeadlessHost.NewTempFolder();
        // Written before the run starts, so that 25 is the stored gold it begins with and any gain
        // or loss shows as a different number.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"Gold\": 25}");
        using var run = new PlayerRun(dir);
        var first = run.WaitForLevel();
        int level = DataHelper.LevelNo;
        // The tap starts the run and 90 frames pass, so the restart below interrupts a level in
        // play and not one still waiting for its start.
        run.Host.Tap(run.ScreenCentre).Step(90);
        Assert.True(run.Leader.LevelStarted);

        switch (way)
        {
            case "R key":
                run.Press(Key.R);
                break;
            case "menu Restart":
                run.Press(Key.Escape);
                run.Host.Tap(PauseMenu.Instance!.restartButton.GetComponent<RectTransform>()!.ScreenRect.Center).Step(2);
                break;
            // The remaining way, "R under the menu": the key has to work while the menu holds the
            // game.
            default:
                run.Press(Key.Escape);
                run.Press(Key.R);
                break;
        }
        Assert.True(first.HasLeft);
        // Two of the three ways pass through the menu, which sets the time scale to 0. If that
        // value outlived the restart, the reloaded level would stand still.
        Assert.Equal(1f, Time.TimeScale);
        // A second restart while the level reloads does nothing more.
        run.Press(Key.R);

        // Passing the old HUD makes the wait ignore it; without that argument the wait could be
        // met by the level being left.
        var again = run.WaitForLevel(first);
        Assert.Equal("LEVEL " + level, again.levelText.Value);
        Assert.Equal(level, DataHelper.LevelNo);
        // The gold is checked twice, in the preferences and as the new HUD shows it, since either
        // could go wrong alone.
        Assert.Equal(25, run.StoredGold);
        Assert.Equal("25", again.totalValueText!.Value);
        Assert.False(run.Leader.LevelStarted);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        // The run given up is a level end in the session's lines, a loss with nothing gained.
        Assert.Contains($"level={level} ", run.Output.ToString());
        Assert.Contains("result=Lose ants=0 gold=0 total=25", run.Output.ToString());
    }

    [Fact]
    public void Quit_in_the_menu_ends_the_run()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        run.Press(Key.Escape);
        run.Host.Tap(PauseMenu.Instance!.quitButton.GetComponent<RectTransform>()!.ScreenRect.Center).Step(2);
        Assert.True(run.Host.World.QuitRequested);
    }
}
