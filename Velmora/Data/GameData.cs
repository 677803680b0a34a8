using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora;

/// <summary>The player's progress.</summary>
[Serializable]
public class GameData : IJsonOnDeserialized
{
    /// <summary>The level the player is on (the next one to play); kept at 1 or more by <see cref="DataHelper.LevelNo"/>.</summary>
    public int level = 1;

    /// <summary>Set once the review prompt has become due.</summary>
    public bool reviewPromptRequested;

    /// <summary>Tutorial scenes the player has won, in the order won.</summary>
    public List<SceneData> playedTutorialScenes = new();

    // A missing list is a broken file, not an empty one.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (playedTutorialScenes is null) throw new JsonException("\"playedTutorialScenes\" is null");
    }

    /// <summary>
    /// The file is outside input: a value the game never writes is mended (a level below 1 reads
    /// as 1) or dropped (a played entry that is null or of an unknown type), each noted, and the
    /// rest is kept.
    /// </summary>
    internal void Repair(List<string> notes)
    {
        if (level < 1)
        {
            notes.Add($"\"level\" {level} read as 1");
            level = 1;
        }
        int at = notes.Count; // walked backwards, noted in file order
        for (int i = playedTutorialScenes.Count - 1; i >= 0; i--)
        {
            var entry = playedTutorialScenes[i];
            string? why = entry is null ? "is null"
                : !Enum.IsDefined(entry.sceneType) ? $"has the unknown scene type {(int)entry.sceneType}"
                : null;
            if (why is null) continue;
            notes.Insert(at, $"dropped \"playedTutorialScenes\"[{i}], which {why}");
            playedTutorialScenes.RemoveAt(i);
        }
    }
}
