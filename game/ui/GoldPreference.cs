using Engine;

namespace Antline;

/// <summary>The stored gold total is never negative (its range is declared in <see cref="StoredIntegers"/>): a file that says otherwise is damaged, and no write may make it so.</summary>
internal static class GoldPreference
{
    /// <summary>Gold sums stop at the largest count rather than wrapping to a negative one, which the store would refuse.</summary>
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < 0 ? 0 : (int)sum;
    }

    /// <summary>A gold count times a factor (the multiplier, the doubling), stopping at the largest count.</summary>
    public static int Times(int a, int factor)
    {
        long product = (long)a * factor;
        return product > int.MaxValue ? int.MaxValue : product < 0 ? 0 : (int)product;
    }
}
