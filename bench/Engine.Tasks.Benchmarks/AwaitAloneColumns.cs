/*
 * Adds two columns to the BenchmarkDotNet summary by registering one column class twice, once for
 * each value of its ratio flag. Cells are computed from the finished reports: the FramesOnly mean
 * is taken off the row's mean, and in ratio mode the result is divided by the baseline's own
 * difference.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Engine.Tasks.Benchmarks;

/// <summary>
/// Every await row steps the same frames as <see cref="BenchmarkFrameAwaits.FramesOnly"/>; these columns take
/// that row's mean off, so the await's own cost stands beside the frame's, and compare it with the baseline's.
/// </summary>
public sealed class AwaitAloneConfig : ManualConfig
{
    public AwaitAloneConfig()
    {
        AddColumn(new AwaitAloneColumn(ratio: false), new AwaitAloneColumn(ratio: true));
    }
}

internal sealed class AwaitAloneColumn(bool ratio) : IColumn
{
    /// <summary>
    /// The two instances share a class, so the Id has to tell them apart.
    /// </summary>
    public string Id => ratio ? "AwaitAloneRatio" : "AwaitAlone";

    public string ColumnName => ratio ? "Await ratio" : "Await alone";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => ratio ? 1 : 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => ratio
        ? "Await alone over the baseline's await alone"
        : "Mean less the mean of FramesOnly (the frame an await waits for), with the spread of both";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var frames = Statistics(summary, c => c.Descriptor.WorkloadMethod.Name == nameof(BenchmarkFrameAwaits.FramesOnly));
        var own = summary[benchmarkCase]?.ResultStatistics;
        // FramesOnly gets a dash too, since its difference from itself is zero.
        if (frames is null || own is null || benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(BenchmarkFrameAwaits.FramesOnly))
        {
            return "-";
        }

        var alone = own.Mean - frames.Mean;
        if (!ratio)
        {
            // Deviations of separate measurements combine as the root of summed squares: 3 ns and
            // 4 ns give 5 ns.
            var spread = Math.Sqrt((own.StandardDeviation * own.StandardDeviation) + (frames.StandardDeviation * frames.StandardDeviation));
            return string.Create(CultureInfo.InvariantCulture, $"{alone:0.0} ns ± {spread:0.0}");
        }

        // With frames at 100 ns, a row at 130 and the baseline at 160, the ratio is 30 / 60 =
        // 0.50.
        var baseline = Statistics(summary, c => c.Descriptor.Baseline);
        return baseline is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{alone / (baseline.Mean - frames.Mean):0.00}");
    }

    /// <summary>
    /// Takes the first matching report; null when none matches, as when a filter left that
    /// benchmark out, or when it has no results.
    /// </summary>
    private static BenchmarkDotNet.Mathematics.Statistics? Statistics(Summary summary, Func<BenchmarkCase, bool> which) =>
        summary.Reports.FirstOrDefault(r => which(r.BenchmarkCase))?.ResultStatistics;
}
