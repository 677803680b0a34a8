using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The TTF fonts the window draws text with, loaded from the game's content folder (never from
/// the system): "fonts/DejaVuSans.ttf" and "fonts/DejaVuSans-Bold.ttf".
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 96;
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _ownsRegular, _ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>False when a font file was missing or unreadable and raylib's small built-in font stands in.</summary>
    public bool Loaded => _ownsRegular && _ownsBold;

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads both fonts from <paramref name="contentFolder"/>/fonts; a missing file logs an error.</summary>
    public static FontSet Load(string contentFolder)
    {
        var (regular, okR) = LoadOne(Path.Combine(contentFolder, "fonts", RegularFile));
        var (bold, okB) = LoadOne(Path.Combine(contentFolder, "fonts", BoldFile));
        if (!okB && okR) bold = regular;
        return new FontSet(regular, okR, bold, okB);
    }

    private static (Font, bool) LoadOne(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Font file not found: '{path}'. Text falls back to the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Font file could not be loaded: '{path}'. Text falls back to the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    /// <summary>Printable ASCII, Latin-1, and the few typographic signs labels use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}
