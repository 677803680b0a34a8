using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The small menu Esc brings up: the game stands still behind a dimmed veil until the player
/// resumes, restarts or quits. The game decides what restarting means by handling
/// <see cref="RestartRequested"/>; without a handler the restart button is not shown.
/// </summary>
public sealed class PauseOverlay
{
    private readonly List<(string Label, Action Act)> _buttons = new();

    /// <summary>True while the menu is up and the game is held.</summary>
    public bool IsOpen { get; private set; }

    public event Action? Opened;
    public event Action? Resumed;
    public event Action? RestartRequested;
    public event Action? QuitRequested;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Opened?.Invoke();
    }

    public void Resume()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Resumed?.Invoke();
    }

    public void Restart()
    {
        IsOpen = false;
        RestartRequested?.Invoke();
    }

    public void Quit()
    {
        IsOpen = false;
        QuitRequested?.Invoke();
    }

    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    internal bool CanRestart => RestartRequested is not null;

    /// <summary>Draws the menu and handles a click on it; window pixels, origin top-left.</summary>
    internal void DrawAndHandle(FontSet fonts, int width, int height)
    {
        if (!IsOpen) return;
        _buttons.Clear();
        _buttons.Add(("Resume", Resume));
        if (CanRestart) _buttons.Add(("Restart", Restart));
        _buttons.Add(("Quit", Quit));

        float k = MathF.Min(width / 540f, height / 960f);
        Raylib.DrawRectangle(0, 0, width, height, new RColor(20, 24, 40, 150));
        float bw = 300 * k, bh = 74 * k, gap = 22 * k;
        float title = 64 * k;
        float total = title + gap * 2 + _buttons.Count * bh + (_buttons.Count - 1) * gap;
        float x = (width - bw) / 2f, y = (height - total) / 2f;

        var panel = new Rectangle(x - 36 * k, y - 36 * k, bw + 72 * k, total + 72 * k);
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new RColor(255, 250, 240, 245));
        var font = fonts.Bold;
        var titleSize = TextDrawing.Measure(font, "Paused", title);
        TextDrawing.Draw(font, "Paused", new Vector2((width - titleSize.X) / 2f, y), title, new Color(0.2f, 0.2f, 0.3f), Color.Clear);
        y += title + gap * 2;

        var mouse = Raylib.GetMousePosition();
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Action? chosen = null;
        foreach (var (label, act) in _buttons)
        {
            var r = new Rectangle(x, y, bw, bh);
            bool hover = Raylib.CheckCollisionPointRec(mouse, r);
            var fill = label == "Quit" ? new RColor(235, 110, 95, 255) : new RColor(90, 170, 240, 255);
            if (hover) fill = new RColor((byte)Math.Min(255, fill.R + 20), (byte)Math.Min(255, fill.G + 20), (byte)Math.Min(255, fill.B + 20), fill.A);
            Raylib.DrawRectangleRounded(r, 0.45f, 12, fill);
            float size = 36 * k;
            var ext = TextDrawing.Measure(font, label, size);
            TextDrawing.Draw(font, label, new Vector2(x + (bw - ext.X) / 2f, y + (bh - ext.Y) / 2f), size, Color.White, Color.Clear);
            if (hover && click) chosen = act;
            y += bh + gap;
        }
        chosen?.Invoke();
    }
}
