using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora;

/// <summary>The saved player: the root of "Player.json".</summary>
[Serializable]
public class Player : IJsonOnDeserialized, IRepairable
{
    public GameData gameData = new();
    public Settings settings = new();

    void IRepairable.Repair(List<string> notes) => gameData.Repair(notes);

    // Every member must be in the file (the reader requires them); an explicit null is damage too.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (gameData is null) throw new JsonException("\"gameData\" is null");
        if (settings is null) throw new JsonException("\"settings\" is null");
    }
}

/// <summary>A saved record that mends values it should never hold and says what it mended.</summary>
internal interface IRepairable
{
    void Repair(List<string> notes);
}
