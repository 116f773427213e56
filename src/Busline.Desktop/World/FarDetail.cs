using System.Runtime.CompilerServices;
using EngineMesh = Busline.Engine.Mesh;

namespace Busline.Desktop.World;

/// <summary>
/// Level of detail by distance for the big pieces of the world (a town's tiles, dozens of metres across):
/// from <see cref="From"/> on they are drawn as <see cref="CoarseMesh"/> copies on a grid that doubles with
/// each step, one metre, two, four, so a corner never moves by more than about a pixel of a 720-line
/// picture. Small things (a car, the bus) are drawn as they are at any distance: a grid would fold them up.
/// Every level draws the same piece the same way at the same distance, so the levels stay in order of detail.
/// </summary>
internal sealed class FarDetail
{
    /// <summary>The distances (to the nearest point of a piece) from which the copies on each grid are drawn.</summary>
    public static readonly float[] From = [200f, 350f, 650f];

    /// <summary>Pieces smaller than this across (the larger of width and depth) are always drawn as they are.</summary>
    public const float SmallestPiece = 40f;

    /// <summary>Pieces with fewer triangles are always drawn as they are: a copy would save next to nothing.</summary>
    public const int FewestTriangles = 200;

    private readonly ConditionalWeakTable<EngineMesh, Copies> _copies = [];

    private sealed class Copies
    {
        public readonly EngineMesh?[] Steps = new EngineMesh?[From.Length];
        public readonly bool[] Made = new bool[From.Length];
        public int Version = -1;
    }

    /// <summary>The grid step drawn at <paramref name="distance"/>: 0 for the mesh as it is, else 1, 2 or 3.</summary>
    public static int StepAt(float distance)
    {
        var step = 0;
        while (step < From.Length && distance >= From[step])
        {
            step++;
        }
        return step;
    }

    /// <summary>The grid's cell at a step, in metres.</summary>
    public static float CellOf(int step) => MathF.Pow(2f, step - 1);

    /// <summary>Whether a piece this wide and deep, of this many triangles, is ever drawn plainer.</summary>
    public static bool Worth(float width, float depth, int triangles) => MathF.Max(width, depth) >= SmallestPiece && triangles >= FewestTriangles;

    /// <summary>The mesh to draw for <paramref name="mesh"/> at grid step <paramref name="step"/>: its copy, made the first time, or itself.</summary>
    public EngineMesh For(EngineMesh mesh, int step)
    {
        if (step <= 0)
        {
            return mesh;
        }
        var copies = _copies.GetValue(mesh, static _ => new Copies());
        if (copies.Version != mesh.Version)
        {
            Array.Clear(copies.Steps);
            Array.Clear(copies.Made);
            copies.Version = mesh.Version;
        }
        var i = step - 1;
        if (!copies.Made[i])
        {
            copies.Steps[i] = CoarseMesh.Of(mesh, CellOf(step));
            copies.Made[i] = true;
        }
        return copies.Steps[i] ?? mesh;
    }

    /// <summary>The copies made of <paramref name="mesh"/> so far (for keeping their GPU copies alongside it).</summary>
    public void CopiesOf(EngineMesh mesh, List<EngineMesh> into)
    {
        if (_copies.TryGetValue(mesh, out var copies))
        {
            foreach (var c in copies.Steps)
            {
                if (c is not null)
                {
                    into.Add(c);
                }
            }
        }
    }
}
