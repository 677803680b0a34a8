using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora;

/// <summary>The saved player: the root of "Player.json".</summary>
[Serializable]
public class Player : IJsonOnDeserialized
{
    public GameData gameData = new();
    public Settings settings = new();

    // A file may leave a record out (it then keeps its default) but an explicit null is damage.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (gameData is null) throw new JsonException("\"gameData\" is null");
        if (settings is null) throw new JsonException("\"settings\" is null");
    }
}
