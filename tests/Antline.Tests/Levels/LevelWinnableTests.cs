namespace Antline.Tests.Levels;

/// <summary>
/// Every obstacle of every shipped level comes down on the table where the crowd runs. Whether a
/// level can be won, and only by steering, is the level report's test (<see cref="LevelReportTests"/>).
/// </summary>
public class LevelWinnableTests
{
    public static TheoryData<string> Keys => LevelContent.KeyData();

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_obstacle_reaches_the_table_on_the_track(string key)
    {
        using var run = new LevelRun();
        var file = LevelContent.Read(key);
        Assert.True(run.Load(key).Succeeded);
        var hazards = LevelHazards.Sample(run.Host);

        Assert.Equal(file.Obstacles.Count, hazards.Hazards.Count);
        foreach (var h in hazards.Hazards)
        {
            Assert.True(h.Seen && h.MaxX - h.MinX > 0.3f, $"{key}: {h} never reached the table");
            Assert.True(h.MinX < file.Track.HalfWidth && h.MaxX > -file.Track.HalfWidth, $"{key}: {h} comes down off the track");
        }
    }
}
