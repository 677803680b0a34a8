using Engine;

namespace Antline;

/// <summary>
/// Every stored integer the game keeps in "preferences.json", with the values each may hold. The
/// store knows no other key: a file holding another (a misspelt "Gold") is damaged and the backup
/// takes over. A new setting adds its line here.
/// </summary>
public static class StoredIntegers
{
    public static IReadOnlyList<PreferenceKey> Keys { get; } =
    [
        // Never negative: sums stop at the largest count (GoldPreference).
        new(EndScreenController.GoldKey, 0, int.MaxValue),
        new(LevelManager.LevelKey),
        new(LevelManager.LastSceneKey),
        // The sound settings: a hand-edited volume outside 0..100 is read as the nearest allowed one.
        new(GameAudio.MusicVolumeKey),
        new(GameAudio.EffectsVolumeKey),
        new(GameAudio.MutedKey),
        // The settings (GameSettings): stored whole, so a hand-edited value outside the range
        // beside it is read as the nearest allowed one and logged, and the file's other values stay.
        new(GameSettings.DisplayMode.Key),      // 0 window, 1 exclusive fullscreen, 2 borderless over the monitor
        new(GameSettings.FrameCap.Key),         // 0..4: vsync, 30, 60, 120, 144 fps
        new(GameSettings.SteerLeftKey.Key),     // a key of the engine's Key table (not Esc, Enter, Tab, F3, F11)
        new(GameSettings.SteerRightKey.Key),
        new(GameSettings.PauseKey.Key),
        new(GameSettings.RestartKey.Key),
        new(GameSettings.MuteKey.Key),
        new(GameSettings.Rumble.Key),           // 0..1
        new(GameSettings.DragSensitivity.Key),  // 50..200 %
        new(GameSettings.ReducedMotion.Key),    // 0..1
        new(GameSettings.ColourBlindPalette.Key), // 0..1
        new(GameSettings.UiScale.Key),          // 75..150 %
        new(GameSettings.LargeText.Key),        // 0..1
        // The best stars of each level, 0..3, one key per level file ("Stars level-07").
        .. BestStars.Keys,
    ];

    /// <summary>The range a setting's value is read into (<see cref="GameSettings"/>), by key; null for a key stored strictly.</summary>
    public static (int Min, int Max)? SoftRange(string name)
    {
        foreach (var s in GameSettings.All) if (s.Key == name) return (s.Min, s.Max);
        return null;
    }

    /// <summary>The declared key, or null when the game stores no such key.</summary>
    public static PreferenceKey? Find(string name)
    {
        foreach (var k in Keys) if (k.Name == name) return k;
        return null;
    }

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void Declare() => Preferences.DeclareKnownKeys(Keys);
}
