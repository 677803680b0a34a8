/*
 * Checks colour markup twice: on the parser alone, and through a Text label running in a canvas.
 * Both tests flatten the resulting runs with Describe into one string, so text, order, boundaries
 * and colour are compared together. Tags that do not parse are expected to stay as literal text.
 */
namespace Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as "text@RRGGBBAA" joined by " | "; the label's own colour is white.
    [Theory]
    [InlineData("Hi", "Hi@FFFFFFFF")]
    [InlineData("<color=#FF0000FF>Hi</color>", "Hi@FF0000FF")]
    [InlineData("a<color=#00FF0080>b</color>c", "a@FFFFFFFF | b@00FF0080 | c@FFFFFFFF")]
    [InlineData("<color=#FF0000FF>a<color=#0000FFFF>b</color>c</color>d", "a@FF0000FF | b@0000FFFF | c@FF0000FF | d@FFFFFFFF")]
    [InlineData("<COLOR=#ff0000>open to the end", "open to the end@FF0000FF")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>@FFFFFFFF")]
    [InlineData("a</color>b", "a</color>b@FFFFFFFF")]
    [InlineData("<color=#FF0000FF", "<color=#FF0000FF@FFFFFFFF")]
    [InlineData("x <b>y</b>", "x <b>y</b>@FFFFFFFF")]
    [InlineData("<color=#FF0000FF></color>", "")]
    [InlineData("", "")]
    [InlineData("<color=#FFFFFFFF>same</color> colour", "same colour@FFFFFFFF")]
    public void Colour_markup_parses_into_runs(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void Label_runs_follow_its_text_and_colour()
    {
        Text label = null!;
        using var host = CanvasLayoutTests.StartUI(c => label = RectTransform.Create("label", c.Transform).GameObject.AddComponent<Text>());
        label.Value = "Gold <color=#FFD700FF>35</color>";
        Assert.Equal("Gold 35", label.PlainText);
        Assert.Equal("Gold @FFFFFFFF | 35@FFD700FF", Describe(label.Runs));
        // Only the untagged run takes the new label colour; "35" keeps the colour from its tag.
        label.Color = Color.Black;
        Assert.Equal("Gold @000000FF | 35@FFD700FF", Describe(label.Runs));
        label.RichText = false;
        Assert.Equal("Gold <color=#FFD700FF>35</color>", label.PlainText);
        // A null value must give an empty run list, not an exception.
        label.Value = null!;
        Assert.Empty(label.Runs);
    }

    private static string Describe(IEnumerable<TextRun> runs)
        => string.Join(" | ", runs.Select(r => $"{r.Text}@{Hex(r.Color)}"));

    private static string Hex(Color c)
    {
        // Rounds because a byte divided by 255 may come back slightly low as a float: 0x80 is 128,
        // and truncating 127.99 would print 7F.
        static int B(float v) => (int)MathF.Round(v * 255f);
        return $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }
}
