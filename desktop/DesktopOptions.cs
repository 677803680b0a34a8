using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// How the window is opened, from the command line: --windowed WxH, --fullscreen, --screenshot
/// FILE, --quit-after SECONDS. Without --windowed or --fullscreen the window takes the place it
/// was left in (kept in the preferences), or on the first run a portrait size that fits the monitor.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>The designed portrait window, 9:16; the first window is this times the desktop's scale, within the monitor.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }

    /// <summary>
    /// True when the command line placed the window (--windowed or --fullscreen): that run opens as
    /// told and leaves the player's remembered place alone, so scripted and test runs never
    /// overwrite it.
    /// </summary>
    public bool PlacementGiven { get; set; }
    /// <summary>The window's title (and its class, which a launcher matches): the program's name unless told.</summary>
    public string Title { get; set; } = Application.ProductName;

    /// <summary>Save the frame shown when <see cref="QuitAfterSeconds"/> run out as a PNG, then exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Write every shown frame's duration in milliseconds to this file, one a line, when the window closes.</summary>
    public string? FrameTimesPath { get; set; }

    /// <summary>End the run after this many seconds of real time; null runs until the window closes.</summary>
    public float? QuitAfterSeconds { get; set; }

    /// <summary>The content folder fonts are loaded from; defaults to "content" beside the program.</summary>
    public string ContentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The window's icon, a PNG; by default "icon.png" in <see cref="ContentFolder"/>. A missing file leaves the system's icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>The icon file the window loads.</summary>
    public string IconFile => IconPath ?? Path.Combine(ContentFolder, "icon.png");

    /// <summary>Multisampled edges; costly on software GL, so off unless asked for.</summary>
    public bool Antialias { get; set; }

    /// <summary>Draws as fast as the machine can, with no frame-rate cap (a benchmark's run).</summary>
    public bool Uncapped { get; set; }

    /// <summary>When a screenshot is asked for without a time, it is taken after this long.</summary>
    public const float DefaultScreenshotDelay = 2f;

    /// <summary>
    /// Reads the window options from <paramref name="args"/> and returns the arguments it did not
    /// know in <paramref name="rest"/>, in order, for the program to read.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new DesktopOptions();
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--windowed":
                    {
                        string v = Value(args, ref i, a);
                        if (!TryParseSize(v, out int w, out int h))
                            throw new ArgumentException($"--windowed expects WIDTHxHEIGHT (for example 540x960), not '{v}'.");
                        o.Width = w;
                        o.Height = h;
                        o.Fullscreen = false;
                        o.PlacementGiven = true;
                        break;
                    }
                case "--fullscreen":
                    o.Fullscreen = true;
                    o.PlacementGiven = true;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i, a);
                    break;
                case "--quit-after":
                    {
                        string v = Value(args, ref i, a);
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0f) || float.IsInfinity(s))
                            throw new ArgumentException($"--quit-after expects a number of seconds, not '{v}'.");
                        o.QuitAfterSeconds = s;
                        break;
                    }
                case "--frame-times":
                    o.FrameTimesPath = Value(args, ref i, a);
                    break;
                case "--antialias":
                    o.Antialias = true;
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        if (o.ScreenshotPath is not null && o.QuitAfterSeconds is null) o.QuitAfterSeconds = DefaultScreenshotDelay;
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }
}
