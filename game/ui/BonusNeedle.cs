namespace Antline;

/// <summary>
/// The collect bonus of a win: a needle sweeps to and fro across zones of x1.5, x2, x3 and x4
/// (x4 narrow in the middle), and the player's press stops it. Its place is a function of the
/// seconds it has swept on the run's clock, so a replay or a test stops it where the player did.
/// Factors are kept in halves (3 is x1.5), so every reward is whole-number arithmetic.
/// </summary>
public static class BonusNeedle
{
    /// <summary>Seconds for one pass from one end of the meter to the other.</summary>
    public const float PassSeconds = 0.8f;

    /// <summary>The zones from the left end, each up to its right edge (a share of the meter) with its factor in halves.</summary>
    public static readonly (float End, int Halves)[] Zones =
    [
        (0.18f, 3), (0.36f, 4), (0.45f, 6), (0.55f, 8), (0.64f, 6), (0.82f, 4), (1.00f, 3),
    ];

    /// <summary>The least the bonus gives, in halves (x1.5).</summary>
    public const int LeastHalves = 3;

    /// <summary>The doubling of a plain x2.</summary>
    public const int DoubleHalves = 4;

    /// <summary>Where the needle is after <paramref name="seconds"/> of sweeping: 0 the left end, 1 the right, there and back.</summary>
    public static float Position(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0d) return 0f;
        double t = seconds / PassSeconds % 2d;
        return (float)(t <= 1d ? t : 2d - t);
    }

    /// <summary>The factor, in halves, of the zone under <paramref name="position"/> (never below <see cref="LeastHalves"/>).</summary>
    public static int HalvesAt(float position)
    {
        if (float.IsNaN(position)) return LeastHalves;
        foreach (var (end, halves) in Zones)
            if (position < end) return halves;
        return Zones[^1].Halves;
    }

    /// <summary>The zone's index under <paramref name="position"/>.</summary>
    public static int ZoneAt(float position)
    {
        for (int i = 0; i < Zones.Length; i++)
            if (position < Zones[i].End) return i;
        return Zones.Length - 1;
    }

    /// <summary>"x1.5", "x2", "x3", "x4".</summary>
    public static string Label(int halves) => halves % 2 == 0 ? "x" + halves / 2 : "x" + halves / 2 + ".5";

    /// <summary><paramref name="gold"/> times the factor, rounded down, stopping at the largest count.</summary>
    public static int Apply(int gold, int halves)
    {
        long product = (long)Math.Max(gold, 0) * Math.Max(halves, LeastHalves) / 2;
        return product > int.MaxValue ? int.MaxValue : (int)product;
    }
}
