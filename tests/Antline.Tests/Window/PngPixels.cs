using System.Buffers.Binary;
using System.IO.Compression;

namespace Antline.Tests.Window;

/// <summary>
/// The pixels of a PNG as the window's screenshots write them (8 bits per channel, RGB or RGBA,
/// not interlaced), read with the standard library only, and the questions the window tests ask
/// of a screenshot. Rows count from the top; a <see cref="Rect"/> is in the UI's screen pixels,
/// from the bottom-left.
/// </summary>
internal sealed class PngPixels
{
    private readonly byte[] _rgb;

    private PngPixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="row"/> from the top.</summary>
    public (int R, int G, int B) At(int x, int row)
    {
        int i = (row * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="row"/> from the top, as the engine's colour (opaque).</summary>
    public Color ColourAt(int x, int row)
    {
        var (r, g, b) = At(x, row);
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>How many different colours the picture holds.</summary>
    public int DistinctColours
    {
        get
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < _rgb.Length; i += 3) seen.Add(_rgb[i] | (_rgb[i + 1] << 8) | (_rgb[i + 2] << 16));
            return seen.Count;
        }
    }

    /// <summary>The share of a region's pixels that are white (every channel above 235), x and y from the top-left.</summary>
    public float WhiteShare(int x, int y, int w, int h) => Region(x, y, w, h, c => c.R > 235 && c.G > 235 && c.B > 235);

    /// <summary>The mean brightness (0..255) of a region, x and y from the top-left.</summary>
    public float Brightness(int x, int y, int w, int h)
    {
        double sum = 0;
        int n = 0;
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                var (r, g, b) = At(i, j);
                sum += (r + g + b) / 3.0;
                n++;
            }
        return n == 0 ? 0f : (float)(sum / n);
    }

    /// <summary>The share of a region's pixels (x and y from the top-left, cut to the picture) that pass <paramref name="test"/>.</summary>
    public float Region(int x, int y, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        int hit = 0, n = 0;
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                n++;
                if (test(At(i, j))) hit++;
            }
        return n == 0 ? 0f : hit / (float)n;
    }

    /// <summary>The share of the pixels inside <paramref name="rect"/> (UI pixels, origin bottom-left) that pass <paramref name="test"/>.</summary>
    public float Share(Rect rect, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)MathF.Ceiling(rect.Y); y < (int)rect.YMax; y++)
            for (int x = (int)MathF.Ceiling(rect.X); x < (int)rect.XMax; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                all++;
                if (test(ColourAt(x, Height - 1 - y))) hit++;
            }
        return all == 0 ? 0f : hit / (float)all;
    }

    public static PngPixels Read(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at '{path}'");
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"'{path}' is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, var k => throw new NotSupportedException($"PNG colour type {k}") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgb = new byte[width * height * 3];
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? line[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                line[i] = (byte)(src[i] + predicted);
            }
            for (int x = 0; x < width; x++)
                for (int c = 0; c < 3; c++) rgb[(y * width + x) * 3 + c] = line[x * channels + c];
            (previous, line) = (line, previous);
        }
        return new PngPixels(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
