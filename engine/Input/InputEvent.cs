namespace Engine;

/// <summary>What one input event reports.</summary>
public enum InputEventKind : byte
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,
    /// <summary>Pointer button <see cref="InputEvent.Code"/> went down.</summary>
    ButtonDown,
    /// <summary>Pointer button <see cref="InputEvent.Code"/> went up.</summary>
    ButtonUp,
    /// <summary>Key <see cref="InputEvent.Key"/> went down.</summary>
    KeyDown,
    /// <summary>Key <see cref="InputEvent.Key"/> went up.</summary>
    KeyUp,
    /// <summary>Pad button <see cref="InputEvent.PadButton"/> went down.</summary>
    PadButtonDown,
    /// <summary>Pad button <see cref="InputEvent.PadButton"/> went up.</summary>
    PadButtonUp,
    /// <summary>Pad axis <see cref="InputEvent.Code"/> moved to <see cref="InputEvent.Value"/> (-1..1).</summary>
    PadAxis,
    /// <summary>A pad was plugged in; <see cref="InputEvent.Code"/> is 1 when it can rumble.</summary>
    PadConnected,
    /// <summary>The pad went away: its buttons are up and its sticks at rest.</summary>
    PadDisconnected,
    /// <summary>The window lost the player's attention: another window took the focus, or it was minimised.</summary>
    FocusLost,
    /// <summary>The window has the focus again (and is not minimised).</summary>
    FocusGained,
}

/// <summary>
/// One change of the pointer or the keyboard, as a host posts it to <see cref="InputState"/>. Hosts,
/// bots and recorders speak only in these: a run's input is the list of events each frame applied.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public static InputEvent PointerMove(Vector2 screen) => new(InputEventKind.PointerMove, 0, screen);

    public static InputEvent Button(int button, bool pressed)
        => new(pressed ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, default);

    public static InputEvent KeyChange(Key key, bool pressed)
        => new(pressed ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, default);

    public static InputEvent Pad(GamepadButton button, bool pressed)
        => new(pressed ? InputEventKind.PadButtonDown : InputEventKind.PadButtonUp, (int)button, default);

    public static InputEvent PadStick(GamepadAxis axis, float value) => new(InputEventKind.PadAxis, (int)axis, new Vector2(value, 0f));

    public static InputEvent PadConnection(bool connected, bool canRumble = true)
        => new(connected ? InputEventKind.PadConnected : InputEventKind.PadDisconnected, connected && canRumble ? 1 : 0, default);

    /// <summary>The window losing or regaining the focus (minimised counts as lost).</summary>
    public static InputEvent Focus(bool focused) => new(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost, 0, default);

    /// <summary>The pad button of a pad button event.</summary>
    public GamepadButton PadButton => (GamepadButton)Code;

    /// <summary>The value of a pad axis event.</summary>
    public float Value => Position.X;

    /// <summary>The key of a key event (<see cref="Engine.Key.None"/> for other kinds).</summary>
    public Key Key => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp ? (Key)Code : Key.None;

    /// <summary>True for a button or key going down.</summary>
    public bool IsPress => Kind is InputEventKind.ButtonDown or InputEventKind.KeyDown or InputEventKind.PadButtonDown;

    /// <summary>True when the event names a real button or key, so the input model can take it.</summary>
    public bool IsValid => Kind switch
    {
        InputEventKind.PointerMove => float.IsFinite(Position.X) && float.IsFinite(Position.Y),
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => Code >= 0 && Code < InputState.ButtonCount,
        InputEventKind.KeyDown or InputEventKind.KeyUp => Code > 0 && Enum.IsDefined((Key)Code),
        InputEventKind.PadButtonDown or InputEventKind.PadButtonUp => Enum.IsDefined((GamepadButton)Code),
        InputEventKind.PadAxis => Enum.IsDefined((GamepadAxis)Code) && float.IsFinite(Position.X),
        InputEventKind.PadConnected => Code is 0 or 1,
        InputEventKind.PadDisconnected => true,
        InputEventKind.FocusLost or InputEventKind.FocusGained => Code == 0,
        _ => false,
    };

    public override string ToString() => Kind switch
    {
        InputEventKind.PointerMove => $"move {Position.X:0.##},{Position.Y:0.##}",
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => $"{(IsPress ? "down" : "up")} button {Code}",
        InputEventKind.PadButtonDown or InputEventKind.PadButtonUp => $"{(IsPress ? "down" : "up")} pad {PadButton}",
        InputEventKind.PadAxis => $"pad {(GamepadAxis)Code} {Value:0.###}",
        InputEventKind.PadConnected => Code == 1 ? "pad connected (rumble)" : "pad connected",
        InputEventKind.PadDisconnected => "pad disconnected",
        InputEventKind.FocusLost => "focus lost",
        InputEventKind.FocusGained => "focus gained",
        _ => $"{(IsPress ? "down" : "up")} {Key}",
    };
}
