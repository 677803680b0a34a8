/*
 * Checks the shipped level files by reading them from disk, without running the game. Keys turns
 * the folder listing into one validation case per file, so a new level is covered as soon as it
 * ships. The second test loads the whole set, splits the tutorials from the main levels, and
 * compares lengths and the kinds of content used.
 */
namespace Antline.Tests.Levels;

/// <summary>The shipped levels: valid, enough of them, and together using everything a level can hold.</summary>
public class LevelContentTests
{
    public static TheoryData<string> Keys => LevelContent.KeyData();

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_shipped_level_file_passes_validation(string key)
    {
        var level = LevelContent.Read(key);
        Assert.NotEmpty(level.Name);
        Assert.True(level.Nest.Z > level.Finish.Z);
    }

    [Fact]
    public void The_levels_grow_longer_on_the_whole_and_together_use_every_food_obstacle_and_decoration_kind()
    {
        var keys = LevelContent.Keys();
        Assert.True(keys.Count >= 15, $"only {keys.Count} levels");
        var tutorials = keys.Where(k => k.StartsWith("levels/tutorial-", StringComparison.Ordinal)).ToList();
        Assert.Equal(["levels/tutorial-01", "levels/tutorial-02"], tutorials);
        var levels = keys.Select(LevelContent.Read).ToList();

        Assert.All(tutorials.Select(LevelContent.Read), t => Assert.NotEmpty(t.Hints));
        // Except keeps the ordinal name order of Keys, and the halves and the first and last level
        // below depend on it. Numbers in file names therefore need zero padding, since "level-10"
        // sorts before "level-2".
        var mains = keys.Except(tutorials).Select(LevelContent.Read).ToList();
        // Levels grow longer on the whole; a level of new tricks may be shorter than the one before it.
        int half = mains.Count / 2;
        Assert.True(mains.Skip(half).Average(l => l.Track.Length) > 1.3f * mains.Take(half).Average(l => l.Track.Length),
            "the later half of the levels is not clearly longer than the first");
        Assert.True(mains[^1].Track.Length > 1.5f * mains[0].Track.Length, "the last level is not much longer than the first");

        // Both sides are in ascending order without repeats, so equality means each declared kind
        // occurs in at least one level. A new enum value fails here until a level uses it.
        Assert.Equal(Enum.GetValues<FoodKind>(), levels.SelectMany(l => l.Food).Select(f => f.Kind).Distinct().Order());
        Assert.Contains(levels.SelectMany(l => l.Food), f => f.RodCandy);
        Assert.Equal(Enum.GetValues<ObstacleTypeEnum>(), levels.SelectMany(l => l.Obstacles).Select(o => o.Kind).Distinct().Order());
        Assert.Equal(Enum.GetValues<DecorationKind>(), levels.SelectMany(l => l.Decorations).Select(d => d.Kind).Distinct().Order());
        var props = levels.SelectMany(l => l.Decorations).Where(d => d.Kind == DecorationKind.Prop).ToList();
        Assert.Contains(props, p => p.ScaleUpDown is not null);
        Assert.Contains(props, p => p.Shake);
        Assert.All(levels, l => Assert.NotEmpty(l.Coins));
    }
}
