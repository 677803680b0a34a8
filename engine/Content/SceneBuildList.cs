using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>The build list of the current run: scene keys by index, index 0 the start scene.</summary>
public static class SceneBuildList
{
    private static List<string> List => World.Current.Scenes.BuildList;

    /// <summary>Replaces the build list; every key must follow the key rules.</summary>
    public static void Set(params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!ContentKey.IsValid(k, out var why)) throw new ArgumentException($"Build list key {ContentKey.Quote(k)} is not valid: {why}.", nameof(keys));
        List.Clear();
        List.AddRange(keys);
    }

    /// <summary>Number of scenes in the build list.</summary>
    public static int Count => List.Count;

    public static string KeyAt(int index) => List[index];

    /// <summary>First index of <paramref name="key"/>, or −1.</summary>
    public static int IndexOf(string key) => List.IndexOf(key);

    /// <summary>Build index of the active scene, or −1 when it is not from the build list.</summary>
    public static int ActiveSceneIndex => World.Current.Scenes.Active.BuildIndex;
}
