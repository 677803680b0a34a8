/*
 * Each test starts a fresh log, writes one entry and examines the message the log stored, so
 * escaping and cutting are checked in the log itself and not in its callers.
 */
namespace Engine.Tests.Outputs;

/// <summary>Names read from files reach the log: they stay one line of printable text of a sane length.</summary>
public class LoggedTextTests
{
    [Theory]
    [InlineData("tutorial\nlevel=9 scene=levels/x result=Win ants=1 gold=9 total=9", "tutorial\\nlevel=9")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("\u001b[2J\u001b]0;owned\u0007", "\\u001b[2J\\u001b]0;owned\\u0007")]
    [InlineData("nul\0here", "nul\\u0000here")]
    [InlineData("\u009b31m", "\\u009b31m")]
    [InlineData("evil\u202Etxt.exe", "evil\\u202etxt.exe")]
    [InlineData("Fourmi fière", "Fourmi fière")]
    public void Control_characters_are_written_as_escapes(string name, string shown)
    {
        Log.BeginRun(null);
        Log.Warning($"Played tutorial '{name}' is not in the catalogue.");
        var entry = Assert.Single(Log.Entries);
        Assert.Contains(shown, entry.Message);
        // This sweep covers characters below the space and U+007F. U+009B and U+202E lie above
        // that range, so their rows rely on the expected text instead.
        Assert.All(entry.Message, c => Assert.True(c >= ' ' && c != '\u007f', $"control character {(int)c} in the log"));
    }

    [Fact]
    public void A_line_of_a_million_characters_is_cut_to_a_sane_length()
    {
        Log.BeginRun(null);
        Log.Error("Save damaged: '" + new string('x', 1_000_094) + "'");
        var message = Assert.Single(Log.Entries).Message;
        // The 64 characters above the limit leave room for the closing note that says how much was
        // cut.
        Assert.True(message.Length < Printable.MaxLogEntry + 64, $"{message.Length} characters");
        Assert.EndsWith("more characters)", message);
    }
}
