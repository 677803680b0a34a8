using System.Globalization;
using Antline.Tests.Replays;
using Xunit.Abstractions;

namespace Antline.Tests.Window;

/// <summary>
/// The settings in a real window (<see cref="WindowProbe"/>, a child process under Xvfb): the
/// choices made by keys come back in the next run; and the colour-blind palette keeps the spray
/// clouds apart from the cloth and the food in the rendered pixels under simulated colour
/// blindness. How every page fits each screen is <see cref="ScreensWindowTests"/>'.
/// </summary>
[Collection(ChildRuns.Window)]
public class SettingsWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void Settings_chosen_by_keys_come_back_after_a_restart()
    {
        string data = HeadlessHost.NewTempFolder();
        var first = ProbeRun.StartIn("settings-set", null, data);
        Dictionary<string, int> Settings(ProbeResult r) => r.All("setting").ToDictionary(v => v[0], v => int.Parse(v[1], CultureInfo.InvariantCulture));
        var chosen = Settings(first);
        Assert.Equal((int)WindowMode.Fullscreen, chosen[GameSettings.DisplayMode.Key]);
        Assert.Equal("Frame_Cap", first.One("focus")[0]);
        Assert.Equal(1, chosen[GameSettings.FrameCap.Key]);
        Assert.Equal((int)Key.J, chosen[GameSettings.SteerLeftKey.Key]);
        Assert.Equal(1, chosen[GameSettings.ColourBlindPalette.Key]);
        Assert.Equal(125, chosen[GameSettings.UiScale.Key]);

        var second = ProbeRun.StartIn("settings-read", null, data);
        Assert.Equal(chosen, Settings(second));
        // Exclusive fullscreen again, in the monitor's mode (the virtual screen's 2000 x 2000), or,
        // where the window system keeps the mode to itself, borderless over the monitor, said on the log.
        var mode = second.One("mode");
        Assert.Equal("Fullscreen", mode[0]);
        Assert.Equal(("2000", "2000"), (mode[2], mode[3]));
        Assert.Contains("Window placed: ", second.Errors);
        Assert.Contains("fullscreen (exclusive), on a monitor", second.Errors);
        if (mode[1] == "1") Assert.Contains("Exclusive fullscreen was not given", second.Errors);
        else Assert.Contains("Exclusive fullscreen: 2000x2000 pixels, the monitor's mode 2000x2000.", second.Errors);
        var prefs = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
        Assert.Matches("\"WindowFullscreen\":\\s*2", prefs);
        Assert.Equal(1.25f, ProbeResult.F(second.One("scale")[0]), 3);
        Assert.Contains("\"KeySteerLeft\"", prefs);
    }

    /// <summary>Least colour difference (CIE76 ΔE in L*a*b*) the safe palette keeps between a hazard and the cloth or the food, under each vision.</summary>
    public const double LeastDifference = 30;

    [XvfbFact]
    public void The_colour_blind_palette_keeps_spray_clouds_apart_from_the_cloth_and_the_food_under_each_simulation()
    {
        var run = ProbeRun.Start("palette", "540x960");
        foreach (var counts in run.All("counts"))
            Assert.All(counts, c => Assert.True(int.Parse(c, CultureInfo.InvariantCulture) > 0, "a class with nothing to mask"));
        var report = new List<string>();
        var least = new Dictionary<string, double>();
        foreach (var palette in new[] { "usual", "safe" })
        {
            var scene = PngPixels.Read(run.Shot(palette + "-scene"));
            var classes = Classify(scene, PngPixels.Read(run.Shot(palette + "-hazard")), PngPixels.Read(run.Shot(palette + "-food")), PngPixels.Read(run.Shot(palette + "-track")));
            Assert.True(classes.Hazard.Count > 500, $"{palette}: {classes.Hazard.Count} hazard pixels");
            Assert.True(classes.Food.Count > 500, $"{palette}: {classes.Food.Count} food pixels");
            Assert.True(classes.Track.Count > 5000, $"{palette}: {classes.Track.Count} track pixels");
            double worst = double.MaxValue;
            foreach (var (vision, m) in ColourVision.Simulations)
            {
                var hazard = ColourVision.MeanLab(classes.Hazard, m);
                var track = ColourVision.MeanLab(classes.Track, m);
                var food = ColourVision.MeanLab(classes.Food, m);
                double toTrack = ColourVision.DeltaE(hazard, track), toFood = ColourVision.DeltaE(hazard, food);
                report.Add(string.Create(CultureInfo.InvariantCulture, $"{palette} {vision}: hazard-track {toTrack:0.0}, hazard-food {toFood:0.0}"));
                worst = Math.Min(worst, Math.Min(toTrack, toFood));
            }
            least[palette] = worst;
        }
        string all = string.Join("\n", report);
        output.WriteLine(all);
        Assert.True(least["safe"] >= LeastDifference, $"the safe palette keeps only ΔE {least["safe"]:0.0}\n{all}");
        Assert.True(least["safe"] > least["usual"], $"the safe palette is no better than the usual one\n{all}");
    }

    private sealed record Classes(List<(int R, int G, int B)> Hazard, List<(int R, int G, int B)> Food, List<(int R, int G, int B)> Track);

    // A pixel belongs to what changed it when that thing's materials turned magenta; a translucent
    // cloud over the cloth counts as the cloud, as the player reads it.
    private static Classes Classify(PngPixels scene, PngPixels hazard, PngPixels food, PngPixels track)
    {
        var c = new Classes(new(), new(), new());
        static bool Changed((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;
        for (int y = 0; y < scene.Height; y++)
            for (int x = 0; x < scene.Width; x++)
            {
                var p = scene.At(x, y);
                if (Changed(p, hazard.At(x, y))) c.Hazard.Add(p);
                else if (Changed(p, food.At(x, y))) c.Food.Add(p);
                else if (Changed(p, track.At(x, y))) c.Track.Add(p);
            }
        return c;
    }
}

/// <summary>
/// Colour vision deficiencies simulated on sRGB pixels: the matrices of Machado, Oliveira and
/// Fernandes (2009) at severity 1.0, applied to linear RGB; differences in CIE L*a*b* (D65).
/// </summary>
internal static class ColourVision
{
    public static readonly (string Name, double[,] Matrix)[] Simulations =
    [
        ("normal", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    private static double Linear(int c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>The pixel as seen with <paramref name="m"/>, in L*a*b*.</summary>
    public static (double L, double A, double B) Lab((int R, int G, int B) p, double[,] m)
    {
        double r0 = Linear(p.R), g0 = Linear(p.G), b0 = Linear(p.B);
        double r = Math.Clamp(m[0, 0] * r0 + m[0, 1] * g0 + m[0, 2] * b0, 0, 1);
        double g = Math.Clamp(m[1, 0] * r0 + m[1, 1] * g0 + m[1, 2] * b0, 0, 1);
        double b = Math.Clamp(m[2, 0] * r0 + m[2, 1] * g0 + m[2, 2] * b0, 0, 1);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static (double L, double A, double B) MeanLab(List<(int R, int G, int B)> pixels, double[,] m)
    {
        double l = 0, a = 0, b = 0;
        foreach (var p in pixels)
        {
            var c = Lab(p, m);
            l += c.L;
            a += c.A;
            b += c.B;
        }
        return (l / pixels.Count, a / pixels.Count, b / pixels.Count);
    }

    public static double DeltaE((double L, double A, double B) p, (double L, double A, double B) q)
        => Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
}
