namespace Antline;

/// <summary>Tags the crowd tests on its trigger contacts.</summary>
public static class CrowdTags
{
    public const string Obstacle = "Obstacle";
    public const string Finish = "Finish";
    public const string Food = "Food";
}
