using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Velmora;

namespace Antline;

/// <summary>
/// "Shop.json" in the data folder: what the player has bought and wears. The gold spent is kept
/// here, beside what it bought, and the wallet is the stored "Gold" total less it: a purchase is
/// then one durable write of this file, so the gold and what it bought change together or not at
/// all. Read as strictly as "Player.json": every member there and no other, nothing twice, and a
/// value the game never writes (gold spent below 0, an id it does not sell, a look worn but not
/// owned, an upgrade past its last step) is damage: the file is kept aside and the backup read.
/// </summary>
public sealed class ShopRecord : IJsonOnDeserialized
{
    public const string FileName = "Shop.json";

    /// <summary>Gold spent in the shop, ever.</summary>
    public int spent;

    /// <summary>The looks bought, in the order bought.</summary>
    public List<string> owned = new();

    /// <summary>The looks worn, at most one of each kind.</summary>
    public List<string> equipped = new();

    /// <summary>Steps bought of each upgrade (0..5).</summary>
    public int startAnts;
    public int gemValue;

    public ShopRecord Copy() => new()
    {
        spent = spent,
        owned = new List<string>(owned),
        equipped = new List<string>(equipped),
        startAnts = startAnts,
        gemValue = gemValue,
    };

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (owned is null) throw new JsonException("\"owned\" is null");
        if (equipped is null) throw new JsonException("\"equipped\" is null");
        if (spent < 0) throw new JsonException($"\"spent\" is {spent}, below 0");
        Steps("startAnts", startAnts);
        Steps("gemValue", gemValue);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in owned)
        {
            if (ShopItems.Find(id) is not { IsLook: true }) throw new JsonException($"\"owned\" holds '{Engine.Printable.Shown(id, 40)}', which the shop does not sell");
            if (!seen.Add(id)) throw new JsonException($"\"owned\" holds '{id}' twice");
        }
        var kinds = new HashSet<ShopKind>();
        foreach (var id in equipped)
        {
            if (id is null || !seen.Contains(id)) throw new JsonException($"\"equipped\" holds '{Engine.Printable.Shown(id, 40)}', which is not owned");
            if (!kinds.Add(ShopItems.Find(id)!.Kind)) throw new JsonException($"\"equipped\" holds two looks of one kind");
        }
    }

    private static void Steps(string name, int v)
    {
        if (v < 0 || v > ShopItems.UpgradeSteps) throw new JsonException($"\"{name}\" is {v}, outside 0..{ShopItems.UpgradeSteps}");
    }
}

/// <summary>The shop's JSON, generated at build time: its saved record and the content file read as a document.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ShopRecord))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class ShopJson : JsonSerializerContext
{
    /// <summary>"Shop.json" under the save's own strict rules.</summary>
    // Made on first use: the generated half's static fields may not be set yet while this half's are.)
    public static JsonTypeInfo<ShopRecord> Record =>
        s_record ??= (JsonTypeInfo<ShopRecord>)DataHelper.StrictOptions(Default).GetTypeInfo(typeof(ShopRecord));

    private static JsonTypeInfo<ShopRecord>? s_record;

    /// <summary>The same record on one line, as a replay carries it.</summary>
    public static JsonTypeInfo<ShopRecord> Compact =>
        s_compact ??= (JsonTypeInfo<ShopRecord>)new System.Text.Json.JsonSerializerOptions(DataHelper.StrictOptions(Default)) { WriteIndented = false }.GetTypeInfo(typeof(ShopRecord));

    private static JsonTypeInfo<ShopRecord>? s_compact;
}
