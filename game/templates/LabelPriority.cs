namespace Antline;

/// <summary>Which world label keeps its place when two would overlap on the screen (higher first).</summary>
public static class LabelPriority
{
    /// <summary>The crowd's count over the leader: what the player reads most.</summary>
    public const int CrowdCount = 3;

    /// <summary>What a food item is worth.</summary>
    public const int Food = 2;

    /// <summary>The "-1" over an ant that dies: a flash that may give way.</summary>
    public const int Death = 1;
}
