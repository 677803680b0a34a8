namespace Engine;

/// <summary>
/// Pointer and keyboard state of one run, fed by a queue of <see cref="InputEvent"/>s. Hosts (or
/// tests, bots and replays) post events at any time; the next frame applies them in order, so
/// "pressed this frame" holds for exactly one frame and every press and release posted between
/// two frames reaches the game once. A release posted in the same frame as its press is held back
/// to the next frame (with everything after it), so even a tap shorter than a frame is seen; so is
/// a press after a release of the same button or key.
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
    private readonly Queue<InputEvent> _pending = new();
    private readonly List<InputEvent> _applied = new();
    private Vector2 _pointer;
    private Vector2 _previousPointer;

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

    /// <summary>
    /// The events this frame applied, in the order they were posted: what a recorder keeps, and
    /// what posting again before the same frame of a fresh run reproduces exactly.
    /// </summary>
    public ListView<InputEvent> FrameEvents => new(_applied);

    /// <summary>Events posted and not yet applied (held back to a later frame, or posted since the last one).</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Queues <paramref name="e"/> for the next frame; an event naming no real button or key is refused.</summary>
    public void Post(InputEvent e)
    {
        if (!e.IsValid) throw new ArgumentOutOfRangeException(nameof(e), e, "Not a pointer, button or key event the input model knows.");
        _pending.Enqueue(e);
    }

    public void PostPointer(Vector2 screen) => Post(InputEvent.PointerMove(screen));
    public void PostButton(int button, bool pressed) => Post(InputEvent.Button(button, pressed));
    public void PostKey(Key key, bool pressed) => Post(InputEvent.KeyChange(key, pressed));

    /// <summary>Drops every event not yet applied (a host that gives the input to something else for a while).</summary>
    public void ClearPending() => _pending.Clear();

    internal void BeginFrame()
    {
        _previousPointer = _pointer;
        AnyDown = false;
        _applied.Clear();
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _pending.Peek();
            // A release of something pressed this very frame waits for the next one, so the press is seen.
            if (e.Kind == InputEventKind.ButtonUp && _down[e.Code]) break;
            if (e.Kind == InputEventKind.KeyUp && _keyDown[e.Code]) break;
            // And a press after a release this frame waits too: one frame never shows up-then-down.
            if (e.Kind == InputEventKind.ButtonDown && _up[e.Code]) break;
            if (e.Kind == InputEventKind.KeyDown && _keyUp[e.Code]) break;
            _pending.Dequeue();
            _applied.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: _pointer = e.Position; break;
                case InputEventKind.ButtonDown:
                    if (!_held[e.Code]) { _down[e.Code] = true; AnyDown = true; }
                    _held[e.Code] = true;
                    break;
                case InputEventKind.ButtonUp:
                    if (_held[e.Code]) _up[e.Code] = true;
                    _held[e.Code] = false;
                    break;
                case InputEventKind.KeyDown:
                    if (!_keyHeld[e.Code]) { _keyDown[e.Code] = true; AnyDown = true; }
                    _keyHeld[e.Code] = true;
                    break;
                case InputEventKind.KeyUp:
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
