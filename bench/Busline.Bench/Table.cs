/*
 * Collects benchmark results in memory and prints them as one text table whose columns fit their
 * longest entries. Section and Row append in display order, and Print reads the list without
 * changing it, so it shows what was added before the call. Fmt turns numbers into cell text in the
 * invariant culture, with a dash for NaN.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busline.Bench;

/// <summary>The one table the benchmark prints: section lines, then figure / value / goal rows.</summary>
internal sealed class Table
{
    /// <summary>
    /// A non-null Section marks a heading; Print tells the two kinds of entry apart by that alone.
    /// </summary>
    private readonly List<(string? Section, string Figure, string Value, string Goal)> _rows = new();

    public void Section(string title) => _rows.Add((title, string.Empty, string.Empty, string.Empty));

    public void Row(string figure, string value, string goal = "") => _rows.Add((null, figure, value, goal));

    public void Print(TextWriter to)
    {
        // The 2 added is the row indent, taken off again when padding. Section titles are not
        // measured, so a long one overhangs the rule. DefaultIfEmpty keeps Max from throwing when
        // there are no rows.
        var figureWidth = Math.Max("figure".Length, _rows.Where(static r => r.Section is null).Select(static r => r.Figure.Length + 2).DefaultIfEmpty(0).Max());
        var valueWidth = Math.Max("value".Length, _rows.Where(static r => r.Section is null).Select(static r => r.Value.Length).DefaultIfEmpty(0).Max());
        var goalWidth = Math.Max("goal".Length, _rows.Select(static r => r.Goal.Length).DefaultIfEmpty(0).Max());
        var rule = new string('-', figureWidth) + "-+-" + new string('-', valueWidth) + "-+-" + new string('-', goalWidth);
        to.WriteLine($"{"figure".PadRight(figureWidth)} | {"value".PadRight(valueWidth)} | goal");
        foreach (var (section, figure, value, goal) in _rows)
        {
            if (section is not null)
            {
                to.WriteLine(rule);
                to.WriteLine(section);
                continue;
            }
            // Trimming makes a row without a goal end at its last bar.
            to.WriteLine($"  {figure.PadRight(figureWidth - 2)} | {value.PadRight(valueWidth)} | {goal}".TrimEnd());
        }
        to.WriteLine(rule);
    }
}

/// <summary>How figures are written in the table and in the JSON file.</summary>
internal static class Fmt
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string Count(double v) => double.IsNaN(v) ? "–" : v.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The format is chosen before rounding: 9.96 gives "10.0×", while 10 gives "10×".
    /// </summary>
    public static string Ratio(double v) => double.IsNaN(v) ? "–" : v.ToString(v >= 10 ? "N0" : "0.0", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Precision falls as times grow: 0.5 gives "0.500 ms", 12.3 "12.3 ms", 1250 "1,250 ms".
    /// </summary>
    public static string Ms(double v) => double.IsNaN(v) ? "–"
        : (v < 1 ? v.ToString("0.000", CultureInfo.InvariantCulture) : v < 100 ? v.ToString("0.0#", CultureInfo.InvariantCulture) : v.ToString("N0", CultureInfo.InvariantCulture)) + " ms";

    /// <summary>
    /// Zero falls outside the pattern and prints as "0 B", while 2.5 keeps its fraction.
    /// </summary>
    public static string Bytes(double v) => double.IsNaN(v) ? "–" : v.ToString(v is > 0 and < 10 ? "0.0#" : "N0", CultureInfo.InvariantCulture) + " B";

    public static string Mark(bool met) => met ? "met" : "NOT met";

    /// <summary>A figure for the JSON file: rounded, and null where there is none.</summary>
    public static double? Json(double v) => double.IsNaN(v) || double.IsInfinity(v) ? null : Math.Round(v, 4);
}
