/*
 * Adds a ratio column to the benchmark summary table, computing each cell on demand from the
 * finished summary's mean times and keeping no state between calls.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Pomelin.Bench.Play;

/// <summary>A play-scene frame's time over the one-avatar frame of the same run, the anchor of the three-avatar row.</summary>
public sealed class OneAvatarRatioColumn : IColumn
{
    public string Id => nameof(OneAvatarRatioColumn);
    public string ColumnName => "vs one avatar";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Time per frame over the one-avatar play frame's in the same run";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // The anchor is looked up by method name among the cases of this summary, so it is null
        // when a filter left PlaySceneWalking out of the run.
        var anchor = summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod.Name == nameof(PlaySceneBenchmark.PlaySceneWalking));
        var own = summary[benchmarkCase]?.ResultStatistics;
        var reference = anchor is null ? null : summary[anchor]?.ResultStatistics;
        // A missing anchor, a case without statistics or a non-positive mean gives a placeholder,
        // which also keeps the division below from a zero divisor.
        if (own is null || reference is null || reference.Mean <= 0)
        {
            return "?";
        }
        // Means of 6 ms and 4 ms give "1.50" in any locale; the anchor's own row gives "1.00".
        return (own.Mean / reference.Mean).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The style is ignored because a ratio has no time unit to convert.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
