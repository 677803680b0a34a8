/*
 * Adds a results column with the cost of one ant: a case's method name looks up its crowd size in
 * the map given to the constructor, then the baseline's mean is taken off its own and the rest is
 * divided by that size.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A column with the mean time above the baseline's, divided by the crowd size of the case.</summary>
public sealed class PerAntColumn : IColumn
{
    private readonly IReadOnlyDictionary<string, int> _antsByMethod;

    public PerAntColumn(IReadOnlyDictionary<string, int> antsByMethod) => _antsByMethod = antsByMethod;

    public string Id => nameof(PerAntColumn);
    public string ColumnName => "Per ant";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "Mean frame time above the baseline's, divided by the number of ants";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case outside the map, such as the baseline with no ants, shows a dash, so nothing is
        // divided by its count.
        if (!_antsByMethod.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out int ants)) return "-";
        var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline);
        double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        double? baseMean = baseline is null ? null : summary[baseline]?.ResultStatistics?.Mean;
        if (mean is null || baseMean is null) return "?";
        // Means are in nanoseconds: 350,000 for 500 ants over a baseline of 100,000 gives 500.0
        // ns.
        return $"{(mean.Value - baseMean.Value) / ants:N1} ns";
    }
}
