/*
 * Feeds LevelFileReader.Read level text held in memory and pins what it returns for a sound level
 * and the exact message it throws for a broken one. The tests start from the one sound text, Good,
 * and swap a short piece of it by string replacement before encoding it as UTF-8. The single-fault
 * cases come from a table that one theory runs through; nesting depth, file size and several
 * faults at once have tests of their own. A change to Good can therefore upset many cases, since
 * they depend on its exact spelling, spacing, line order and numbers.
 */
using System.Text;

namespace Antline.Tests.Levels;

/// <summary>Broken level files, one fault each, and the message each one gets.</summary>
public class LevelFileFaultTests
{
    /// <summary>
    /// Only a label: the reader is handed the bytes directly, so no file of this name has to exist.
    /// It matters because each expected message begins with it.
    /// </summary>
    internal const string FileName = "levels/broken.json";

    /// <summary>A small level that passes; every case below breaks it in one place.</summary>
    internal const string Good = """
        {
          "version": 1,
          "name": "Fixture",
          "track": { "length": 60, "width": 6 },
          "leader": { "x": 0, "z": 1, "moveSpeed": 4 },
          "hints": [ { "z": 3, "text": "Drag to steer" } ],
          "ants": [ { "x": 0.5, "z": 0.5 } ],
          "food": [ { "kind": "Apple", "x": 0, "z": 12, "pieces": 3, "eatCount": 5 } ],
          "obstacles": [ { "kind": "Knife", "x": 2.5, "z": 25, "onRight": true } ],
          "coins": [ { "x": -1, "z": 18, "value": 5 } ],
          "decorations": [ { "kind": "Prop", "prop": "Cup", "x": -4.5, "z": 20 } ],
          "stars": { "two": 3, "three": 5 },
          "finish": { "z": 52 },
          "nest": { "z": 56 }
        }
        """;

    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "unknown field", "\"moveSpeed\": 4", "\"moveSpeed\": 4, \"speed\": 5",
            "leader.speed: is not a known field (known here: x, z, moveSpeed)" },
        { "misspelt field", "\"eatCount\": 5", "\"eatCount\": 5, \"rodcandy\": true",
            "food[0].rodcandy: is not a known field (did you mean \"rodCandy\"?) (known here: kind, x, z, pieces, eatCount, color, rodCandy)" },
        { "wrong type", "\"width\": 6", "\"width\": \"6\"",
            "track.width: must be a number, not the text \"6\"" },
        { "out of range", "\"eatCount\": 5", "\"eatCount\": 0",
            "food[0].eatCount: must be from 1 to 100, not 0" },
        { "fraction for a count", "\"pieces\": 3", "\"pieces\": 2.5",
            "food[0].pieces: must be a whole number, not 2.5" },
        { "unknown kind", "\"kind\": \"Knife\"", "\"kind\": \"Saw\"",
            "obstacles[0].kind: \"Saw\" is not one of Knife, Spray, Hand, FlySwatter" },
        { "NaN", "\"moveSpeed\": 4", "\"moveSpeed\": NaN",
            "is not valid JSON at line 5, column 44: NaN and Infinity are not numbers; write a finite number" },
        { "huge number", "\"length\": 60", "\"length\": 1e999",
            "track.length: is not a finite number (1e999)" },
        { "float overflow", "\"x\": -1, \"z\": 18", "\"x\": -1e39, \"z\": 18",
            "coins[0].x: must be from -100000 to 100000, not -1E+39" },
        { "off the track", "\"x\": 2.5, \"z\": 25", "\"x\": 3.5, \"z\": 25",
            "obstacles[0].x: is off the track: 3.5 is outside -3 to 3 (track width 6)" },
        { "swinging off the track", "\"onRight\": true", "\"onRight\": false",
            "obstacles[0].onRight: a Knife at x 2.5 stands on the right and must have onRight true, or it reaches off the track" },
        { "past the finish", "\"x\": -1, \"z\": 18", "\"x\": -1, \"z\": 53",
            "coins[0].z: lies at or past the finish: 53 is not before finish.z 52" },
        { "nest before the finish", "\"nest\": { \"z\": 56 }", "\"nest\": { \"z\": 50 }",
            "nest.z: must lie at least 3 past the finish (at 55 or more), not at 50" },
        { "duplicate key", "\"x\": 0, \"z\": 12", "\"x\": 0, \"z\": 12, \"z\": 14",
            "food[0].z: is given more than once" },
        { "missing required field", ",\n  \"nest\": { \"z\": 56 }", "",
            "nest: is required but missing" },
        { "bad colour", "\"eatCount\": 5", "\"eatCount\": 5, \"color\": \"red\"",
            "food[0].color: must be a colour written \"#RRGGBB\" or \"#RRGGBBAA\", not \"red\"" },
        { "field of another decoration kind", "\"prop\": \"Cup\"", "\"prop\": \"Cup\", \"power\": 2",
            "decorations[0].power: is not a field of a Prop decoration (its fields: kind, x, z, yaw, prop, color, scale, scaleUpDown, shake)" },
        { "newer version", "\"version\": 1", "\"version\": 2",
            "version: version 2 is not supported (this game reads version 1)" },
        { "not an object", "\"leader\": { \"x\": 0, \"z\": 1, \"moveSpeed\": 4 }", "\"leader\": [0, 1, 4]",
            "leader: must be an object, not a list" },
        { "pause too short", "\"onRight\": true", "\"onRight\": true, \"pause\": 0.2",
            "obstacles[0].pause: must be from 0.5 to 6, not 0.2" },
        { "negative offset", "\"onRight\": true", "\"onRight\": true, \"offset\": -1",
            "obstacles[0].offset: must be from 0 to 20, not -1" },
        { "empty pattern", "\"name\": \"Fixture\"", "\"name\": \"Fixture\", \"pattern\": \" \"",
            "pattern: must not be empty" },
        { "no stars", "\"stars\": { \"two\": 3, \"three\": 5 },", "",
            "stars: is required but missing" },
        { "a star for no ant", "\"two\": 3", "\"two\": 0",
            "stars.two: must be from 1 to 100000, not 0" },
        { "stars out of order", "\"three\": 5", "\"three\": 3",
            "stars.three: must ask for more ants than stars.two (3), not 3" },
        { "a star the food cannot breed", "\"three\": 5", "\"three\": 7",
            "stars.three: asks for 7 ants home, more than the level can breed (6: its ants and every food's eatCount)" },
        { "unknown star", "\"three\": 5", "\"three\": 5, \"four\": 6",
            "stars.four: is not a known field (known here: two, three)" },
        { "trailing comma", "\"nest\": { \"z\": 56 }", "\"nest\": { \"z\": 56, }",
            "is not valid JSON at line 14, column 22: The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options" },
    };

    /// <summary>
    /// Runs once per row. The exact match on the message also proves that one broken value sets off
    /// no further complaints: an eatCount of 0 leaves only 1 ant to breed against a star asking for
    /// 5, yet only the range fault may be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_level_file_is_refused_naming_the_file_the_field_and_the_reason(string fault, string find, string replace, string expected)
    {
        // Replace returns the text unchanged when it finds nothing, so without this check a stale
        // row would fail below as "nothing thrown" instead of showing the piece that no longer
        // matches.
        Assert.Contains(find, Good);
        var text = Good.Replace(find, replace);
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(text)));
        // Comes before the message comparison so that a second fault is reported under the case's
        // name, with the full message.
        Assert.True(e.Errors.Count == 1, $"{fault}: one fault expected, got: {e.Message}");
        Assert.Equal(FileName + ": " + expected, e.Message);
    }

    /// <summary>
    /// Guards the premise of the other tests: if Good itself had a fault, their messages would no
    /// longer come from the one piece they change.
    /// </summary>
    [Fact]
    public void The_fixture_itself_passes()
    {
        var level = LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(Good));
        Assert.Equal("Fixture", level.Name);
        Assert.Equal(4f, level.Leader.MoveSpeed);
        Assert.Equal(ObstacleTypeEnum.Knife, level.Obstacles[0].Kind);
        Assert.True(level.Obstacles[0].OnRight);
        Assert.Equal(5, level.Coins[0].Value);
        Assert.Equal(52f, level.Finish.Z);
        // Good leaves out pattern, pause and offset, so these three lines pin what a missing field
        // becomes: empty text, null and 0. A pattern that is present but blank is a fault instead.
        Assert.Equal("", level.Pattern);
        Assert.Null(level.Obstacles[0].Pause);
        Assert.Equal(0f, level.Obstacles[0].Offset);
        var timed = LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(Good
            .Replace("\"onRight\": true", "\"onRight\": true, \"pause\": 1.25, \"offset\": 3")
            .Replace("\"name\": \"Fixture\"", "\"name\": \"Fixture\", \"pattern\": \"a knife\"")));
        // 1.25 lies within the allowed 0.5 to 6 and is exact in binary, so it can be compared
        // without a tolerance.
        Assert.Equal(1.25f, timed.Obstacles[0].Pause);
        Assert.Equal(3f, timed.Obstacles[0].Offset);
        Assert.Equal("a knife", timed.Pattern);
        Assert.Equal((3, 5), (level.Stars.Two, level.Stars.Three));
    }

    [Fact]
    public void A_file_nested_too_deep_is_refused_before_its_fields_are_read()
    {
        // The root object, the hints list and the hint take three levels and the eight brackets
        // bring it to eleven, past the limit of 8. A list is also the wrong type for a hint's
        // text, so getting the depth message shows which check comes first.
        var text = Good.Replace("\"text\": \"Drag to steer\"", "\"text\": [[[[[[[[\"deep\"]]]]]]]]");
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(text)));
        Assert.StartsWith(FileName + ": is nested deeper than 8 levels of objects and lists (line 6", e.Message);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_without_parsing()
    {
        // Spaces between JSON tokens are legal, so the padded text is still a sound level and its
        // size is the only ground for refusing it. Padding by the whole cap puts it over whatever
        // the cap is.
        var text = Good.Replace("\"name\": \"Fixture\"", "\"name\": \"Fixture\"" + new string(' ', LevelFileReader.MaxFileBytes));
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(text)));
        Assert.Equal($"{FileName}: the file is {Encoding.UTF8.GetByteCount(text)} bytes; a level file may hold at most {LevelFileReader.MaxFileBytes}", e.Message);
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_in_one_message()
    {
        // The three faults sit in separate sections and are of different kinds: a range, a type
        // and an unknown name. Widening the track to 60 puts nothing else out of bounds, so the
        // count stays at 3.
        var text = Good.Replace("\"width\": 6", "\"width\": 60").Replace("\"value\": 5", "\"value\": true").Replace("\"Cup\"", "\"Mug\"");
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Read(FileName, Encoding.UTF8.GetBytes(text)));
        // With several faults the prefix changes from a colon to a count, and the faults are
        // joined by semicolons, here in the order their sections stand in the file.
        Assert.Equal(FileName + " has 3 faults: track.width: must be from 3 to 16, not 60; "
            + "coins[0].value: must be a whole number, not true; "
            + "decorations[0].prop: \"Mug\" is not one of Cup, Jar, SaltShaker, Plate, Teapot", e.Message);
    }
}
