/*
 * Gathers the soak's figures and faults in memory as the parts of a run add them, then writes them
 * out grouped by section; the fault count also decides the program's exit code.
 */
using System.Globalization;

namespace Busline.Soak;

/// <summary>The figures of a soak run and every fault found, printed at the end.</summary>
internal sealed class Report
{
    private readonly List<(string Section, string Figure, string Value)> _figures = new();
    private readonly List<(string Section, string Fault)> _faults = new();

    public int Faults => _faults.Count;

    /// <summary>
    /// The value becomes invariant text here, so 1.5 keeps its point on any machine and null prints
    /// as nothing.
    /// </summary>
    public void Figure(string section, string figure, object value)
        => _figures.Add((section, figure, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty));

    public void Fault(string section, string fault) => _faults.Add((section, fault));

    public int FaultsIn(string section) => _faults.Count(f => f.Section == section);

    public void Print(TextWriter to, TimeSpan elapsed)
    {
        to.WriteLine();
        // One width serves all sections; the default of 10 keeps Max from throwing when no figure
        // was added.
        var width = _figures.Select(f => f.Figure.Length).DefaultIfEmpty(10).Max();
        // Joining in the faults' sections lets a section with faults but no figures still print.
        foreach (var section in _figures.Select(f => f.Section).Concat(_faults.Select(f => f.Section)).Distinct())
        {
            to.WriteLine(section);
            foreach (var (_, figure, value) in _figures.Where(f => f.Section == section))
            {
                to.WriteLine($"  {figure.PadRight(width)}  {value}");
            }
            foreach (var (_, fault) in _faults.Where(f => f.Section == section))
            {
                to.WriteLine($"  FAULT: {fault}");
            }
        }
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {Faults} fault{(Faults == 1 ? "" : "s")} in {elapsed.TotalSeconds:0} s"));
    }
}
