using Engine;
using Engine.Desktop;

namespace Antline;

/// <summary>
/// Saves one picture of each of the game's main screens as the window shows them (--screen-shots):
/// the level's start screen, play and the pause menu, each once it has stood for a few frames, as
/// "start.png", "play.png" and "pause.png". For store pages, documents and the window tests at
/// every screen size: the shot is taken by the window itself, of the frame it draws next.
/// </summary>
internal sealed class ScreenTour
{
    // Frames a screen must have been up: past its first frame and its entrance.
    private const int StartFrames = 10, PlayFrames = 60, PauseFrames = 10;

    private readonly DesktopHost _host;
    private readonly string _folder;
    private int _startFor, _playFor, _pauseFor;
    private bool _start, _play, _pause;

    public ScreenTour(DesktopHost host, string folder)
    {
        _host = host;
        _folder = folder;
        host.FrameTicked += Look;
    }

    private void Look(DesktopHost host)
    {
        var hud = EndScreenController.Instance;
        var menu = PauseMenu.Instance;
        if (hud is null || hud.IsDestroyed || menu is null || menu.IsDestroyed) return;
        bool open = menu.IsOpen;
        _startFor = !open && hud.tapToStartButton.ActiveInHierarchy ? _startFor + 1 : 0;
        _playFor = !open && menu.InPlay ? _playFor + 1 : 0;
        _pauseFor = open ? _pauseFor + 1 : 0;
        Take(ref _start, _startFor >= StartFrames, "start.png");
        Take(ref _play, _playFor >= PlayFrames, "play.png");
        Take(ref _pause, _pauseFor >= PauseFrames, "pause.png");
    }

    private void Take(ref bool taken, bool ready, string name)
    {
        if (taken || !ready) return;
        taken = true;
        _host.RequestScreenshot(Path.Combine(_folder, name));
    }
}
