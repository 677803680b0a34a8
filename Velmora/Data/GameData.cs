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

    // The file is outside input: a value the game itself never writes marks it as damaged.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (level < 1) throw new JsonException($"\"level\" is {level}; levels start at 1");
        if (playedTutorialScenes is null) throw new JsonException("\"playedTutorialScenes\" is null");
        for (int i = 0; i < playedTutorialScenes.Count; i++)
        {
            var entry = playedTutorialScenes[i];
            if (entry is null) throw new JsonException($"\"playedTutorialScenes\"[{i}] is null");
            if (!Enum.IsDefined(entry.sceneType))
                throw new JsonException($"\"playedTutorialScenes\"[{i}] has the unknown scene type {(int)entry.sceneType}");
        }
    }
}
