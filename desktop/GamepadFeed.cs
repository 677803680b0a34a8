using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's first game controller, fed into the engine's input model as events (plugged in,
/// buttons, sticks), and the model's rumble requests sent to its motors. Raylib cannot tell
/// whether a pad has motors, so every pad is taken to have them; on one without, the request
/// does nothing.
/// </summary>
internal sealed class GamepadFeed
{
    private const int Pad = 0;
    // Stick moves smaller than this are noise and not worth an event.
    private const float AxisStep = 0.01f;

    private static readonly (GamepadButton Engine, Raylib_cs.GamepadButton Raylib)[] s_buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    // Raylib's sticks point down for positive y; the engine's up is positive.
    private static readonly (GamepadAxis Engine, Raylib_cs.GamepadAxis Raylib, float Sign)[] s_axes =
    [
        (GamepadAxis.LeftX, Raylib_cs.GamepadAxis.LeftX, 1f),
        (GamepadAxis.LeftY, Raylib_cs.GamepadAxis.LeftY, -1f),
        (GamepadAxis.RightX, Raylib_cs.GamepadAxis.RightX, 1f),
        (GamepadAxis.RightY, Raylib_cs.GamepadAxis.RightY, -1f),
    ];

    private readonly bool[] _held = new bool[s_buttons.Length];
    private readonly float[] _axes = new float[s_axes.Length];
    private readonly RumbleRequest[] _rumbles = new RumbleRequest[16];
    private bool _connected;

    /// <summary>Posts what changed on the pad since the last frame.</summary>
    public void Post(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        if (connected != _connected)
        {
            _connected = connected;
            input.Post(InputEvent.PadConnection(connected, canRumble: true));
            Array.Clear(_held);
            Array.Clear(_axes);
            if (connected) Log.Info($"Game controller connected: {Raylib.GetGamepadName_(Pad)}.");
        }
        if (!connected) return;
        for (int i = 0; i < s_buttons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(Pad, s_buttons[i].Raylib);
            if (down == _held[i]) continue;
            _held[i] = down;
            input.Post(InputEvent.Pad(s_buttons[i].Engine, down));
        }
        for (int i = 0; i < s_axes.Length; i++)
        {
            float v = Math.Clamp(Raylib.GetGamepadAxisMovement(Pad, s_axes[i].Raylib) * s_axes[i].Sign, -1f, 1f);
            if (!float.IsFinite(v) || MathF.Abs(v - _axes[i]) < AxisStep) continue;
            _axes[i] = v;
            input.Post(InputEvent.PadStick(s_axes[i].Engine, v));
        }
    }

    /// <summary>Drives the motors with the latest rumble the game asked for this frame.</summary>
    public void Rumble(InputState input)
    {
        int n = input.TakeRumbles(_rumbles);
        if (n == 0 || !_connected) return;
        var r = _rumbles[n - 1];
        Raylib.SetGamepadVibration(Pad, r.Low, r.High, r.Seconds);
    }
}
