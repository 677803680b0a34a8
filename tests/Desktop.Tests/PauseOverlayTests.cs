/*
 * Walks one PauseOverlay through its choices and records each event in a list, so that both the
 * order and any repeats show.
 */
using Engine.Desktop;

namespace Desktop.Tests;

public class PauseOverlayTests
{
    [Fact]
    public void The_menu_reports_each_choice_once_and_closes()
    {
        var pause = new PauseOverlay();
        var seen = new List<string>();
        pause.Opened += () => seen.Add("opened");
        pause.Resumed += () => seen.Add("resumed");
        pause.QuitRequested += () => seen.Add("quit");
        Assert.False(pause.CanRestart);

        pause.Toggle();
        // Already open, so no second "opened" may be recorded; likewise Resume below, once Toggle
        // has closed the menu.
        pause.Open();
        Assert.True(pause.IsOpen);
        pause.Toggle();
        pause.Resume();
        Assert.False(pause.IsOpen);
        Assert.Equal(["opened", "resumed"], seen);

        // CanRestart turns true only once RestartRequested has a listener.
        pause.RestartRequested += () => seen.Add("restart");
        Assert.True(pause.CanRestart);
        pause.Open();
        pause.Restart();
        Assert.False(pause.IsOpen);
        pause.Open();
        pause.Quit();
        Assert.False(pause.IsOpen);
        Assert.Equal(["opened", "resumed", "opened", "restart", "opened", "quit"], seen);
    }
}
