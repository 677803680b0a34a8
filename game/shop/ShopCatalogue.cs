using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Antline;

/// <summary>A shop content file that is not one: the file, the field and what was wrong with it.</summary>
public sealed class ShopFileException(string file, string field, string reason)
    : Exception($"{file}: {field}: {reason}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Reason { get; } = reason;
}

/// <summary>
/// What everything in the shop costs, read from the content file "shop.json": one price curve
/// (price of tier t = base × (t + 1)^power, rounded to a multiple of roundTo) and each item's
/// tier on it; an upgrade names one tier per step, each above the last, so its steps cost more
/// and more. Read strictly, like a level file: UTF-8 JSON of at most <see cref="MaxFileBytes"/>
/// bytes, no field it does not know, none given twice, every number whole and in its range,
/// every item of <see cref="ShopItems.All"/> priced once and nothing else; any fault is a
/// <see cref="ShopFileException"/> naming the field.
/// </summary>
public sealed class ShopCatalogue
{
    public const string AssetKey = "shop";
    public const string FileName = AssetKey + ".json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxTier = 40;
    public const int MaxBase = 100_000;
    public const double MinPower = 0.5, MaxPower = 3.0;
    public const int MaxRoundTo = 1000;

    private readonly Dictionary<string, int[]> _tiers;

    public int Base { get; }
    public double Power { get; }
    public int RoundTo { get; }

    private ShopCatalogue(int @base, double power, int roundTo, Dictionary<string, int[]> tiers)
    {
        Base = @base;
        Power = power;
        RoundTo = roundTo;
        _tiers = tiers;
    }

    /// <summary>The price of a tier on the curve.</summary>
    public int PriceOfTier(int tier)
    {
        double raw = Base * Math.Pow(tier + 1, Power);
        long rounded = (long)Math.Round(raw / RoundTo, MidpointRounding.AwayFromZero) * RoundTo;
        return (int)Math.Clamp(rounded, RoundTo, int.MaxValue);
    }

    /// <summary>The price of step <paramref name="step"/> (0 for the first) of <paramref name="item"/>.</summary>
    public int Price(ShopItem item, int step = 0) => PriceOfTier(_tiers[item.Id][step]);

    /// <summary>Every purchase there is, as (item, step, price), cheapest first (ties in shop order).</summary>
    public IReadOnlyList<(ShopItem Item, int Step, int Price)> Purchases()
    {
        var all = new List<(ShopItem, int, int)>();
        foreach (var item in ShopItems.All)
            for (int s = 0; s < item.Steps; s++) all.Add((item, s, Price(item, s)));
        return all.OrderBy(p => p.Item3).ToList();
    }

    /// <summary>Reads and checks the shop file's bytes; <paramref name="file"/> names it in errors.</summary>
    public static ShopCatalogue Read(string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ShopFileException(file, "(file)", $"larger than {MaxFileBytes} bytes");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ShopFileException(file, "(file)", "not UTF-8 text"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 6, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ShopFileException(file, "(file)", "not JSON: " + e.Message); }
        using (doc)
        {
            var root = Object(file, "(root)", doc.RootElement, "version", "curve", "items", "upgrades");
            int version = Whole(file, "version", root["version"], 1, 1);
            _ = version;
            var curve = Object(file, "curve", root["curve"], "base", "power", "roundTo");
            int @base = Whole(file, "curve.base", curve["base"], 1, MaxBase);
            double power = Number(file, "curve.power", curve["power"], MinPower, MaxPower);
            int roundTo = Whole(file, "curve.roundTo", curve["roundTo"], 1, MaxRoundTo);

            var looks = ShopItems.All.Where(i => i.IsLook).Select(i => i.Id).ToArray();
            var upgrades = ShopItems.All.Where(i => !i.IsLook).Select(i => i.Id).ToArray();
            var items = Object(file, "items", root["items"], looks);
            var steps = Object(file, "upgrades", root["upgrades"], upgrades);
            var tiers = new Dictionary<string, int[]>(StringComparer.Ordinal);
            foreach (var id in looks) tiers[id] = [Whole(file, "items." + id, items[id], 0, MaxTier)];
            foreach (var id in upgrades)
            {
                string field = "upgrades." + id;
                var list = steps[id];
                if (list.ValueKind != JsonValueKind.Array) throw new ShopFileException(file, field, "must be a list of tiers");
                if (list.GetArrayLength() != ShopItems.UpgradeSteps)
                    throw new ShopFileException(file, field, $"must name {ShopItems.UpgradeSteps} tiers, one per step, not {list.GetArrayLength()}");
                var t = new int[ShopItems.UpgradeSteps];
                for (int s = 0; s < t.Length; s++)
                {
                    t[s] = Whole(file, $"{field}[{s}]", list[s], 0, MaxTier);
                    if (s > 0 && t[s] <= t[s - 1]) throw new ShopFileException(file, $"{field}[{s}]", $"tier {t[s]} is not above the step before ({t[s - 1]}): each step must cost more");
                }
                tiers[id] = t;
            }
            return new ShopCatalogue(@base, power, roundTo, tiers);
        }
    }

    /// <summary>Loads the run's shop file through the content loader; throws <see cref="ShopFileException"/> or <see cref="ContentLoadException"/>.</summary>
    public static ShopCatalogue Load()
    {
        var doc = ContentLoader.LoadAsset(AssetKey, ShopJson.Default.JsonElement);
        return Read(FileName, Encoding.UTF8.GetBytes(doc.GetRawText()));
    }

    /// <summary>Reads the shop file from disk (for tools and tests); errors name the path as given.</summary>
    public static ShopCatalogue ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes) throw new ShopFileException(path, "(file)", $"larger than {MaxFileBytes} bytes");
        return Read(path, System.IO.File.ReadAllBytes(path));
    }

    // An object holding exactly the members named, each once.
    private static Dictionary<string, JsonElement> Object(string file, string field, JsonElement e, params string[] members)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ShopFileException(file, field, "must be an object");
        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = field == "(root)" ? p.Name : field + "." + p.Name;
            if (!members.Contains(p.Name, StringComparer.Ordinal)) throw new ShopFileException(file, Shown(at), "is not a field of the shop file");
            if (!found.TryAdd(p.Name, p.Value)) throw new ShopFileException(file, Shown(at), "is given twice");
        }
        foreach (var m in members)
            if (!found.ContainsKey(m)) throw new ShopFileException(file, field == "(root)" ? m : field + "." + m, "is missing");
        return found;
    }

    private static string Shown(string name) => Engine.Printable.Shown(name, 80);

    private static int Whole(string file, string field, JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new ShopFileException(file, field, "must be a whole number");
        if (v < min || v > max) throw new ShopFileException(file, field, $"{v} is outside {min}..{max}");
        return v;
    }

    private static double Number(string file, string field, JsonElement e, double min, double max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v))
            throw new ShopFileException(file, field, "must be a number");
        if (v < min || v > max)
            throw new ShopFileException(file, field, $"{v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }
}
