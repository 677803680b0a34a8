using Engine;

namespace Antline;

/// <summary>One setting kept among the stored preferences: its key, the values it may hold and its value when none is stored.</summary>
public sealed record Setting(string Key, int Min, int Max, int Default, string Name)
{
    public int Clamp(int value) => Math.Clamp(value, Min, Max);
}

/// <summary>
/// The player's settings beyond the sound: the display, the controls and the accessibility
/// switches. Each is one stored integer ("preferences.json"), read once per run: a value written
/// by hand outside its range is taken as the nearest allowed one and the fault logged, the other
/// values kept. Every change is stored at once and raises <see cref="Changed"/>, so what shows it
/// (the settings screen, the steering, the palette) follows in the same frame.
/// </summary>
public static class GameSettings
{
    /// <summary>The window (<see cref="WindowMode"/>): 0 a framed window, 1 exclusive fullscreen in the monitor's mode, 2 borderless over the monitor (as F11).</summary>
    public static readonly Setting DisplayMode = new("DisplayMode", 0, 2, 0, "display mode");

    /// <summary>Frames per second: an index in <see cref="FrameCaps"/> (0 follows the monitor's refresh).</summary>
    public static readonly Setting FrameCap = new("FrameCap", 0, 4, 2, "frame cap");

    public static readonly Setting SteerLeftKey = new("KeySteerLeft", 1, (int)Key.RightControl, (int)Key.Left, "steer left key");
    public static readonly Setting SteerRightKey = new("KeySteerRight", 1, (int)Key.RightControl, (int)Key.Right, "steer right key");
    public static readonly Setting PauseKey = new("KeyPause", 1, (int)Key.RightControl, (int)Key.P, "pause key");
    public static readonly Setting RestartKey = new("KeyRestart", 1, (int)Key.RightControl, (int)Key.R, "restart key");
    public static readonly Setting MuteKey = new("KeyMute", 1, (int)Key.RightControl, (int)Key.M, "mute key");

    public static readonly Setting Rumble = new("PadRumble", 0, 1, 1, "pad rumble");

    /// <summary>Drag steering in percent of the designed feel.</summary>
    public static readonly Setting DragSensitivity = new("DragSensitivity", 50, 200, 100, "drag sensitivity");

    public static readonly Setting ReducedMotion = new("ReducedMotion", 0, 1, 0, "reduced motion");
    public static readonly Setting ColourBlindPalette = new("ColourBlindPalette", 0, 1, 0, "colour-blind palette");

    /// <summary>The HUD's size in percent.</summary>
    public static readonly Setting UiScale = new("UiScale", 75, 150, 100, "UI scale");

    public static readonly Setting LargeText = new("LargeText", 0, 1, 0, "larger text");

    /// <summary>Every setting, for the stored keys' table.</summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        DisplayMode, FrameCap, SteerLeftKey, SteerRightKey, PauseKey, RestartKey, MuteKey,
        Rumble, DragSensitivity, ReducedMotion, ColourBlindPalette, UiScale, LargeText,
    ];

    /// <summary>The frame caps offered, frames per second; 0 waits for the monitor (vsync).</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    /// <summary>Keys the remapping takes: the UI's own (Esc, Enter, Tab) and the window's (F3, F11) stay theirs.</summary>
    public static bool Bindable(Key key)
        => key is not (Key.None or Key.Escape or Key.Enter or Key.Tab or Key.F3 or Key.F11) && Enum.IsDefined(key);

    /// <summary>Raised when a setting changes in this run.</summary>
    public static event Action? Changed
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    public static int Get(Setting s) => S.Values.TryGetValue(s.Key, out var v) ? v : s.Default;

    public static bool On(Setting s) => Get(s) != 0;

    /// <summary>Stores <paramref name="value"/> (cut to the setting's range) and tells those who show it.</summary>
    public static void Set(Setting s, int value)
    {
        value = s.Clamp(value);
        var state = S;
        if (Get(s) == value) return;
        state.Values[s.Key] = value;
        state.SteerLeft = state.SteerRight = null;
        Preferences.SetInt(s.Key, value);
        Log.Info($"Setting {s.Name}: {Describe(s, value)}.");
        state.Changed?.Invoke();
    }

    public static Key KeyOf(Setting s) => (Key)Get(s);

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that held it takes the action's old key, so no key does two things.</summary>
    public static void Bind(Setting action, Key key)
    {
        if (!Bindable(key)) return;
        var old = KeyOf(action);
        if (old == key) return;
        foreach (var other in KeySettings)
            if (!ReferenceEquals(other, action) && KeyOf(other) == key) Set(other, (int)old);
        Set(action, (int)key);
    }

    /// <summary>The settings that hold a key.</summary>
    public static IReadOnlyList<Setting> KeySettings { get; } = [SteerLeftKey, SteerRightKey, PauseKey, RestartKey, MuteKey];

    /// <summary>The keys that steer one way: the bound key, and A or D while no other action holds them.</summary>
    public static Key[] SteerKeys(bool right)
    {
        var state = S;
        // Kept until a setting changes: the start screen asks every frame.
        ref var cached = ref right ? ref state.SteerRight : ref state.SteerLeft;
        return cached ??= FindSteerKeys(right);
    }

    private static Key[] FindSteerKeys(bool right)
    {
        var bound = KeyOf(right ? SteerRightKey : SteerLeftKey);
        var spare = right ? Key.D : Key.A;
        foreach (var s in KeySettings)
            if (KeyOf(s) == spare) return [bound];
        return [bound, spare];
    }

    /// <summary>True when the bound key of <paramref name="action"/> went down this frame (and no key is being bound).</summary>
    public static bool Pressed(Setting action)
    {
        if (KeyCapture.Busy(World.Current)) return false;
        return World.Current.Input.GetKeyDown(KeyOf(action));
    }

    public static string Describe(Setting s, int value)
    {
        if (ReferenceEquals(s, DisplayMode)) return value switch { 0 => "window", 1 => "fullscreen", _ => "borderless" };
        if (ReferenceEquals(s, FrameCap)) return FrameCaps[value] == 0 ? "vsync" : FrameCaps[value] + " fps";
        if (KeySettings.Contains(s)) return KeyName((Key)value);
        if (ReferenceEquals(s, DragSensitivity) || ReferenceEquals(s, UiScale)) return value + "%";
        return value != 0 ? "on" : "off";
    }

    /// <summary>A key as the settings screen shows it.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "LEFT ARROW",
        Key.Right => "RIGHT ARROW",
        Key.Up => "UP ARROW",
        Key.Down => "DOWN ARROW",
        Key.BackQuote => "`",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        _ => key.ToString().ToUpperInvariant(),
    };

    // A value out of its range, or a key the remapping does not take, is read as the nearest
    // allowed one (the default for a key) and said once; the stored file keeps its other values.
    private static int Read(Setting s)
    {
        if (!Preferences.HasKey(s.Key)) return s.Default;
        int stored = Preferences.GetInt(s.Key, s.Default);
        int v = s.Clamp(stored);
        if (KeySettings.Contains(s) && !Bindable((Key)v)) v = s.Default;
        if (v != stored) Log.Warning($"Preference '{s.Key}' is {stored}, which {s.Name} cannot be; read as {v} ({Describe(s, v)}).");
        return v;
    }

    // Every setting is read when the run first asks for one: a frame of play never grows the table.
    private static State S => World.Current.GetOrAddSystem(static _ => Load(), FramePhase.Events);

    private static State Load()
    {
        var state = new State();
        foreach (var s in All) state.Values[s.Key] = Read(s);
        return state;
    }

    private sealed class State : IWorldSystem
    {
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        public Action? Changed;
        public Key[]? SteerLeft, SteerRight;

        public void FixedStep() { }

        public void Frame() { }
    }
}
