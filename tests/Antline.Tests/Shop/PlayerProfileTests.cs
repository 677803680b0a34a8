/*
 * Exercises PlayerProfile through headless runs of the game, each over a fresh temporary data
 * folder. A test seeds the folder with preference and shop files, starts a host, and only then
 * takes PlayerProfile.Current, so what the profile reports comes from those files. Results are
 * checked on the profile, in the bytes left in the folder and in the log. The power-loss test
 * swaps the disk for a CrashFileSystem and, once the host is disposed, reloads the shop from each
 * state a crash could leave.
 */
using System.Text.Json;
using Antline.Tests.Levels;
using Velmora;

namespace Antline.Tests.Shop;

/// <summary>
/// The profile service over its files: a purchase takes gold and gives the item in one write of
/// "Shop.json" and touches neither "Player.json" nor the stored "Gold"; looks are worn one of a
/// kind and taken off; a hostile shop file is kept aside and the backup or nothing read; a power
/// loss anywhere in a purchase loads the gold and what it bought both old or both new.
/// </summary>
public class PlayerProfileTests
{
    /// <summary>
    /// Files a test wants loaded must be in the folder before this call. The first scene does
    /// nothing, and the content folder is the shared one, so prices come from its catalogue.
    /// </summary>
    private static HeadlessHost Start(string folder, IFileSystem? fs = null)
    {
        Log.WriteToConsole = false;
        return HeadlessHost.Start(new RunOptions { DataFolder = folder, ContentFolder = LevelContent.ContentFolder, FileSystem = fs, FirstScene = _ => { } },
            typeof(PlayerProfileTests).Assembly);
    }

    /// <summary>
    /// The lookup result is not checked, so an id missing from ShopItems passes null on to the
    /// caller.
    /// </summary>
    private static ShopItem Item(string id) => ShopItems.Find(id)!;

    [Fact]
    public void A_purchase_takes_the_gold_and_gives_the_item_in_one_write_of_the_shop_file_alone()
    {
        var folder = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{ "Gold": 2000 }""");
        using (var host = Start(folder))
        {
            // Setting the level has to put the player file on disk at once: the next line reads
            // its bytes with no frame stepped in between, and throws if the file is absent.
            DataHelper.LevelNo = 4;
            var playerBytes = File.ReadAllBytes(Path.Combine(folder, Game.FileName));
            var prefsBytes = File.ReadAllBytes(Path.Combine(folder, "preferences.json"));
            var profile = PlayerProfile.Current;
            Assert.Equal((2000, 4), (profile.Gold, profile.Level));
            var ember = Item("crowd-ember");
            // Read before buying, because every later gold check subtracts this one price.
            int price = profile.NextPrice(ember)!.Value;
            Assert.Equal(BuyResult.Bought, profile.Buy(ember));
            Assert.Equal(2000 - price, profile.Gold);
            Assert.True(profile.Owns(ember) && profile.IsEquipped(ember), "a look bought is worn at once");
            // A repeat purchase must charge nothing; the later check for 2050 - price would fail
            // if it did.
            Assert.Equal(BuyResult.Owned, profile.Buy(ember));
            // Two frames run first, so a write left for a later frame would also show in the byte
            // comparisons.
            host.Step(2);
            // The other two files are exactly as they were: the stored "Gold" is the gold ever collected.
            Assert.Equal(playerBytes, File.ReadAllBytes(Path.Combine(folder, Game.FileName)));
            Assert.Equal(prefsBytes, File.ReadAllBytes(Path.Combine(folder, "preferences.json")));
            Assert.Equal(2000, profile.CollectedGold);
            // Gold collected later adds to what is held.
            profile.StoreCollectedGold(profile.CollectedGold + 50);
            // Held gold is collected minus spent: 2000 + 50 collected, less the one price paid.
            Assert.Equal(2050 - price, profile.Gold);

            // Too dear: nothing changes.
            var crown = Item("wear-crown");
            // Holds only while the crown costs more than the 2050 - price left, so a cheaper crown
            // in the catalogue would break this step.
            Assert.Equal(BuyResult.TooDear, profile.Buy(crown));
            Assert.False(profile.Owns(crown));
            Assert.Equal(2050 - price, profile.Gold);

            // An upgrade: one step at a time, each dearer.
            var start = Item(ShopItems.StartAnts);
            int first = profile.NextPrice(start)!.Value;
            Assert.Equal(BuyResult.Bought, profile.Buy(start));
            Assert.Equal(1, profile.ExtraStartAnts);
            // NextPrice is nullable and a comparison with null is false, so this also demands that
            // a second step is still for sale.
            Assert.True(profile.NextPrice(start) > first);
            host.Step(2);
        }
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ShopRecord.FileName))).RootElement;
        // The comparison is by sequence: adding, renaming or reordering a member of the saved
        // record fails here.
        Assert.Equal(["spent", "owned", "equipped", "startAnts", "gemValue"], saved.EnumerateObject().Select(p => p.Name));
        // The next run reads it back.
        using (Start(folder))
        {
            var profile = PlayerProfile.Current;
            Assert.True(profile.IsEquipped(Item("crowd-ember")));
            Assert.Equal(1, profile.ExtraStartAnts);
            Assert.Equal(saved.GetProperty("spent").GetInt32(), profile.Spent);
            Assert.Equal(2050 - profile.Spent, profile.Gold);
        }
    }

    [Fact]
    public void Looks_are_worn_one_of_a_kind_and_taken_off_at_will()
    {
        var folder = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{ "Gold": 100000 }""");
        using var host = Start(folder);
        var profile = PlayerProfile.Current;
        var ember = Item("crowd-ember");
        var forest = Item("crowd-forest");
        var cap = Item("wear-cap");
        Assert.False(profile.Equip(ember), "a look not owned cannot be worn");
        // Ember and forest are both crowd colours and a purchase is worn at once, so forest,
        // bought second, displaces ember; the cap is of another kind and stays on beside it.
        foreach (var i in new[] { ember, forest, cap }) Assert.Equal(BuyResult.Bought, profile.Buy(i));
        Assert.Equal(forest, profile.Worn(ShopKind.CrowdColours));
        Assert.Equal(cap, profile.Worn(ShopKind.LeaderWear));
        Assert.True(profile.Equip(ember));
        Assert.Equal(ember, profile.Worn(ShopKind.CrowdColours));
        Assert.False(profile.IsEquipped(forest));
        Assert.True(profile.TakeOff(ember));
        Assert.Null(profile.Worn(ShopKind.CrowdColours));
        Assert.True(profile.Owns(ember), "taken off, still owned");
    }

    /// <summary>
    /// Each row is a label, used in failure messages, and a file text that breaks one rule while
    /// the rest stays valid. A member added to the shop record must be added to the rows too, or
    /// they would be refused for lacking it and stop testing their own rule.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "negative spent", """{ "spent": -500, "owned": [], "equipped": [], "startAnts": 0, "gemValue": 0 }""" },
        { "unknown item", """{ "spent": 0, "owned": ["crowd-gold"], "equipped": [], "startAnts": 0, "gemValue": 0 }""" },
        { "worn not owned", """{ "spent": 0, "owned": [], "equipped": ["wear-crown"], "startAnts": 0, "gemValue": 0 }""" },
        { "two of a kind worn", """{ "spent": 0, "owned": ["crowd-ember", "crowd-ocean"], "equipped": ["crowd-ember", "crowd-ocean"], "startAnts": 0, "gemValue": 0 }""" },
        { "past the last step", """{ "spent": 0, "owned": [], "equipped": [], "startAnts": 6, "gemValue": 0 }""" },
        { "a member missing", """{ "spent": 0, "owned": [], "equipped": [], "startAnts": 0 }""" },
        { "a member too many", """{ "spent": 0, "owned": [], "equipped": [], "startAnts": 0, "gemValue": 0, "gold": 99999 }""" },
        { "a member twice", """{ "spent": 0, "spent": 0, "owned": [], "equipped": [], "startAnts": 0, "gemValue": 0 }""" },
        { "null list", """{ "spent": 0, "owned": null, "equipped": [], "startAnts": 0, "gemValue": 0 }""" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_shop_file_is_kept_aside_and_the_backup_read_in_its_place(string what, string text)
    {
        var folder = HeadlessHost.NewTempFolder();
        var path = Path.Combine(folder, ShopRecord.FileName);
        File.WriteAllText(path, text);
        // The backup's 300 spent appears in no hostile row, so finding 300 below shows that the
        // backup was the file read.
        File.WriteAllText(path + ".bak", """{ "spent": 300, "owned": ["crowd-ember"], "equipped": ["crowd-ember"], "startAnts": 0, "gemValue": 0 }""");
        using var host = Start(folder);
        var profile = PlayerProfile.Current;
        Assert.True(profile.IsEquipped(Item("crowd-ember")), what);
        Assert.Equal(300, profile.Spent);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is damaged", StringComparison.Ordinal));
        Assert.True(File.Exists(path + ".bad"), $"{what}: the damaged file is kept aside");
    }

    [Fact]
    public void A_shop_file_that_is_a_link_is_never_read_nor_written_through()
    {
        var folder = HeadlessHost.NewTempFolder();
        var elsewhere = Path.Combine(HeadlessHost.NewTempFolder(), "elsewhere.json");
        // A fully formed shop file, so reading through the link would show up as 5 extra ants
        // instead of 0.
        const string Kept = """{ "spent": 0, "owned": ["crowd-ember"], "equipped": ["crowd-ember"], "startAnts": 5, "gemValue": 5 }""";
        File.WriteAllText(elsewhere, Kept);
        File.CreateSymbolicLink(Path.Combine(folder, ShopRecord.FileName), elsewhere);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{ "Gold": 5000 }""");
        using var host = Start(folder);
        var profile = PlayerProfile.Current;
        Assert.Equal(0, profile.ExtraStartAnts);
        Assert.Equal(BuyResult.Bought, profile.Buy(Item("crowd-forest")));
        Assert.Equal(Kept, File.ReadAllText(elsewhere));
        // The purchase has to replace the link itself with a regular file, leaving the link's
        // target as it was.
        Assert.Equal(FileKind.File, DiskFileSystem.Instance.KindOf(Path.Combine(folder, ShopRecord.FileName)));
    }

    [Fact]
    public void A_broken_price_file_closes_the_shop_with_one_error_and_the_game_goes_on()
    {
        var content = HeadlessHost.NewTempFolder();
        // Works on a copy, so the content folder shared with other tests keeps its good price
        // file.
        foreach (var f in Directory.GetFiles(LevelContent.ContentFolder)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        // The replacement matches exact text: if the catalogue's base or its spacing changes,
        // nothing is replaced, the catalogue loads and the null check below fails.
        File.WriteAllText(Path.Combine(content, ShopCatalogue.FileName), File.ReadAllText(Path.Combine(LevelContent.ContentFolder, ShopCatalogue.FileName)).Replace("\"base\": 360", "\"base\": 0"));
        Log.WriteToConsole = false;
        using var host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), ContentFolder = content, FirstScene = _ => { } }, typeof(PlayerProfileTests).Assembly);
        var profile = PlayerProfile.Current;
        Assert.Null(profile.Catalogue);
        Assert.Equal(BuyResult.Closed, profile.Buy(Item("crowd-ember")));
        // Checked after the refused purchase, so a second error naming curve.base from that
        // attempt would fail too.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("curve.base", StringComparison.Ordinal));
    }

    // "spent owned… steps" of a shop file's bytes, or "none".
    private static string Project(byte[]? bytes)
    {
        // The text must match the format of the loaded record in the power-loss test, for example
        // "300 [crowd-ember] 0". A "garbled" result equals no loaded state, so a torn file can
        // never count as an acceptable outcome.
        if (bytes is null) return "none";
        try
        {
            var r = JsonDocument.Parse(bytes).RootElement;
            return $"{r.GetProperty("spent").GetInt32()} [{string.Join(",", r.GetProperty("owned").EnumerateArray().Select(e => e.GetString()))}] {r.GetProperty("startAnts").GetInt32()}";
        }
        catch (JsonException) { return "garbled"; }
    }

    [Fact]
    public void A_power_loss_anywhere_in_a_purchase_loads_the_gold_and_what_it_bought_both_old_or_both_new()
    {
        var folder = HeadlessHost.NewTempFolder();
        var shop = Path.Combine(folder, ShopRecord.FileName);
        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        var prices = ShopCatalogue.ReadFile(Path.Combine(LevelContent.ContentFolder, ShopCatalogue.FileName));
        // The seeded file records exactly this price as spent, so the rule that spent equals the
        // price of what is held is already true before the first purchase.
        int ember = prices.Price(Item("crowd-ember"));
        var fs = new CrashFileSystem().WithFolder(folder).WithFile(prefs, """{ "Gold": 9000 }""")
            .WithFile(shop, $$"""{ "spent": {{ember}}, "owned": ["crowd-ember"], "equipped": ["crowd-ember"], "startAnts": 0, "gemValue": 0 }""");
        using (var host = Start(folder, fs))
        {
            var profile = PlayerProfile.Current;
            // Two purchases in a row give three legitimate states: ember alone, ember and cap,
            // then both with one start-ants step.
            Assert.Equal(BuyResult.Bought, profile.Buy(Item("wear-cap")));
            Assert.Equal(BuyResult.Bought, profile.Buy(Item(ShopItems.StartAnts)));
            host.Step();
        }
        Log.BeginRun(null);
        int states = 0;
        foreach (var crash in fs.Crashes())
        {
            var loaded = DataHelper.TryLoad(out var r, shop, ShopJson.Record, crash.After) ? r : null;
            string seen = loaded is null ? "none" : $"{loaded.spent} [{string.Join(",", loaded.owned)}] {loaded.startAnts}";
            // The acceptable contents depend on where the crash cut the writes, so they are worked
            // out afresh for each crash.
            var expected = fs.OldOrNew(shop, crash.Cut).Select(Project).ToList();
            Assert.True(expected.Contains(seen), $"{crash.Outcome}: the shop came back as {seen}, expected {string.Join(" or ", expected)}");
            // Whatever came back, the gold spent is the price of what it holds, and the gold collected is untouched.
            if (loaded is not null)
            {
                // Upgrade steps are priced from index 0: with ember, cap and one step held, the
                // sum is both item prices plus the step at index 0. Gem value is left out because
                // this test never buys it.
                int paid = loaded.owned.Sum(id => prices.Price(Item(id))) + Enumerable.Range(0, loaded.startAnts).Sum(s => prices.Price(Item(ShopItems.StartAnts), s));
                Assert.Equal(paid, loaded.spent);
            }
            // The fallback of -1 makes a lost preference file fail the check.
            Assert.Equal(9000, new PreferenceStore(folder, crash.After).GetInt(EndScreenController.GoldKey, -1));
            states++;
        }
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        // Guards against the loop passing because it had few or no crash states to try.
        Assert.True(states > 20, $"only {states} crash states");
    }
}
