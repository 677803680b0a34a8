using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora;

/// <summary>
/// The scene catalogue, a data asset under <see cref="AssetKey"/>: the key of the loading-screen
/// scene and the level scenes in play order.
/// </summary>
[Serializable]
public class SceneDataContainer : IJsonOnDeserialized
{
    /// <summary>Key of the catalogue asset in the content loader.</summary>
    public static readonly string AssetKey = "SceneData";

    /// <summary>Key of the loading-screen scene; a load through the loading screen refuses it when empty.</summary>
    public string? loadingScreen;

    /// <summary>The level scenes in play order.</summary>
    public List<SceneData> sceneData = new();

    // A hole in the list would only surface levels later as a crash; refuse the asset while it loads.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (sceneData is null) throw new JsonException("\"sceneData\" is null");
        for (int i = 0; i < sceneData.Count; i++)
            if (sceneData[i] is null) throw new JsonException($"\"sceneData\"[{i}] is null");
    }
}
