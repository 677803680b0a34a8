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

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (playedTutorialScenes is null) throw new JsonException("\"playedTutorialScenes\" is null");
        for (int i = 0; i < playedTutorialScenes.Count; i++)
            if (playedTutorialScenes[i] is null) throw new JsonException($"\"playedTutorialScenes\"[{i}] is null");
    }
}
