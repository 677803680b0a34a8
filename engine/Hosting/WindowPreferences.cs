namespace Engine;

/// <summary>
/// The window's remembered place, kept among the stored preferences: its size and position (in
/// the window system's screen units, the outer frame left out) and whether it covered the monitor
/// ("WindowFullscreen": 0 a framed window, 1 borderless over the monitor as F11, 2 exclusive
/// fullscreen; a file written before exclusive fullscreen holds only 0 and 1, which mean the same).
/// Declared for every run, headless too, so that a preferences file is judged by the same rules
/// whichever host reads it; only the window host writes them.
/// </summary>
public static class WindowPreferences
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The smallest and largest side a window may be given (the window host's own limits).</summary>
    public const int MinSide = 64, MaxSide = 16384;

    /// <summary>How far from the desktop's origin a remembered corner may lie (several monitors side by side).</summary>
    public const int MaxOffset = 65536;

    /// <summary>Every key with the values it may hold: one table to declare, and for anyone listing the known keys.</summary>
    public static IReadOnlyList<(string Key, int Min, int Max)> Keys { get; } =
    [
        (WidthKey, MinSide, MaxSide),
        (HeightKey, MinSide, MaxSide),
        (XKey, -MaxOffset, MaxOffset),
        (YKey, -MaxOffset, MaxOffset),
        (FullscreenKey, 0, 2),
    ];

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void DeclareRanges()
    {
        foreach (var (key, min, max) in Keys) Preferences.RequireRange(key, min, max);
    }

    /// <summary>The remembered windowed place, or null when none is stored (or only part of it).</summary>
    public static (int X, int Y, int Width, int Height)? Remembered(PreferenceStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey) || !store.HasKey(XKey) || !store.HasKey(YKey)) return null;
        return (store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
    }

    /// <summary>The mode the window was left in.</summary>
    public static WindowMode RememberedMode(PreferenceStore store) => store.GetInt(FullscreenKey, 0) switch
    {
        1 => WindowMode.Borderless,
        2 => WindowMode.Fullscreen,
        _ => WindowMode.Windowed,
    };

    /// <summary>Stores the windowed place; a value outside its range is cut to it (a window dragged far off, say).</summary>
    public static void Remember(PreferenceStore store, int x, int y, int width, int height)
    {
        Set(store, XKey, x);
        Set(store, YKey, y);
        Set(store, WidthKey, width);
        Set(store, HeightKey, height);
    }

    public static void RememberMode(PreferenceStore store, WindowMode mode)
        => Set(store, FullscreenKey, mode switch { WindowMode.Borderless => 1, WindowMode.Fullscreen => 2, _ => 0 });

    private static void Set(PreferenceStore store, string key, int value)
    {
        foreach (var (k, min, max) in Keys)
            if (k == key) value = Math.Clamp(value, min, max);
        if (store.GetInt(key, int.MinValue) != value) store.SetInt(key, value);
    }
}
