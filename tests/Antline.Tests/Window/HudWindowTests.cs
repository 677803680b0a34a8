using System.Text.Json;
using Antline.Tests.Replays;

namespace Antline.Tests.Window;

/// <summary>
/// What a player sees of the HUD and the end screen in a real window of every shape: each test
/// plays one moment in <see cref="WindowProbe"/> (a child process under Xvfb) and checks the
/// rectangles the window drew and the screenshots it saved.
/// </summary>
[Collection(ChildRuns.Window)]
public class HudWindowTests
{
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f)
        => inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack;

    private static bool Grey(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.12f;

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("720x1280")]
    [InlineData("1080x1920")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void A_picked_up_gem_flies_as_the_counters_gem_from_the_gem_to_the_counter(string size)
    {
        var run = ProbeRun.Start("gem", size);
        var coin = ProbeResult.P(run.One("coin")[0]);
        var frames = run.All("icon").Select(v => (Frame: int.Parse(v[0]), Icon: ProbeResult.R(v[1]), Stat: ProbeResult.R(v[2]))).ToList();
        Assert.True(frames.Count > 10, $"the icon flew for {frames.Count} frames");

        // Drawn first on the gem's own screen point.
        var first = frames[0];
        Assert.Equal(-1, first.Frame);
        Assert.InRange(Vector2.Distance(first.Icon.Center, coin), 0f, 2f);
        // All the way, about the counter's gem in size (a picture, not a stretched box).
        foreach (var (frame, icon, stat) in frames)
        {
            Assert.InRange(icon.Width / stat.Width, 1f / 1.5f, 1.5f);
            Assert.Equal(icon.Width, icon.Height, 1);
        }
        // And it lands on the counter's gem.
        var last = frames[^1];
        Assert.True(Inside(new Rect(last.Icon.Center.X - 1f, last.Icon.Center.Y - 1f, 2f, 2f), last.Stat),
            $"the icon's last frame {last.Icon} is not on the counter's gem {last.Stat}");

        // On the screen it shows in the gem's colours, where the window says it drew it.
        var shot = PngPixels.Read(run.Shot("gem-flight"));
        var mid = frames.Single(f => f.Frame == 12).Icon;
        float gem = shot.Share(mid, c => c.B > 0.8f && c.B - c.R > 0.35f);
        Assert.True(gem > 0.5f, $"only {gem:P0} of the icon's rectangle {mid} is gem-blue on the screenshot");
    }

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("720x1280")]
    [InlineData("1080x1920")]
    [InlineData("1280x720")]
    public void Every_hint_of_every_level_is_drawn_inside_its_band(string size)
    {
        var run = ProbeRun.Start("hints", size);
        var hints = run.All("hint");
        // Counted from the files as written: this class runs nothing of the game in this process.
        int expected = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.json")
            .Sum(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.TryGetProperty("hints", out var h) ? h.GetArrayLength() : 0);
        Assert.Equal(expected, hints.Count);
        foreach (var h in hints)
        {
            var band = ProbeResult.R(h[1]);
            int lines = int.Parse(h[2]);
            Assert.True(lines >= 1, $"{h[0]} drew nothing");
            foreach (var line in h[3].Split(';').Select(ProbeResult.R))
                Assert.True(Inside(line, band), $"{h[0]} at {size}: a line {line} reaches out of the band {band}");
        }
    }

    [XvfbFact]
    public void A_won_level_keeps_its_gold_the_collect_is_spent_and_loading_sits_on_no_button()
    {
        var run = ProbeRun.Start("win", "540x960");
        // Seven gems picked up, a multiplier of three, collected: 7 + 21. The total never went down.
        var totals = run.All("total").Select(v => int.Parse(v[0])).ToList();
        Assert.True(totals.Count > 100);
        for (int i = 1; i < totals.Count; i++) Assert.True(totals[i] >= totals[i - 1], $"the total went from {totals[i - 1]} down to {totals[i]}");
        Assert.Equal(28, totals[^1]);
        Assert.Equal("28", run.One("stored")[0]);

        // Both collect buttons look spent: grey and faded, and they take no tap.
        var spent = run.One("spent");
        foreach (var colour in spent[..2])
        {
            var c = colour.Split(',').Select(ProbeResult.F).ToArray();
            Assert.True(Grey(new Color(c[0], c[1], c[2])), $"a spent button's face is {colour}");
            Assert.True(c[3] < 0.8f, $"a spent button's face is not faded: {colour}");
        }
        Assert.Equal(["0", "0"], spent[2..]);
        var buttons = run.One("buttons").Select(ProbeResult.R).ToArray();
        var shot = PngPixels.Read(run.Shot("collected"));
        foreach (var b in buttons[..2])
        {
            float grey = shot.Share(b, Grey);
            Assert.True(grey > 0.6f, $"only {grey:P0} of a spent button {b} is grey on the screenshot");
        }

        // "LOADING..." shows where no button was.
        var loading = run.One("loading");
        var pill = ProbeResult.R(loading[0]);
        Assert.Equal("1", loading[1]);
        Assert.All(buttons, b => Assert.False(Overlap(pill, b), $"the loading pill {pill} sits on a button {b}"));
    }

    [XvfbFact]
    public void A_won_level_left_by_closing_the_window_keeps_its_gold_at_face_value()
    {
        var run = ProbeRun.Start("win-quit", "540x960");
        Assert.Equal("4", run.One("total")[0]);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataFolder, PreferenceStore.FileName)));
        Assert.Equal(4, prefs.RootElement.GetProperty(EndScreenController.GoldKey).GetInt32());
    }

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void The_lose_screen_says_what_killed_the_leader_and_nothing_sticks_out_of_its_card(string size)
    {
        var run = ProbeRun.Start("lose", size);
        var card = ProbeResult.R(run.One("card")[0]);
        foreach (var image in run.All("image"))
            Assert.True(Inside(ProbeResult.R(image[1]), card), $"{image[0]} {image[1]} sticks out of the card {card}");
        Assert.DoesNotContain(run.All("image"), i => i[0] == "Multiplier");
        Assert.Equal(["1", "Cut_by_a_knife"], run.One("cause"));
        // The lost run's five gems were only shown: the HUD shows the stored total again.
        Assert.Equal("5", run.One("total-before")[0]);
        Assert.Equal(["0", "0"], run.One("total-after"));
        Assert.Empty(run.All("icon-left"));
    }

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("720x1280")]
    [InlineData("1080x1920")]
    [InlineData("1280x720")]
    public void The_level_title_on_the_first_screen_crosses_no_prop(string size)
    {
        var run = ProbeRun.Start("start", size);
        var title = run.All("title").Select(v => ProbeResult.R(v[0])).ToList();
        Assert.NotEmpty(title);
        var props = run.All("prop");
        Assert.NotEmpty(props);
        foreach (var prop in props)
            foreach (var line in title)
                Assert.False(Overlap(line, ProbeResult.R(prop[1])), $"the title {line} crosses {prop[0]} {prop[1]} at {size}");
    }

    [XvfbTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void The_frame_overlay_leaves_the_buttons_free_and_M_says_what_it_did(string size)
    {
        var run = ProbeRun.Start("corners", size);
        var overlay = ProbeResult.R(run.One("overlay")[0]);
        Assert.True(overlay.Width > 10f, "the overlay is drawn");
        Assert.False(Overlap(overlay, ProbeResult.R(run.One("pause")[0])), "the overlay covers the pause button");
        Assert.False(Overlap(overlay, ProbeResult.R(run.One("total")[0])), "the overlay covers the gold total");
        Assert.Equal(["1", SoundToast.OffText.Replace(' ', '_'), "1"], run.One("toast"));
        Assert.Equal(["0"], run.One("toast-later"));
        Assert.Equal(["1", SoundToast.OnText.Replace(' ', '_')], run.One("toast-again"));
    }

    [XvfbFact]
    public void The_lift_panel_the_marks_and_the_end_screen_show_one_multiplier()
    {
        var run = ProbeRun.Start("lift", "540x960", "--seed", "1");
        var frames = run.All("lift").Select(v => (Panel: int.Parse(v[0]), Marks: int.Parse(v[1]), End: int.Parse(v[2]), Count: v[3])).ToList();
        Assert.True(frames.Count > 30, $"only {frames.Count} frames of the finish");
        foreach (var f in frames)
        {
            if (f.Panel > 0 && f.Marks > 0) Assert.Equal(f.Marks, f.Panel);
            if (f.Panel > 0 && f.End > 0) Assert.Equal(f.End, f.Panel);
            Assert.NotEqual("0_ANTS_HOME", f.Count);
        }
        int won = int.Parse(run.One("won")[0]);
        Assert.Equal(won, frames.Last(f => f.Panel > 0).Panel);
        Assert.Contains(frames, f => f.End == won);
    }
}

/// <summary>A table of window cases, run only where a virtual screen can be opened (xvfb-run).</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (WindowReplayTests.XvfbRun is null) Skip = "xvfb-run is not installed: no virtual screen to open the window on";
    }
}
