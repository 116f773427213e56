using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// Paints a car at random on its first frame: one of four paints for its own renderer, with the matching
/// colour given to two shared materials where set (a livery's details), and the scene's fog switched on.
/// </summary>
public sealed class CarTexture : Behaviour
{
    public Material? mat1, mat2, mat3, mat4;

    public Color col1 = Color.White, col2 = Color.White, col3 = Color.White, col4 = Color.White;

    public Material? endPointCar, fan;

    /// <summary>The paint drawn, 1 to 4 (0 before the first frame).</summary>
    public int Chosen { get; private set; }

    protected override void Start()
    {
        var k = Rng.Range(1, 4);
        Chosen = k;
        var paint = k switch { 1 => mat1, 2 => mat2, 3 => mat3, _ => mat4 };
        var colour = k switch { 1 => col1, 2 => col2, 3 => col3, _ => col4 };
        if (paint is not null && GetComponent<MeshRenderer>() is { } renderer)
        {
            var slots = renderer.SharedMaterials;
            if (slots.Length > 0)
            {
                var copy = (Material[])slots.Clone();
                copy[0] = paint;
                renderer.SharedMaterials = copy;
            }
        }
        if (endPointCar is not null)
        {
            endPointCar.Color = colour;
        }
        if (fan is not null)
        {
            fan.Color = colour;
        }
        RenderSettings.Fog = true;
    }
}
