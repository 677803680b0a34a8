using Engine;

namespace Antline;

/// <summary>
/// The best stars of each level, kept in the stored integers under a key named after the level's
/// file ("Stars level-07" for "levels/level-07"), each 0..3. The keys are a fixed family, declared
/// with the others (<see cref="StoredIntegers"/>), so a file holding a star count for a level this
/// game does not ship is still one it knows; a level named outside the family keeps no stars.
/// </summary>
public static class BestStars
{
    public const string KeyPrefix = "Stars ";

    /// <summary>The numbered levels and tutorials that keep their stars: 01 to this.</summary>
    public const int MostNumbered = 99;

    private static readonly string[] s_families = ["tutorial", "level"];

    /// <summary>Every key, with its range 0..3.</summary>
    public static IEnumerable<PreferenceKey> Keys
    {
        get
        {
            foreach (var family in s_families)
                for (int n = 1; n <= MostNumbered; n++)
                    yield return new PreferenceKey(KeyPrefix + family + "-" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 0, StarRating.MostStars);
        }
    }

    /// <summary>The stored key for the level under the catalogue key <paramref name="sceneKey"/>, or null when it keeps none.</summary>
    public static string? KeyFor(string? sceneKey)
    {
        if (sceneKey is null) return null;
        var prefix = LevelSceneBuilder.Folder + "/";
        if (!sceneKey.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var name = sceneKey[prefix.Length..];
        foreach (var family in s_families)
        {
            if (name.Length != family.Length + 3 || !name.StartsWith(family, StringComparison.Ordinal) || name[family.Length] != '-') continue;
            char a = name[^2], b = name[^1];
            if (!char.IsAsciiDigit(a) || !char.IsAsciiDigit(b) || (a == '0' && b == '0')) return null;
            return KeyPrefix + name;
        }
        return null;
    }

    /// <summary>The best stars kept for the level (0 when none).</summary>
    public static int Of(string? sceneKey) => KeyFor(sceneKey) is { } key ? Preferences.GetInt(key, 0) : 0;

    /// <summary>Keeps <paramref name="stars"/> when it beats the level's best; the write goes with the frame's other changes.</summary>
    public static void Record(string? sceneKey, int stars)
    {
        if (KeyFor(sceneKey) is not { } key) return;
        int s = Math.Clamp(stars, 0, StarRating.MostStars);
        if (s > Preferences.GetInt(key, 0)) Preferences.SetInt(key, s);
    }
}
