using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Velmora;

namespace Antline.Replays;

/// <summary>The save a run starts from, taken from the run and put into a fresh data folder for its replay.</summary>
public static class SaveSnapshot
{
    // Reading back is as strict as the game's own loading of the file.
    private static readonly JsonTypeInfo<Player> s_compact = ReplayJson.StrictPlayer;

    /// <summary>
    /// The player record and the stored integers as the run loaded them (after any recovery from a
    /// backup, and after --reset). A fresh player with no file stays without one.
    /// </summary>
    public static ReplaySave Capture(World world)
    {
        string player = JsonSerializer.Serialize(Game.Player, s_compact);
        bool hasFile = world.DataFolder is { } folder && world.FileSystem.FileExists(Path.Combine(folder, Game.FileName));
        bool fresh = !hasFile && player == JsonSerializer.Serialize(new Player(), s_compact);
        return new ReplaySave
        {
            PlayerJson = fresh ? null : player,
            Preferences = new SortedDictionary<string, int>(world.Preferences.Values.ToDictionary(), StringComparer.Ordinal),
            ShopJson = PlayerProfile.For(world).RecordJson(),
        };
    }

    /// <summary>Writes <paramref name="save"/> into <paramref name="folder"/> (empty, made for the replay) as the game's own files.</summary>
    public static void WriteTo(ReplaySave save, string folder)
    {
        if (save.PlayerJson is { } json)
        {
            // The save's own reader, as the game would load the file.
            if (!DataHelper.TryParse<Player>(System.Text.Encoding.UTF8.GetBytes(json), out var player, out var why))
                throw new IOException($"The recorded save is not one the game would load ({why}).");
            if (!DataHelper.TrySave(player, Path.Combine(folder, Game.FileName), DiskFileSystem.Instance))
                throw new IOException($"Cannot write the recorded save into '{folder}'.");
        }
        if (save.ShopJson is { } shop)
        {
            if (!PlayerProfile.TryParseRecord(shop, out var record, out var why))
                throw new IOException($"The recorded shop is not one the game would load ({why}).");
            if (!DataHelper.TrySave(record, Path.Combine(folder, ShopRecord.FileName), ShopJson.Record, DiskFileSystem.Instance))
                throw new IOException($"Cannot write the recorded shop into '{folder}'.");
        }
        if (save.Preferences.Count == 0) return;
        var store = new PreferenceStore(folder, DiskFileSystem.Instance);
        foreach (var (key, value) in save.Preferences)
            if (!store.SetInt(key, value)) throw new IOException($"Cannot write the recorded stored integers into '{folder}'.");
    }
}
