/*
 * Sends one event whose parameters cover many kinds of value, then reads the written line back as
 * JSON and checks the type and value of each. StartUp has to come before MissionComplete, because
 * it writes the first line of the file and the test reads the second. The values are picked so
 * that a conversion to the wrong type shows up as a wrong number or a failed read.
 */
using System.Text.Json;
using Antline.Sdk;

namespace Antline.Tests.Hud;

/// <summary>Event parameters are written without reflection, so they read the same in a native build.</summary>
public class AnalyticsValueTests
{
    /// <summary>
    /// Hard is 7 and not 1, so writing a member's position instead of its value would be noticed.
    /// </summary>
    private enum Mode { Easy = 0, Hard = 7 }

    /// <summary>
    /// A type that is neither a JSON kind nor a collection; it must come out as the text of its
    /// ToString.
    /// </summary>
    private sealed class Odd
    {
        public override string ToString() => "odd one";
    }

    [Fact]
    public void Each_kind_of_parameter_is_written_as_json_of_its_own_kind()
    {
        using var host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), FirstScene = _ => { } });
        // The list is its own only element, so a writer that followed it without a limit would
        // never come to an end.
        var cyclic = new List<object?>();
        cyclic.Add(cyclic);
        PublisherSdk.StartUp();
        PublisherSdk.MissionComplete(new Dictionary<string, object?>
        {
            ["text"] = "a\"b",
            ["flag"] = true,
            ["int"] = -3,
            ["long"] = 9_000_000_000L,
            ["ulong"] = ulong.MaxValue,
            ["decimal"] = 1.25m,
            ["double"] = 0.5,
            ["nan"] = double.NaN,
            ["float"] = 2.5f,
            ["enum"] = Mode.Hard,
            ["none"] = null,
            ["char"] = 'x',
            ["when"] = new DateTime(2026, 12, 25, 1, 2, 3, DateTimeKind.Utc),
            ["list"] = new[] { 1, 2 },
            ["map"] = new Dictionary<string, object?> { ["inner"] = 1 },
            ["other"] = new Odd(),
            ["cyclic"] = cyclic,
        });

        var line = File.ReadAllLines(PublisherSdk.FilePath)[1];
        using var doc = JsonDocument.Parse(line);
        var p = doc.RootElement.GetProperty("parameters");
        Assert.Equal("a\"b", p.GetProperty("text").GetString());
        Assert.True(p.GetProperty("flag").GetBoolean());
        Assert.Equal(-3, p.GetProperty("int").GetInt32());
        // Nine billion does not fit in an int, and the ulong below is beyond the range of long, so
        // a narrowing on the way would fail.
        Assert.Equal(9_000_000_000L, p.GetProperty("long").GetInt64());
        Assert.Equal(ulong.MaxValue, p.GetProperty("ulong").GetUInt64());
        Assert.Equal(1.25m, p.GetProperty("decimal").GetDecimal());
        Assert.Equal(0.5, p.GetProperty("double").GetDouble());
        // JSON has no number for NaN, so it has to arrive as text.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        // 2.5 is exact in binary, so widening the float to double leaves no rounding error to
        // allow for.
        Assert.Equal(2.5, p.GetProperty("float").GetDouble());
        Assert.Equal(7, p.GetProperty("enum").GetInt32());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.Equal("x", p.GetProperty("char").GetString());
        Assert.Equal("2026-12-25T01:02:03Z", p.GetProperty("when").GetString());
        Assert.Equal([1, 2], p.GetProperty("list").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(1, p.GetProperty("map").GetProperty("inner").GetInt32());
        Assert.Equal("odd one", p.GetProperty("other").GetString());
        // A list that holds itself ends in text at a bounded depth instead of overflowing the stack.
        var e = p.GetProperty("cyclic");
        // Follows the first element down and counts the nested arrays until something else turns
        // up. At least one level must be there, and at most 32.
        int depth = 0;
        while (e.ValueKind == JsonValueKind.Array) { e = e[0]; depth++; }
        Assert.Equal(JsonValueKind.String, e.ValueKind);
        Assert.True(depth is > 0 and <= 32, $"depth {depth}");
    }
}
