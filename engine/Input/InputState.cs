namespace Engine;

/// <summary>
/// Pointer and keyboard state of one run. Hosts (or tests) post changes at any time; the next
/// frame takes them, so "pressed this frame" holds for exactly one frame.
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly Queue<Event> _pending = new();
    private Vector2 _pointer;
    private Vector2 _previousPointer;
    private Vector2 _pendingPointer;

    private enum Kind { Move, Press, Release, KeyPress, KeyRelease }

    private readonly record struct Event(Kind Kind, int Code);

    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved since the previous frame, in screen pixels.</summary>
    public Vector2 PointerDelta => _pointer - _previousPointer;

    public bool GetButton(int button) => _held[button];
    public bool GetButtonDown(int button) => _down[button];
    public bool GetButtonUp(int button) => _up[button];
    public bool GetKey(Key key) => _keyHeld[(int)key];
    public bool GetKeyDown(Key key) => _keyDown[(int)key];
    public bool GetKeyUp(Key key) => _keyUp[(int)key];

    /// <summary>True when any button or key went down this frame.</summary>
    public bool AnyDown { get; private set; }

    // Posting: the host or a test calls these; the next frame applies them in order.
    public void PostPointer(Vector2 screen) { _pendingPointer = screen; _pending.Enqueue(new Event(Kind.Move, 0)); }
    public void PostButton(int button, bool pressed) => _pending.Enqueue(new Event(pressed ? Kind.Press : Kind.Release, button));
    public void PostKey(Key key, bool pressed) => _pending.Enqueue(new Event(pressed ? Kind.KeyPress : Kind.KeyRelease, (int)key));

    internal void BeginFrame()
    {
        _previousPointer = _pointer;
        AnyDown = false;
        // A press and release posted for the same frame still count as a press this frame;
        // the release is held back to the following frame so the tap is seen.
        Span<bool> pressedNow = stackalloc bool[ButtonCount];
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _pending.Peek();
            if (e.Kind == Kind.Release && pressedNow[e.Code]) break;
            if (e.Kind == Kind.KeyRelease && _keyDown[e.Code]) break;
            _pending.Dequeue();
            switch (e.Kind)
            {
                case Kind.Move: _pointer = _pendingPointer; break;
                case Kind.Press:
                    if (!_held[e.Code]) { _down[e.Code] = true; AnyDown = true; }
                    _held[e.Code] = true;
                    pressedNow[e.Code] = true;
                    break;
                case Kind.Release:
                    if (_held[e.Code]) _up[e.Code] = true;
                    _held[e.Code] = false;
                    break;
                case Kind.KeyPress:
                    if (!_keyHeld[e.Code]) { _keyDown[e.Code] = true; AnyDown = true; }
                    _keyHeld[e.Code] = true;
                    break;
                case Kind.KeyRelease:
                    if (_keyHeld[e.Code]) _keyUp[e.Code] = true;
                    _keyHeld[e.Code] = false;
                    break;
            }
        }
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
    }
}

/// <summary>Static view of the current run's input, as behaviours read it.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;
    public static bool GetMouseButton(int button) => S.GetButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}

/// <summary>Size of the screen the run draws to, in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}
