using Engine;

namespace Antline;

/// <summary>What the upgrades change in a level as it is built: more ants at the start, gems worth more.</summary>
public static class ShopUpgrades
{
    /// <summary>How far behind the leader the extra ants stand, and how far apart.</summary>
    private const float Behind = 0.45f, Spacing = 0.22f;

    /// <summary>
    /// The value of each gem with <paramref name="percent"/> added: the level's running total is
    /// scaled and each gem takes the part of it that falls to it, so a level of one-gold gems
    /// pays exactly the bonus in whole gold (with 30 % every third gem or so is worth 2).
    /// </summary>
    public static int[] GemValues(IReadOnlyList<CoinSpec> coins, int percent)
    {
        var values = new int[coins.Count];
        long before = 0, scaledBefore = 0;
        for (int i = 0; i < coins.Count; i++)
        {
            before += Math.Max(0, coins[i].Value);
            long scaled = before * (100 + percent) / 100;
            values[i] = (int)Math.Min(int.MaxValue, scaled - scaledBefore);
            scaledBefore = scaled;
        }
        return values;
    }

    /// <summary>Places <paramref name="count"/> more ants just behind the leader; they join its crowd as the level's own do.</summary>
    public static void AddStartAnts(GameObject template, Vector3 leader, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) * 0.5f) * Spacing;
            var at = new Vector3(leader.X + x, 0f, leader.Z - Behind - (i % 2) * Spacing);
            var ant = EngineObject.Instantiate(template, at, template.Transform.Rotation);
            ant.Name = $"Start Ant {i}";
        }
    }
}
