using Engine;

namespace Antline.Autoplay;

/// <summary>
/// The bot's finger on the screen: taps, and a held drag that slides left and right. Everything goes
/// through the run's input model in screen pixels (origin bottom-left), as the window's mouse would.
/// A drag that would run off the screen's side lifts the finger and puts it down again nearer the
/// middle, as a person does; the frame it comes down only marks the new start.
/// </summary>
public sealed class BotPointer
{
    private const int Button = 0;

    // How close to a side the finger may drag before it is lifted and put down again.
    private const float SideMargin = 0.06f;

    private readonly InputState _input;
    private readonly World _world;
    private Vector2 _at;
    private bool _held;
    private bool _regrab;

    public BotPointer(World world)
    {
        _world = world;
        _input = world.Input;
    }

    public bool IsHeld => _held;

    public Vector2 Position => _at;

    /// <summary>Down and up at <paramref name="screen"/>: the next frame sees the press, the one after the release.</summary>
    public void Tap(Vector2 screen)
    {
        Release();
        _at = Whole(screen);
        _input.PostPointer(_at);
        _input.PostButton(Button, true);
        _input.PostButton(Button, false);
    }

    /// <summary>Puts the finger down at <paramref name="screen"/> and keeps it there.</summary>
    public void Press(Vector2 screen)
    {
        Release();
        _at = Whole(screen);
        _input.PostPointer(_at);
        _input.PostButton(Button, true);
        _held = true;
    }

    public void Release()
    {
        _regrab = false;
        if (!_held) return;
        _input.PostButton(Button, false);
        _held = false;
    }

    /// <summary>
    /// Drags the held finger <paramref name="pixels"/> sideways this frame (whole pixels, as a mouse
    /// moves); returns the pixels actually moved (0 on the frames the finger is lifted and put back).
    /// </summary>
    public int DragBy(float pixels, Vector2 home)
    {
        if (_regrab)
        {
            // Lifted last frame: down again at home, which counts as no move.
            Press(home);
            return 0;
        }
        if (!_held)
        {
            Press(home);
            return 0;
        }
        int move = (int)MathF.Round(pixels);
        if (move == 0) return 0;
        float w = Math.Max(1, _world.ScreenWidth);
        float x = _at.X + move;
        if (x < w * SideMargin || x > w * (1f - SideMargin))
        {
            // Out of room: lift now, put down at home next frame.
            _input.PostButton(Button, false);
            _held = false;
            _regrab = true;
            return 0;
        }
        _at = new Vector2(x, _at.Y);
        _input.PostPointer(_at);
        return move;
    }

    private static Vector2 Whole(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
