/*
 * Feeds ShopCatalogue.Read the shipped shop file, edited copies of it and raw bytes, then checks
 * the prices that come back or the field the ShopFileException names. The edited copies are text
 * replacements on the shipped JSON, so the broken rows are tied to its exact spacing and numbers.
 * The gem test reads no file and hands its own coins to ShopUpgrades.GemValues.
 */
using System.Text;
using Antline.Tests.Levels;

namespace Antline.Tests.Shop;

/// <summary>The shop's content file: the shipped one reads and prices everything on a rising curve; a broken one is refused naming its field.</summary>
public class ShopCatalogueTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(LevelContent.ContentFolder, ShopCatalogue.FileName));

    [Fact]
    public void The_shipped_file_prices_every_item_and_each_upgrade_step_costs_more_than_the_last()
    {
        var prices = ShopCatalogue.Read("shop.json", Encoding.UTF8.GetBytes(Shipped));
        Assert.Equal(ShopItems.All.Sum(i => i.Steps), prices.Purchases().Count);
        foreach (var item in ShopItems.All.Where(i => !i.IsLook))
            for (int s = 1; s < item.Steps; s++) Assert.True(prices.Price(item, s) > prices.Price(item, s - 1), $"{item.Id} step {s + 1}");
        // What the issue asks the shop to hold.
        Assert.Equal(6, ShopItems.All.Count(i => i.Kind == ShopKind.CrowdColours));
        Assert.Equal(4, ShopItems.All.Count(i => i.Kind == ShopKind.LeaderWear));
        Assert.Equal(3, ShopItems.All.Count(i => i.Kind == ShopKind.NestLook));
        Assert.Equal(2, ShopItems.All.Count(i => i.Kind == ShopKind.Trail));
        Assert.All(ShopItems.All.Where(i => !i.IsLook), u => Assert.Equal(5, u.Steps));
        // The curve: tier t costs base × (t + 1)^power, rounded.
        Assert.Equal(prices.Base, prices.PriceOfTier(0));
        // With the shipped base 360 and power 1.32, tier 1 is 360 × 2^1.32, about 899 before
        // rounding.
        Assert.True(prices.PriceOfTier(1) > prices.PriceOfTier(0));
    }

    /// <summary>
    /// Each row is the text to find, its replacement and the field the refusal must name. A list of
    /// the wrong length or type is blamed whole, a number that fails to rise by its index from 0:
    /// in [1, 4, 4, 10, 13] the second 4 is [2].
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"version\": 1,", "\"version\": 1, \"extra\": 2,", "extra" },
        { "\"version\": 1,", "\"version\": 1, \"version\": 1,", "version" },
        { "\"version\": 1,", "\"version\": 2,", "version" },
        { "\"base\": 360", "\"base\": -5", "curve.base" },
        { "\"base\": 360", "\"base\": 300.5", "curve.base" },
        { "\"roundTo\": 10", "\"roundTo\": 0", "curve.roundTo" },
        { "\"power\": 1.32", "\"power\": 9", "curve.power" },
        { "\"power\": 1.32", "\"power\": \"1.3\"", "curve.power" },
        { "\"crowd-ember\": 0,", "", "items.crowd-ember" },
        { "\"crowd-ember\": 0,", "\"crowd-ember\": 0, \"crowd-gold\": 1,", "items.crowd-gold" },
        { "\"crowd-ember\": 0,", "\"crowd-ember\": 99,", "items.crowd-ember" },
        { "\"start-ants\": [1, 4, 7, 10, 13]", "\"start-ants\": [1, 4, 7, 10]", "upgrades.start-ants" },
        { "\"start-ants\": [1, 4, 7, 10, 13]", "\"start-ants\": [1, 4, 4, 10, 13]", "upgrades.start-ants[2]" },
        { "\"start-ants\": [1, 4, 7, 10, 13]", "\"start-ants\": 3", "upgrades.start-ants" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_shop_file_is_refused_naming_the_field(string find, string replace, string field)
    {
        // Replace returns the text unchanged when nothing matches, so a row left stale by a
        // retuned shop file fails here instead of as a missing exception.
        Assert.Contains(find, Shipped);
        var e = Assert.Throws<ShopFileException>(() => ShopCatalogue.Read("shop.json", Encoding.UTF8.GetBytes(Shipped.Replace(find, replace))));
        Assert.Equal(field, e.Field);
        Assert.Equal("shop.json", e.File);
    }

    [Fact]
    public void A_file_that_is_not_small_json_text_is_refused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue, so these bytes are not
        // text.
        Assert.Equal("(file)", Assert.Throws<ShopFileException>(() => ShopCatalogue.Read("shop.json", [0xC3, 0x28])).Field);
        Assert.Equal("(file)", Assert.Throws<ShopFileException>(() => ShopCatalogue.Read("shop.json", Encoding.UTF8.GetBytes("{ \"version\": "))).Field);
        Assert.Equal("(file)", Assert.Throws<ShopFileException>(() => ShopCatalogue.Read("shop.json", new byte[ShopCatalogue.MaxFileBytes + 1])).Field);
        // An empty array is valid JSON but not an object, hence the root is blamed and not the
        // file.
        Assert.Equal("(root)", Assert.Throws<ShopFileException>(() => ShopCatalogue.Read("shop.json", Encoding.UTF8.GetBytes("[]"))).Field);
    }

    /// <summary>
    /// The expected values follow the running total rounded down, each gem paying the difference.
    /// Four ones at 50% total 1.5, 3, 4.5 and 6, so 1, 3, 4 and 6 are paid by then: 1, 2, 1, 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 1, 1, 1 }, new[] { 1, 1, 1, 1 })]
    [InlineData(50, new[] { 1, 1, 1, 1 }, new[] { 1, 2, 1, 2 })]
    [InlineData(30, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, new[] { 1, 1, 1, 2, 1, 1, 2, 1, 1, 2 })]
    [InlineData(10, new[] { 3, 2, 1 }, new[] { 3, 2, 1 })]
    [InlineData(50, new[] { 3, 2, 1 }, new[] { 4, 3, 2 })]
    public void Richer_gems_pay_exactly_the_bonus_over_a_level_in_whole_gold(int percent, int[] values, int[] expected)
    {
        var coins = values.Select(v => new CoinSpec { Value = v }).ToList();
        var paid = ShopUpgrades.GemValues(coins, percent);
        Assert.Equal(expected, paid);
        Assert.Equal(values.Sum() * (100 + percent) / 100, paid.Sum());
    }
}
