using System.Globalization;
using Antline.Tests.Replays;

namespace Antline.Tests.Window;

/// <summary>
/// The screens a player meets, in a real window at portrait and landscape sizes, one run per size
/// (<see cref="WindowProbe"/>'s "screens"): the start screen with and without larger text, every
/// page of the settings with and without it, a lost level's end screen and a won level's. What the
/// window drew is checked (every word inside its panel and the screen, none over another) and so
/// are the screenshots: the card's edges show whole, white against the veil, the buttons show in
/// their colours, and no ant of the crowd is under the start screen's words.
/// </summary>
[Collection(ChildRuns.SecondWindow)]
public class ScreensWindowTests
{
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f)
        => inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack;

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    [InlineData("1080x1920")]
    public void The_start_screen_the_settings_and_both_end_screens_show_whole_at_every_size(string size)
    {
        var run = ProbeRun.Start("screens", size);
        var screenSize = run.One("screen");
        var screen = new Rect(0, 0, int.Parse(screenSize[0], CultureInfo.InvariantCulture), int.Parse(screenSize[1], CultureInfo.InvariantCulture));
        Assert.Equal(size, $"{screen.Width}x{screen.Height}");
        StartScreen(run, screen);
        SettingsPages(run, screen);
        EndScreen(run, screen, "lost", ["Try_Again", "End_Shop"]);
        EndScreen(run, screen, "won", ["Bonus_Collect", "Collect", "Next", "End_Shop"]);
    }

    // The crowd's ants are the only near-black things on the start screen.
    private static bool AntDark(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.12f;

    private static void StartScreen(ProbeResult run, Rect screen)
    {
        var sizes = new Dictionary<string, float>();
        foreach (var name in new[] { "start", "start-large" })
        {
            var pill = ProbeResult.R(run.All("pill").Single(v => v[0] == name)[1]);
            var settings = ProbeResult.R(run.All("ready-settings").Single(v => v[0] == name)[1]);
            var lines = run.All("start-line").Where(v => v[0] == name)
                .Select(v => (Id: v[1], Line: ProbeResult.R(v[2]), Size: ProbeResult.F(v[3]), Words: v[4])).ToList();
            var caption = lines.Single(l => l.Words == PressToStart.PointerCaption.Replace(' ', '_'));
            var title = lines.Single(l => l.Words.StartsWith("LEVEL_", StringComparison.Ordinal));
            var button = lines.Single(l => l.Words == "SETTINGS");
            Assert.True(Inside(caption.Line, pill), $"{name}: the words {caption.Line} leave their pill {pill}");
            Assert.True(Inside(button.Line, settings), $"{name}: 'SETTINGS' {button.Line} leaves its button {settings}");
            foreach (var l in lines) Assert.True(Inside(l.Line, screen), $"{name}: '{l.Words}' at {l.Line} leaves the screen");
            Assert.False(Overlap(title.Line, pill), $"{name}: the title {title.Line} is on the pill {pill}");
            for (int i = 0; i < lines.Count; i++)
                for (int j = i + 1; j < lines.Count; j++)
                    if (lines[i].Id != lines[j].Id)
                        Assert.False(Overlap(lines[i].Line, lines[j].Line), $"{name}: '{lines[i].Words}' {lines[i].Line} overlaps '{lines[j].Words}' {lines[j].Line}");
            foreach (var l in new[] { caption, title, button })
            {
                if (name == "start") sizes[l.Words] = l.Size;
                else Assert.Equal(sizes[l.Words] * SettingsScreen.LargeTextFactor, l.Size, 2);
            }

            // The start's words stand clear of the crowd: no ant's dark body under the pill or the title.
            var shot = PngPixels.Read(run.Shot(name));
            Assert.Equal((screen.Width, screen.Height), (shot.Width, shot.Height));
            foreach (var (what, r) in new[] { ("pill", pill), ("title", title.Line) })
            {
                float ants = shot.Share(r, AntDark);
                Assert.True(ants < 0.002f, $"{name}: {ants:P2} of the {what} {r} is an ant's black");
            }
        }
    }

    private static void SettingsPages(ProbeResult run, Rect screen)
    {
        var pages = run.All("card").Select(v => v[0]).ToList();
        Assert.Equal(8, pages.Count);
        foreach (var page in pages)
        {
            var card = ProbeResult.R(run.All("card").Single(v => v[0] == page)[1]);
            Assert.True(Inside(card, screen), $"{page}: the card {card} leaves the screen {screen}");
            var lines = run.All("line").Where(v => v[0] == page).Select(v => (Id: v[1], Line: ProbeResult.R(v[2]), Words: v[3])).ToList();
            Assert.True(lines.Count >= 10, $"{page}: only {lines.Count} lines drawn");
            foreach (var l in lines)
                Assert.True(Inside(l.Line, card), $"{page}: '{l.Words}' at {l.Line} is outside the card {card}");
            for (int i = 0; i < lines.Count; i++)
                for (int j = i + 1; j < lines.Count; j++)
                    if (lines[i].Id != lines[j].Id)
                        Assert.False(Overlap(lines[i].Line, lines[j].Line), $"{page}: '{lines[i].Words}' {lines[i].Line} overlaps '{lines[j].Words}' {lines[j].Line}");
            var rows = run.All("row").Where(v => v[0] == page).Select(v => ProbeResult.R(v[1])).ToList();
            Assert.NotEmpty(rows);
            for (int i = 0; i < rows.Count; i++)
                for (int j = i + 1; j < rows.Count; j++)
                    Assert.False(Overlap(rows[i], rows[j]), $"{page}: rows {rows[i]} and {rows[j]} overlap");
            var shot = PngPixels.Read(run.Shot("settings-" + page));
            CardShowsWhole(shot, card, page, top: true);
        }
        // A landscape screen's card is drawn larger than its portrait size would be at that height.
        if (screen.Width > screen.Height)
        {
            var card = ProbeResult.R(run.All("card").First()[1]);
            Assert.True(card.Height > screen.Height * 0.85f, $"the landscape card {card} is small on {screen}");
        }
    }

    /// <summary>
    /// The card's edges in the picture: just inside each edge it is white, just outside (the veil
    /// or the end screen's colour) it is not, so the card stands whole where the probe says.
    /// </summary>
    private static void CardShowsWhole(PngPixels shot, Rect card, string what, bool top)
    {
        static bool White(Color c) => c.R > 0.92f && c.G > 0.92f && c.B > 0.92f;
        float w = card.Width, h = card.Height;
        var strips = new List<(string Edge, Rect Inner, Rect Outer)>
        {
            ("bottom", new Rect(card.X + w * 0.2f, card.Y + 2f, w * 0.6f, 4f), new Rect(card.X + w * 0.2f, card.Y - 6f, w * 0.6f, 4f)),
            ("left", new Rect(card.X + 2f, card.Y + h * 0.25f, 4f, h * 0.5f), new Rect(card.X - 6f, card.Y + h * 0.25f, 4f, h * 0.5f)),
            ("right", new Rect(card.XMax - 6f, card.Y + h * 0.25f, 4f, h * 0.5f), new Rect(card.XMax + 2f, card.Y + h * 0.25f, 4f, h * 0.5f)),
        };
        if (top) strips.Add(("top", new Rect(card.X + w * 0.2f, card.YMax - 6f, w * 0.6f, 4f), new Rect(card.X + w * 0.2f, card.YMax + 2f, w * 0.6f, 4f)));
        foreach (var (edge, inner, outer) in strips)
        {
            float inside = shot.Share(inner, White);
            Assert.True(inside > 0.9f, $"{what}: only {inside:P0} just inside the card's {edge} edge {inner} is white");
            // Off the picture counts as shown nowhere: the card reached the screen's edge.
            if (outer.X < 0 || outer.Y < 0 || outer.XMax > shot.Width || outer.YMax > shot.Height) continue;
            float outside = shot.Share(outer, White);
            Assert.True(outside < 0.5f, $"{what}: {outside:P0} just outside the card's {edge} edge {outer} is white too");
        }
    }

    private static void EndScreen(ProbeResult run, Rect screen, string name, string[] buttons)
    {
        var cardLine = run.All("end-card").Single(v => v[0] == name);
        var card = ProbeResult.R(cardLine[1]);
        Assert.True(Inside(card, screen), $"{name}: the card {card} leaves the screen {screen}");
        var bands = run.All("end-band").Where(v => v[0] == name).Select(v => ProbeResult.R(v[1])).ToList();
        Assert.NotEmpty(bands);
        var shot = PngPixels.Read(run.Shot(name));
        Assert.Equal((screen.Width, screen.Height), (shot.Width, shot.Height));
        // The ribbon lies over the card's top edge by design.
        CardShowsWhole(shot, card, name, top: false);

        var shown = run.All("end-button").Where(v => v[0] == name).ToList();
        Assert.Equal(buttons.Order(), shown.Select(v => v[1]).Order());
        foreach (var b in shown)
        {
            var whole = ProbeResult.R(b[2]);
            var face = ProbeResult.R(b[3]);
            Assert.True(Inside(whole, screen), $"{name}: the button {b[1]} at {whole} leaves the screen {screen}");
            var c = b[4].Split(',');
            if (ProbeResult.F(c[3]) < 0.99f) continue;
            var colour = (R: int.Parse(c[0], CultureInfo.InvariantCulture), G: int.Parse(c[1], CultureInfo.InvariantCulture), B: int.Parse(c[2], CultureInfo.InvariantCulture));
            // The face's middle band, under its caption's letters and round ends alike: mostly the face's own colour.
            var middle = new Rect(face.X + face.Width * 0.1f, face.Y + face.Height * 0.1f, face.Width * 0.8f, face.Height * 0.8f);
            float own = shot.Share(middle, p => Math.Abs(p.R * 255f - colour.R) < 24f && Math.Abs(p.G * 255f - colour.G) < 24f && Math.Abs(p.B * 255f - colour.B) < 24f);
            Assert.True(own > 0.5f, $"{name}: only {own:P0} of the button {b[1]} ({middle}) shows its colour {b[4]}");
        }

        var lines = run.All("end-line").Where(v => v[0] == name)
            .Select(v => (Id: v[1], Line: ProbeResult.R(v[2]), Owner: v[3], OwnerRect: v[4] == "-" ? (Rect?)null : ProbeResult.R(v[4]), Words: v[5])).ToList();
        Assert.True(lines.Count >= buttons.Length + 2, $"{name}: only {lines.Count} lines drawn");
        foreach (var l in lines)
        {
            Assert.True(Inside(l.Line, screen), $"{name}: '{l.Words}' at {l.Line} leaves the screen {screen}");
            if (l.OwnerRect is { } owner)
                Assert.True(Inside(l.Line, owner, 1f), $"{name}: '{l.Words}' at {l.Line} leaves its {l.Owner} {owner}");
            else if (Contains(card, l.Line.Center))
                Assert.True(Inside(l.Line, card), $"{name}: '{l.Words}' at {l.Line} runs off the card {card}");
            else
                Assert.True(bands.Any(b => Contains(b, l.Line.Center) && Inside(l.Line, b)), $"{name}: '{l.Words}' at {l.Line} is on no panel (card {card}, ribbon {string.Join(" ", bands)})");
        }
        for (int i = 0; i < lines.Count; i++)
            for (int j = i + 1; j < lines.Count; j++)
                if (lines[i].Id != lines[j].Id)
                    Assert.False(Overlap(lines[i].Line, lines[j].Line), $"{name}: '{lines[i].Words}' {lines[i].Line} overlaps '{lines[j].Words}' {lines[j].Line}");
    }
}
