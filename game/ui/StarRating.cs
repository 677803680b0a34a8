namespace Antline;

/// <summary>
/// The stars of a level's end and the gems its crowd earns at home. A loss is no star, a win one;
/// the second and third follow the level file's thresholds (<see cref="StarsSpec"/>) for the ants
/// brought home. Ants born of the pre-finish feast (food within <see cref="FeastReach"/> of the
/// finish) do not count: the crowd is counted as the leader reaches the feast too, and the stars
/// follow the smaller count, so a feast eaten by the leader alone is still a one-star win.
/// </summary>
public static class StarRating
{
    public const int MostStars = 3;

    /// <summary>Food this close before the finish line is the feast, and the line this far before it is where the crowd is counted.</summary>
    public const float FeastReach = 15f;

    /// <summary>The ants the lift's multiplier counts; every ant home past them pays <see cref="GemsPerAntPastLift"/>.</summary>
    public static int LiftAnts => GameEngine.LiftAntCap;

    public const int GemsPerAntPastLift = 1;

    /// <summary>The end screen's note when the feast fed ants home that the stars did not count.</summary>
    public const string FeastNote = "ANTS BORN AT THE FEAST EARN NO STARS";

    /// <summary>True when the crowd at the feast line, not the ants home, held the stars down.</summary>
    public static bool FeastHeldBack(int antsHome, int crowdAtFeast, StarsSpec? thresholds)
        => For(true, antsHome, int.MaxValue, thresholds) > For(true, antsHome, crowdAtFeast, thresholds);

    /// <summary>
    /// Stars for a level's end. <paramref name="crowdAtFeast"/> is the crowd as the leader came to
    /// the feast line (<see cref="int.MaxValue"/> when it was not counted); without thresholds a win is one star.
    /// </summary>
    public static int For(bool won, int antsHome, int crowdAtFeast, StarsSpec? thresholds)
    {
        if (!won) return 0;
        if (thresholds is null) return 1;
        int counted = Math.Min(Math.Max(antsHome, 0), Math.Max(crowdAtFeast, 0));
        if (counted >= thresholds.Three) return 3;
        return counted >= thresholds.Two ? 2 : 1;
    }

    /// <summary>The gems of the home bonus: <see cref="GemsPerAntPastLift"/> for every ant home past the lift's count.</summary>
    public static int HomeBonus(int antsHome) => GoldPreference.Times(Math.Max(0, antsHome - LiftAnts), GemsPerAntPastLift);
}
