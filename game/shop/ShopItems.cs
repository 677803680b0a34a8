using Engine;

namespace Antline;

/// <summary>The kinds of things the shop sells: four kinds of looks, each worn one at a time, and upgrades bought in steps.</summary>
public enum ShopKind
{
    CrowdColours,
    LeaderWear,
    NestLook,
    Trail,
    Upgrade,
}

/// <summary>
/// One thing on the shop's shelf, as the game knows it: its id (the name in the content file and
/// in "Shop.json"), what it is, the words on its card and, for a look, how it is drawn. What it
/// costs comes from the content file (<see cref="ShopCatalogue"/>).
/// </summary>
public sealed record ShopItem(string Id, ShopKind Kind, string Name, Color Main, Color Accent)
{
    /// <summary>How many steps an upgrade has; a look has one.</summary>
    public int Steps => Kind == ShopKind.Upgrade ? ShopItems.UpgradeSteps : 1;

    public bool IsLook => Kind != ShopKind.Upgrade;
}

/// <summary>Every item the game can draw or apply, in the shop's order. The content file must price each of them, and no other.</summary>
public static class ShopItems
{
    public const int UpgradeSteps = 5;

    public const string StartAnts = "start-ants";
    public const string GemValue = "gem-value";

    /// <summary>Ants added at the start per step of <see cref="StartAnts"/>.</summary>
    public const int AntsPerStep = 1;

    /// <summary>Percent added to every gem's value per step of <see cref="GemValue"/>.</summary>
    public const int GemPercentPerStep = 10;

    public static readonly IReadOnlyList<ShopItem> All =
    [
        new("crowd-ember", ShopKind.CrowdColours, "EMBER", new(0.5f, 0.1f, 0.05f), new(1f, 0.45f, 0.1f)),
        new("crowd-forest", ShopKind.CrowdColours, "FOREST", new(0.1f, 0.32f, 0.08f), new(0.95f, 0.75f, 0.15f)),
        new("crowd-ocean", ShopKind.CrowdColours, "OCEAN", new(0.06f, 0.16f, 0.45f), new(0.3f, 0.85f, 1f)),
        new("crowd-royal", ShopKind.CrowdColours, "ROYAL", new(0.28f, 0.08f, 0.42f), new(1f, 0.8f, 0.2f)),
        new("crowd-sand", ShopKind.CrowdColours, "DESERT", new(0.6f, 0.42f, 0.2f), new(0.35f, 0.12f, 0.05f)),
        new("crowd-frost", ShopKind.CrowdColours, "FROST", new(0.78f, 0.85f, 0.93f), new(0.2f, 0.45f, 0.95f)),
        new("wear-cap", ShopKind.LeaderWear, "CAP", new(0.9f, 0.2f, 0.2f), new(1f, 1f, 1f)),
        new("wear-bow", ShopKind.LeaderWear, "BOW", new(1f, 0.4f, 0.65f), new(1f, 0.85f, 0.9f)),
        new("wear-top-hat", ShopKind.LeaderWear, "TOP HAT", new(0.08f, 0.08f, 0.1f), new(0.85f, 0.15f, 0.2f)),
        new("wear-crown", ShopKind.LeaderWear, "CROWN", new(1f, 0.78f, 0.15f), new(0.9f, 0.15f, 0.3f)),
        new("nest-moss", ShopKind.NestLook, "MOSS HILL", new(0.3f, 0.55f, 0.2f), new(1f, 0.95f, 0.4f)),
        new("nest-honey", ShopKind.NestLook, "HONEY HILL", new(0.95f, 0.68f, 0.15f), new(0.6f, 0.35f, 0.05f)),
        new("nest-candy", ShopKind.NestLook, "CANDY HILL", new(1f, 0.6f, 0.78f), new(0.3f, 0.8f, 1f)),
        new("trail-sparkle", ShopKind.Trail, "SPARKLE TRAIL", new(1f, 0.85f, 0.3f), new(1f, 1f, 0.85f)),
        new("trail-bubbles", ShopKind.Trail, "BUBBLE TRAIL", new(0.55f, 0.85f, 1f), new(1f, 0.7f, 0.95f)),
        new(StartAnts, ShopKind.Upgrade, "BIGGER START", new(0.36f, 0.82f, 0.27f), new(1f, 1f, 1f)),
        new(GemValue, ShopKind.Upgrade, "RICHER GEMS", new(0.3f, 0.85f, 1f), new(1f, 1f, 1f)),
    ];

    /// <summary>The item with <paramref name="id"/>, or null.</summary>
    public static ShopItem? Find(string? id)
    {
        foreach (var item in All) if (item.Id == id) return item;
        return null;
    }

    /// <summary>What one step of an upgrade gives, for its card.</summary>
    public static string StepText(ShopItem item) => item.Id switch
    {
        StartAnts => $"+{AntsPerStep} ANT AT THE START",
        GemValue => $"+{GemPercentPerStep}% GEM VALUE",
        _ => "",
    };

    /// <summary>The shelves, in the shop's tab order.</summary>
    public static readonly ShopKind[] Shelves = [ShopKind.CrowdColours, ShopKind.LeaderWear, ShopKind.NestLook, ShopKind.Trail, ShopKind.Upgrade];

    public static string ShelfName(ShopKind kind) => kind switch
    {
        ShopKind.CrowdColours => "COLOURS",
        ShopKind.LeaderWear => "LEADER",
        ShopKind.NestLook => "NEST",
        ShopKind.Trail => "TRAIL",
        _ => "UPGRADES",
    };
}
