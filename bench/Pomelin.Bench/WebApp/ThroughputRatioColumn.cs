/*
 * Adds a summary column that divides the baseline's mean time by the benchmark's own, which equals
 * the throughput ratio only while both move the same number of bytes.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Pomelin.Bench.WebApp;

/// <summary>How many bytes a benchmark moves per second against its category's baseline: baseline time over its own.</summary>
public sealed class ThroughputRatioColumn : IColumn
{
    public string Id => nameof(ThroughputRatioColumn);
    public string ColumnName => "Throughput/baseline";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Throughput over the baseline's in the same category (goal: at least 0.8)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        var own = summary[benchmarkCase]?.ResultStatistics;
        var reference = baseline is null ? null : summary[baseline]?.ResultStatistics;
        // With no baseline in the group, or no statistics for either side, there is nothing to
        // compare; the check on the mean also avoids dividing by zero.
        if (own is null || reference is null || own.Mean <= 0)
        {
            return "?";
        }
        // Higher is better: a baseline of 100 ms against 125 ms gives 0.80.
        return (reference.Mean / own.Mean).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
