using Engine.UI;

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
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    /// <summary>A stick nearer its rest than this reads as at rest.</summary>
    public const float StickDeadZone = 0.2f;

    private readonly bool[] _padHeld = new bool[PadButtonCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padUp = new bool[PadButtonCount];
    private readonly float[] _padAxes = new float[PadAxisCount];
    private readonly List<RumbleRequest> _rumbles = new();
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

    /// <summary>What the player used last: a pointer move or press, a key, or a pad button or a stick pushed past its dead zone.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>False from a focus-lost event (another window took the focus, or the window was minimised) until one of focus gained.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True in the frame that applied a focus-lost event.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>True in the frame that applied a focus-gained event.</summary>
    public bool FocusGained { get; private set; }

    /// <summary>True while a game controller is plugged in.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>True when the plugged-in controller has rumble motors.</summary>
    public bool GamepadCanRumble { get; private set; }

    public bool GetPadButton(GamepadButton button) => _padHeld[(int)button];
    public bool GetPadButtonDown(GamepadButton button) => _padDown[(int)button];
    public bool GetPadButtonUp(GamepadButton button) => _padUp[(int)button];

    /// <summary>A stick's axis, -1..1, 0 inside the dead zone (beyond it the range is stretched back to start at 0).</summary>
    public float GetPadAxis(GamepadAxis axis)
    {
        float v = _padAxes[(int)axis];
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone)), v);
    }

    /// <summary>Left and right from the pad, -1..1: the d-pad (full) or else the left stick.</summary>
    public float PadSteer
    {
        get
        {
            int dpad = (_padHeld[(int)GamepadButton.DpadRight] ? 1 : 0) - (_padHeld[(int)GamepadButton.DpadLeft] ? 1 : 0);
            return dpad != 0 ? dpad : GetPadAxis(GamepadAxis.LeftX);
        }
    }

    /// <summary>
    /// Asks the pad to rumble (motors 0..1, seconds at least 0); nothing without a pad that can.
    /// The host takes the requests each frame (<see cref="TakeRumbles"/>) and drives the motors.
    /// </summary>
    public void Rumble(float low, float high, float seconds)
    {
        if (!GamepadConnected || !GamepadCanRumble) return;
        static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        var r = new RumbleRequest(Clamp01(low), Clamp01(high), float.IsNaN(seconds) || seconds < 0f ? 0f : seconds,
            World.HasCurrent ? World.Current.Time.FrameCount : 0);
        // A burst of requests in one frame keeps only the few latest: the motors can do one thing at a time.
        if (_rumbles.Count >= 16) _rumbles.RemoveAt(0);
        _rumbles.Add(r);
        LastRumble = r;
        RumbleCount++;
    }

    /// <summary>The most recent rumble asked for, and how many were asked for in this run.</summary>
    public RumbleRequest? LastRumble { get; private set; }

    public long RumbleCount { get; private set; }

    /// <summary>Hands the rumbles asked for since the last call to the host, oldest first, and forgets them.</summary>
    public int TakeRumbles(Span<RumbleRequest> into)
    {
        int n = Math.Min(into.Length, _rumbles.Count);
        for (int i = 0; i < n; i++) into[i] = _rumbles[i];
        _rumbles.Clear();
        return n;
    }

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
        FocusLost = FocusGained = false;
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
            if (e.Kind == InputEventKind.PadButtonUp && _padDown[e.Code]) break;
            if (e.Kind == InputEventKind.PadButtonDown && _padUp[e.Code]) break;
            _pending.Dequeue();
            _applied.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    _pointer = e.Position;
                    LastDevice = InputDevice.Pointer;
                    break;
                case InputEventKind.ButtonDown:
                    if (!_held[e.Code]) { _down[e.Code] = true; AnyDown = true; }
                    LastDevice = InputDevice.Pointer;
                    _held[e.Code] = true;
                    break;
                case InputEventKind.ButtonUp:
                    if (_held[e.Code]) _up[e.Code] = true;
                    _held[e.Code] = false;
                    break;
                case InputEventKind.KeyDown:
                    if (!_keyHeld[e.Code]) { _keyDown[e.Code] = true; AnyDown = true; }
                    LastDevice = InputDevice.Keyboard;
                    _keyHeld[e.Code] = true;
                    break;
                case InputEventKind.KeyUp:
                    if (_keyHeld[e.Code]) _keyUp[e.Code] = true;
                    _keyHeld[e.Code] = false;
                    break;
                case InputEventKind.PadButtonDown:
                    if (!_padHeld[e.Code]) { _padDown[e.Code] = true; AnyDown = true; }
                    LastDevice = InputDevice.Gamepad;
                    _padHeld[e.Code] = true;
                    break;
                case InputEventKind.PadButtonUp:
                    if (_padHeld[e.Code]) _padUp[e.Code] = true;
                    _padHeld[e.Code] = false;
                    break;
                case InputEventKind.PadAxis:
                    _padAxes[e.Code] = Math.Clamp(e.Value, -1f, 1f);
                    if (MathF.Abs(e.Value) > StickDeadZone) LastDevice = InputDevice.Gamepad;
                    break;
                case InputEventKind.PadConnected:
                    GamepadConnected = true;
                    GamepadCanRumble = e.Code == 1;
                    break;
                case InputEventKind.PadDisconnected:
                    GamepadConnected = false;
                    GamepadCanRumble = false;
                    for (int b = 0; b < _padHeld.Length; b++)
                    {
                        if (_padHeld[b]) _padUp[b] = true;
                        _padHeld[b] = false;
                    }
                    Array.Clear(_padAxes);
                    _rumbles.Clear();
                    break;
                case InputEventKind.FocusLost:
                    if (HasFocus) FocusLost = true;
                    HasFocus = false;
                    break;
                case InputEventKind.FocusGained:
                    if (!HasFocus) FocusGained = true;
                    HasFocus = true;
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
        Array.Clear(_padDown);
        Array.Clear(_padUp);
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
    public static bool GamepadConnected => S.GamepadConnected;
    public static bool GetPadButton(GamepadButton button) => S.GetPadButton(button);
    public static bool GetPadButtonDown(GamepadButton button) => S.GetPadButtonDown(button);
    public static bool GetPadButtonUp(GamepadButton button) => S.GetPadButtonUp(button);
    public static float GetPadAxis(GamepadAxis axis) => S.GetPadAxis(axis);
    public static float PadSteer => S.PadSteer;
    public static InputDevice LastDevice => S.LastDevice;
    public static bool HasFocus => S.HasFocus;
    public static bool FocusLost => S.FocusLost;
}

/// <summary>Size of the screen the run draws to, in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}
