/*
 * Runs the shop probe once per window size and checks the rectangles it reports, all tied together
 * by the shelf label that opens each record. For each label the card and bar are placed first,
 * then the leader's point, then the text lines, which must lie in one of the two and clear of each
 * other.
 */
using System.Globalization;
using Antline.Tests.Window;

namespace Antline.Tests.Shop;

/// <summary>
/// The shop in a real window (<see cref="WindowProbe"/>, a child process under Xvfb) at a phone's,
/// a laptop's and a desktop's size: every shelf, with and without larger text, keeps its card and
/// bar on the screen and apart, its words inside them and apart, and the leader in view between them.
/// </summary>
[Collection(ChildRuns.Window)]
public class ShopWindowTests
{
    /// <summary>
    /// Rectangles must share more than half a unit on both axes to count: one ending at 100 and one
    /// starting at 99.6 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f)
        => inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Edges count as inside, so a leader exactly on the card's border is taken as hidden.
    /// </summary>
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void Every_shelf_fits_the_screen_no_text_overlaps_and_the_crowd_stays_in_view(string size)
    {
        var run = ProbeRun.Start("shop", size);
        var s = run.One("screen");
        var screen = new Rect(0, 0, int.Parse(s[0], CultureInfo.InvariantCulture), int.Parse(s[1], CultureInfo.InvariantCulture));
        var shelves = run.All("card").Select(v => v[0]).ToList();
        // Two cards per shelf, one for each text size; the count also keeps the loop from passing
        // on missing records.
        Assert.Equal(2 * ShopItems.Shelves.Length, shelves.Count);
        foreach (var shelf in shelves)
        {
            // Single throws unless exactly one record carries the label, so the two text sizes
            // need different labels.
            var card = ProbeResult.R(run.All("card").Single(v => v[0] == shelf)[1]);
            var bar = ProbeResult.R(run.All("bar").Single(v => v[0] == shelf)[1]);
            Assert.True(Inside(card, screen) && Inside(bar, screen), $"{shelf}: the card {card} or the bar {bar} leaves the screen {screen}");
            Assert.False(Overlap(card, bar), $"{shelf}: the card {card} and the bar {bar} overlap");
            var leader = ProbeResult.P(run.All("leader").Single(v => v[0] == shelf)[1]);
            Assert.True(Contains(screen, leader) && !Contains(card, leader) && !Contains(bar, leader), $"{shelf}: the leader at {leader} is hidden or off the screen");
            var lines = run.All("line").Where(v => v[0] == shelf).Select(v => (Id: v[1], Line: ProbeResult.R(v[2]), Words: v[3])).ToList();
            // Without a minimum, a shelf that drew no text would pass the checks below.
            Assert.True(lines.Count >= 8, $"{shelf}: only {lines.Count} lines drawn");
            foreach (var l in lines)
                Assert.True(Inside(l.Line, card) || Inside(l.Line, bar), $"{shelf}: '{l.Words}' at {l.Line} is outside the card {card} and the bar {bar}");
            // Starting j after i takes each pair once; lines that share an Id are not compared.
            for (int i = 0; i < lines.Count; i++)
                for (int j = i + 1; j < lines.Count; j++)
                    if (lines[i].Id != lines[j].Id)
                        Assert.False(Overlap(lines[i].Line, lines[j].Line), $"{shelf}: '{lines[i].Words}' {lines[i].Line} overlaps '{lines[j].Words}' {lines[j].Line}");
            Assert.True(File.Exists(run.Shot("shop-" + shelf)));
        }
    }
}
