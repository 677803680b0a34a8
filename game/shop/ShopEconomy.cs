using System.Globalization;
using System.Text;

namespace Antline;

/// <summary>Gold earned on one level of the catalogue (numbered as the game numbers it, the tutorials first), and in all up to it.</summary>
public sealed record EconomyLine(int Level, string Key, int Skilled, int Casual, long SkilledTotal, long CasualTotal);

/// <summary>One purchase (an item, or one step of an upgrade) and the level by whose end each player's gold so far pays for it; null: not by the last level.</summary>
public sealed record PurchaseReach(ShopItem Item, int Step, int Price, int? Skilled, int? Casual);

/// <summary>
/// The shop's economy from the level report's rows: the gold the skilled and the casual player
/// earn on each level, and the level by which the gold each has earned so far first pays for
/// each purchase (each on its own: what a player could buy there, not what a player who bought
/// everything before it still could). The goal the prices are tuned to, on the casual player,
/// who earns less: a first purchase by level <see cref="FirstBy"/>, then something new at most
/// <see cref="MaxGap"/> levels apart up to level <see cref="CadenceUntil"/>, and everything by
/// the last level.
/// </summary>
public static class ShopEconomy
{
    public const int FirstBy = 3;
    public const int MaxGap = 4;
    public const int CadenceUntil = 30;

    public static List<EconomyLine> Lines(IReadOnlyList<LevelReportRow> rows)
    {
        var lines = new List<EconomyLine>();
        long skilled = 0, casual = 0;
        int level = 0;
        foreach (var key in rows.Where(r => !r.Upgraded).Select(r => r.Level).Distinct())
        {
            level++;
            int s = rows.FirstOrDefault(r => r.Level == key && r.Player == Autoplay.PlayerStyle.Skilled && !r.Upgraded)?.Gold ?? 0;
            int c = rows.FirstOrDefault(r => r.Level == key && r.Player == Autoplay.PlayerStyle.Casual && !r.Upgraded)?.Gold ?? 0;
            skilled += s;
            casual += c;
            lines.Add(new EconomyLine(level, key, s, c, skilled, casual));
        }
        return lines;
    }

    public static List<PurchaseReach> Reach(IReadOnlyList<EconomyLine> lines, ShopCatalogue prices)
    {
        var reach = new List<PurchaseReach>();
        foreach (var (item, step, price) in prices.Purchases())
            reach.Add(new PurchaseReach(item, step, price,
                lines.FirstOrDefault(l => l.SkilledTotal >= price)?.Level,
                lines.FirstOrDefault(l => l.CasualTotal >= price)?.Level));
        return reach;
    }

    /// <summary>Where the casual player's path misses the goal; empty when it meets it.</summary>
    public static List<string> Faults(IReadOnlyList<EconomyLine> lines, IReadOnlyList<PurchaseReach> reach)
    {
        var faults = new List<string>();
        foreach (var r in reach.Where(r => r.Casual is null))
            faults.Add($"{Name(r)} ({r.Price} gold) is out of the casual player's reach by the last level ({(lines.Count > 0 ? lines[^1].CasualTotal : 0)} gold earned)");
        var levels = reach.Where(r => r.Casual is not null).Select(r => r.Casual!.Value).Distinct().Order().ToList();
        if (levels.Count == 0 || levels[0] > FirstBy)
            faults.Add($"the casual player's first purchase comes at level {(levels.Count > 0 ? levels[0] : 0)}, not by level {FirstBy}");
        for (int i = 1; i < levels.Count; i++)
            if (levels[i] - levels[i - 1] > MaxGap && levels[i - 1] < CadenceUntil)
                faults.Add($"the casual player finds nothing new from level {levels[i - 1]} to level {levels[i]}");
        int until = Math.Min(CadenceUntil, lines.Count);
        if (levels.Count > 0 && until - levels[^1] >= MaxGap)
            faults.Add($"the casual player finds nothing new after level {levels[^1]}");
        return faults;
    }

    public static string Name(PurchaseReach r) => r.Item.IsLook ? r.Item.Name : $"{r.Item.Name} {r.Step + 1}/{r.Item.Steps}";

    /// <summary>The two tables as Markdown: gold per level, and each purchase's level.</summary>
    public static string Table(IReadOnlyList<EconomyLine> lines, IReadOnlyList<PurchaseReach> reach)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| No. | Level | Skilled gold | Skilled total | Casual gold | Casual total |");
        sb.AppendLine("|---:|---|---:|---:|---:|---:|");
        foreach (var l in lines)
            sb.Append("| ").Append(l.Level.ToString(inv)).Append(" | ").Append(l.Key.Replace("levels/", "", StringComparison.Ordinal))
              .Append(" | ").Append(l.Skilled.ToString(inv)).Append(" | ").Append(l.SkilledTotal.ToString(inv))
              .Append(" | ").Append(l.Casual.ToString(inv)).Append(" | ").Append(l.CasualTotal.ToString(inv)).AppendLine(" |");
        sb.AppendLine();
        sb.AppendLine("| Purchase | Price | Skilled by level | Casual by level |");
        sb.AppendLine("|---|---:|---:|---:|");
        foreach (var r in reach)
            sb.Append("| ").Append(Name(r)).Append(" | ").Append(r.Price.ToString(inv))
              .Append(" | ").Append(r.Skilled?.ToString(inv) ?? "-").Append(" | ").Append(r.Casual?.ToString(inv) ?? "-").AppendLine(" |");
        return sb.ToString();
    }
}
