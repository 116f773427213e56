/*
 * Turns short texts into flat coloured quads on a MeshBuilder, using a table of 5 by 7 cell
 * patterns. Paint asks Cells for the width of the whole text, starts half that width to the left
 * of the centre, then moves a cursor along character by character. Cells and Paint must advance by
 * the same amounts, or the text drifts off its centre. The glyph table is only read here, so calls
 * share nothing but the builder passed in.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// A 5 × 7 block lettering for words painted on roads and signs ("BUS", bay numbers, the depot's name),
/// drawn as flat quads so that it needs no texture.
/// </summary>
internal static class BlockFont
{
    /// <summary>
    /// Seven rows per glyph, top row first, each five characters wide with '#' for a painted cell.
    /// Paint indexes with these fixed sizes, so a shorter row or a missing one would throw. Keys
    /// are capitals and digits, because Paint looks up upper-cased text.
    /// </summary>
    [SharedAcrossRuns]
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
    };

    /// <summary>Width of a text in cells (5 per letter, 1 between letters, 3 for a space).</summary>
    public static int Cells(string text)
    {
        var n = 0;
        foreach (var ch in text)
        {
            n += ch == ' ' ? 3 : 6;
        }
        // The last letter has no gap after it: "BUS" is 3 × 6 − 1 = 17 cells. An empty text would
        // give −1, hence the floor at 0.
        return Math.Max(0, n - 1);
    }

    /// <summary>
    /// Paints <paramref name="text"/> centred on <paramref name="centre"/>: letters run along
    /// <paramref name="right"/>, their tops towards <paramref name="up"/>, facing <paramref name="normal"/>.
    /// </summary>
    public static void Paint(MeshBuilder b, string text, Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float cellWidth, float cellHeight, Color colour)
    {
        // Stays set on the builder after the call.
        b.Color = colour;
        // In cells, not metres: "BUS" starts at −8.5, and its last letter ends at 8.5.
        var x0 = -Cells(text) * 0.5f;
        var x = x0;
        foreach (var ch in text.ToUpperInvariant())
        {
            if (ch == ' ')
            {
                x += 3;
                continue;
            }
            // A character without a glyph paints nothing but still takes its 6 cells, as Cells
            // counts it.
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (var r = 0; r < 7; r++)
                {
                    var row = rows[r];
                    var c = 0;
                    while (c < 5)
                    {
                        if (row[c] != '#')
                        {
                            c++;
                            continue;
                        }
                        var start = c;
                        // Joins neighbouring painted cells into one quad: "##..#" gives two, over
                        // cells 0 to 2 and 4 to 5.
                        while (c < 5 && row[c] == '#')
                        {
                            c++;
                        }
                        var left = (x + start) * cellWidth;
                        var rightEdge = (x + c) * cellWidth;
                        // Row 0 spans 3.5 down to 2.5 and row 6 ends at −3.5, so the seven rows
                        // sit evenly about the centre.
                        var top = (3.5f - r) * cellHeight;
                        var bottom = top - cellHeight;
                        var p0 = centre + right * left + up * bottom;
                        var p1 = centre + right * rightEdge + up * bottom;
                        var p2 = centre + right * rightEdge + up * top;
                        var p3 = centre + right * left + up * top;
                        b.AddPolygon([p0, p1, p2, p3], default, normal);
                    }
                }
            }
            x += 6;
        }
    }
}
