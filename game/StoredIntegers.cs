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
    ];

    /// <summary>The declared key, or null when the game stores no such key.</summary>
    public static PreferenceKey? Find(string name)
    {
        foreach (var k in Keys) if (k.Name == name) return k;
        return null;
    }

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void Declare() => Preferences.DeclareKnownKeys(Keys);
}
