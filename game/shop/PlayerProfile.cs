using Engine;
using Velmora;

namespace Antline;

/// <summary>How a purchase ended.</summary>
public enum BuyResult
{
    Bought,
    Owned,
    TooDear,
    Closed,
    NotSaved,
}

/// <summary>
/// The player's profile for one run: progress (the level reached, in "Player.json"), gold (the
/// stored integer "Gold" in the preferences) and the shop (<see cref="ShopRecord"/>, "Shop.json"),
/// behind one service of the run's world. The files and their bytes are the ones the game always
/// wrote: "Gold" is the gold ever collected, "Shop.json" the gold spent and what it bought, and
/// the wallet the player sees is the one less the other.
/// </summary>
public sealed class PlayerProfile
{
    private ShopRecord _shop = new();
    private bool _everything;

    /// <summary>The run's profile.</summary>
    public static PlayerProfile For(World world) => world.Service(static _ => new PlayerProfile());

    /// <summary>The profile of the current run.</summary>
    public static PlayerProfile Current => For(World.Current);

    private PlayerProfile()
    {
        Catalogue = LoadCatalogue();
        if (ShopPath is { } path && DataHelper.TryLoad(out var shop, path, ShopJson.Record)) _shop = shop;
    }

    /// <summary>Raised after a purchase, an equip or a take-off.</summary>
    public event Action? Changed;

    /// <summary>The prices; null when the shop file could not be read (the shop is closed; what was bought still applies).</summary>
    public ShopCatalogue? Catalogue { get; }

    /// <summary>The level the player is on (the saved progress).</summary>
    public int Level => DataHelper.LevelNo;

    /// <summary>The gold the player holds: collected less spent, in memory (what the next frame's end stores).</summary>
    public int Gold => HeldOf(CollectedGold);

    /// <summary>The gold the player holds as the disk has it.</summary>
    public int StoredGold => HeldOf(StoredCollectedGold);

    /// <summary>Gold spent in the shop, ever.</summary>
    public int Spent => _shop.spent;

    /// <summary>The gold ever collected (the stored integer "Gold"), in memory.</summary>
    public int CollectedGold => Preferences.GetInt(EndScreenController.GoldKey, 0);

    /// <summary>The gold ever collected as the disk has it.</summary>
    public int StoredCollectedGold => Preferences.GetStoredInt(EndScreenController.GoldKey, 0);

    /// <summary>Stores the gold ever collected (written by the frame's end).</summary>
    public bool StoreCollectedGold(int total) => Preferences.SetInt(EndScreenController.GoldKey, total);

    /// <summary>The gold held when <paramref name="collected"/> was collected in all.</summary>
    public int HeldOf(int collected) => Math.Max(0, collected - _shop.spent);

    public bool Owns(ShopItem item) => StepsOwned(item) > 0;

    /// <summary>Steps bought of an upgrade (a look: 1 when owned).</summary>
    public int StepsOwned(ShopItem item) => item.Id switch
    {
        ShopItems.StartAnts => _everything ? ShopItems.UpgradeSteps : _shop.startAnts,
        ShopItems.GemValue => _everything ? ShopItems.UpgradeSteps : _shop.gemValue,
        _ => _shop.owned.Contains(item.Id) ? 1 : 0,
    };

    public bool IsEquipped(ShopItem item) => _shop.equipped.Contains(item.Id);

    /// <summary>The look of <paramref name="kind"/> worn, or null for the plain one.</summary>
    public ShopItem? Worn(ShopKind kind)
    {
        foreach (var id in _shop.equipped)
            if (ShopItems.Find(id) is { } item && item.Kind == kind) return item;
        return null;
    }

    /// <summary>Ants added to the crowd at the start of a level.</summary>
    public int ExtraStartAnts => StepsOwned(ShopItems.Find(ShopItems.StartAnts)!) * ShopItems.AntsPerStep;

    /// <summary>Percent added to every gem's value.</summary>
    public int GemBonusPercent => StepsOwned(ShopItems.Find(ShopItems.GemValue)!) * ShopItems.GemPercentPerStep;

    /// <summary>The price of the next step of <paramref name="item"/>; null when it is all bought or the shop is closed.</summary>
    public int? NextPrice(ShopItem item)
    {
        int step = StepsOwned(item);
        if (Catalogue is null || step >= item.Steps) return null;
        return Catalogue.Price(item, step);
    }

    /// <summary>
    /// Buys the next step of <paramref name="item"/> (a look is worn at once): the gold spent and
    /// what it bought are one durable write of "Shop.json", so neither changes unless both do.
    /// </summary>
    public BuyResult Buy(ShopItem item)
    {
        if (Catalogue is null) return BuyResult.Closed;
        if (NextPrice(item) is not { } price) return BuyResult.Owned;
        if (Gold < price) return BuyResult.TooDear;
        var next = _shop.Copy();
        next.spent = GoldPreference.Add(next.spent, price);
        switch (item.Id)
        {
            case ShopItems.StartAnts: next.startAnts++; break;
            case ShopItems.GemValue: next.gemValue++; break;
            default:
                next.owned.Add(item.Id);
                Wear(next, item);
                break;
        }
        if (!Save(next)) return BuyResult.NotSaved;
        Log.Info($"Bought {item.Id} for {price} gold.");
        Changed?.Invoke();
        return BuyResult.Bought;
    }

    /// <summary>Wears an owned look (taking off the one of its kind); false when it is not owned or could not be saved.</summary>
    public bool Equip(ShopItem item)
    {
        if (!item.IsLook || !_shop.owned.Contains(item.Id)) return false;
        if (IsEquipped(item)) return true;
        var next = _shop.Copy();
        Wear(next, item);
        if (!Save(next)) return false;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Takes off a worn look: its kind goes back to the plain one.</summary>
    public bool TakeOff(ShopItem item)
    {
        if (!IsEquipped(item)) return true;
        var next = _shop.Copy();
        next.equipped.Remove(item.Id);
        if (!Save(next)) return false;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Removes "Shop.json" and its backup and starts the shop over (for a reset, with the gold); false, logged, when a file could not be removed.</summary>
    public bool EraseShop()
    {
        _shop = new ShopRecord();
        bool erased = true;
        if (ShopPath is not { } path) return true;
        foreach (var file in new[] { path, path + DataHelper.BackupSuffix })
        {
            try { DataFiles.DeleteIfPresent(file, Application.FileSystem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot remove '{file}': {e.Message}");
                erased = false;
            }
        }
        Changed?.Invoke();
        return erased;
    }

    /// <summary>The shop's record as compact JSON (for a replay's starting save); null when nothing was bought.</summary>
    public string? RecordJson()
    {
        if (_shop.spent == 0 && _shop.owned.Count == 0 && _shop.startAnts == 0 && _shop.gemValue == 0) return null;
        return System.Text.Json.JsonSerializer.Serialize(_shop, ShopJson.Compact);
    }

    /// <summary>Reads a shop record as strictly as "Shop.json" is read.</summary>
    public static bool TryParseRecord(string json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ShopRecord? record, out string why)
    {
        record = null;
        try
        {
            record = System.Text.Json.JsonSerializer.Deserialize(json, ShopJson.Record);
            why = record is null ? "it holds null" : "";
            return record is not null;
        }
        catch (System.Text.Json.JsonException e)
        {
            why = Printable.Shown(e.Message, 200);
            return false;
        }
    }

    /// <summary>For the level report: every upgrade at its last step in this run only (nothing is written).</summary>
    public void UpgradeEverythingForThisRun() => _everything = true;

    private static void Wear(ShopRecord record, ShopItem item)
    {
        record.equipped.RemoveAll(id => ShopItems.Find(id)?.Kind == item.Kind);
        record.equipped.Add(item.Id);
    }

    private bool Save(ShopRecord next)
    {
        if (ShopPath is { } path && !DataHelper.TrySave(next, path, ShopJson.Record)) return false;
        _shop = next;
        return true;
    }

    private string? ShopPath => Application.HasDataFolder ? Path.Combine(Application.PersistentDataPath, ShopRecord.FileName) : null;

    private static ShopCatalogue? LoadCatalogue()
    {
        try
        {
            return ShopCatalogue.Load();
        }
        catch (ShopFileException e)
        {
            Log.Error($"The shop is closed: {e.Message}");
        }
        catch (ContentLoadException e)
        {
            Log.Error($"The shop is closed: {e.Message}");
        }
        return null;
    }
}
