/*
 * Adds a summary column that turns a case's mean time into a rate. BenchmarkDotNet asks GetValue
 * for each row, and the overload that takes a style forwards to the one that does the arithmetic,
 * so both give the same text.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Pelacor.Bench;

/// <summary>The mean time per message turned into messages a second, the figure the targets are in.</summary>
public sealed class MessagesPerSecondColumn : IColumn
{
    public string Id => nameof(MessagesPerSecondColumn);
    public string ColumnName => "Messages/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "messages delivered per second (1 / mean time per message)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // A case with no report or statistics, as after a failed run, shows a dash; so does a mean
        // of zero, which can't be divided by.
        if (report?.ResultStatistics is not { } stats || stats.Mean <= 0) return "-";
        // The mean is in nanoseconds, hence 1e9: 2,000 ns a message gives 500,000. The invariant
        // culture keeps the separators alike on every machine.
        return (1e9 / stats.Mean).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
