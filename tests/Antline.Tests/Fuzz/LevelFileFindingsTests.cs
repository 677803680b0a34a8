using System.Text;
using Antline.Tests.Levels;

namespace Antline.Tests.Fuzz;

/// <summary>Files the fuzzing found mishandled, each kept as a case: refused with a short one-line message, or read as meant.</summary>
public class LevelFileFindingsTests
{
    private const string File = LevelFileFaultTests.FileName;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Good(string find, string replace)
    {
        Assert.Contains(find, LevelFileFaultTests.Good);
        return Utf8(LevelFileFaultTests.Good.Replace(find, replace));
    }

    private static byte[] BrokenUtf8()
    {
        var bytes = Utf8(LevelFileFaultTests.Good);
        int at = LevelFileFaultTests.Good.IndexOf("Fixture", StringComparison.Ordinal);
        bytes[at + 2] = 0xC3;
        bytes[at + 3] = 0x28;
        return bytes;
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        // These threw InvalidOperationException out of the reader.
        { "a broken UTF-8 sequence", BrokenUtf8(), "is not UTF-8 text: a broken byte sequence at line 3, column 14; save the file as UTF-8" },
        { "a file saved as UTF-16", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(LevelFileFaultTests.Good)],
            "is not UTF-8 text: a broken byte sequence at line 1, column 1; save the file as UTF-8" },
        { "half a surrogate pair in a text", Good("\"Fixture\"", "\"Fix\\ud800ture\""), "name: holds a broken \\u escape (half of a surrogate pair)" },
        { "half a surrogate pair in a field name", Good("\"moveSpeed\": 4", "\"moveSpeed\": 4, \"sp\\udc00\": 1"),
            "leader: has a field name with a broken \\u escape (half of a surrogate pair)" },
        // These put the file's text into the message whole: 100,000 letters, or many lines.
        { "a field name of 100,000 letters", Good("\"moveSpeed\": 4", "\"moveSpeed\": 4, \"" + new string('k', 100_000) + "\": 1"),
            $"leader.{new string('k', 40)}...: is not a known field (known here: x, z, moveSpeed)" },
        { "a line break in a field name", Good("\"moveSpeed\": 4", "\"moveSpeed\": 4, \"a\\nb\": 1"),
            "leader.a\\u000Ab: is not a known field (known here: x, z, moveSpeed)" },
        { "a line break in a quoted value", Good("\"width\": 6", "\"width\": \"6\\n\""), "track.width: must be a number, not the text \"6\\u000A\"" },
        { "a misspelt word before the rest of the file", Good("\"onRight\": true", "\"onRight\": tru"),
            "is not valid JSON at line 9, column 70: 'tru' is an invalid JSON literal. Expected the literal 'true'" },
        // These showed a value just past a bound as the bound itself ("must be from 3 to 16, not 16").
        { "just over a bound", Good("\"width\": 6", "\"width\": 16.0001"), "track.width: must be from 3 to 16, not 16.0001" },
        { "just under a bound", Good("\"width\": 6", "\"width\": 2.9999"), "track.width: must be from 3 to 16, not 2.9999" },
        { "just off the track", Good("\"x\": 2.5, \"z\": 25", "\"x\": 3.0001, \"z\": 25"),
            "obstacles[0].x: is off the track: 3.0001 is outside -3 to 3 (track width 6)" },
        // This added "version: is required but missing" to a file that is not an object at all.
        { "a file that is not an object", Utf8("null"), "the file must be an object, not null" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_file_is_refused_with_one_short_printable_line(string fault, byte[] bytes, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Read(File, bytes));
        Assert.True(e.Errors.Count == 1, $"{fault}: {e.Message}");
        Assert.Equal(File + ": " + expected, e.Message);
    }

    [Theory]
    [InlineData("3.0")]
    [InlineData("3e0")]
    [InlineData("30e-1")]
    [InlineData("0.3e1")]
    public void A_whole_number_written_with_a_point_or_an_exponent_is_read_as_that_number(string written)
    {
        // Refused before as "must be from 1 to 12, not 3.0".
        var level = LevelFileReader.Read(File, Good("\"pieces\": 3", "\"pieces\": " + written));
        Assert.Equal(3, level.Food[0].Pieces);
    }
}
