using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>Turns its object without end about the chosen local axes, <see cref="speed"/> degrees a second (stops when paused).</summary>
public sealed class wheelrotator : Behaviour
{
    public float speed;

    public bool x, y, z;

    protected override void Update()
    {
        var step = speed * Time.DeltaTime;
        if (x)
        {
            Transform.Rotate(new Vector3(step, 0, 0));
        }
        if (y)
        {
            Transform.Rotate(new Vector3(0, step, 0));
        }
        if (z)
        {
            Transform.Rotate(new Vector3(0, 0, step));
        }
    }
}

/// <summary>Spins a checkpoint about one local axis (the first chosen of x, y, z), <see cref="rotateSpeed"/> degrees a frame.</summary>
public sealed class RotateCheckpoint : Behaviour
{
    public float rotateSpeed = 2.0f;

    public bool rotateX, rotateY, rotateZ;

    protected override void Update()
    {
        if (rotateX)
        {
            Transform.Rotate(new Vector3(rotateSpeed, 0, 0));
        }
        else if (rotateY)
        {
            Transform.Rotate(new Vector3(0, rotateSpeed, 0));
        }
        else if (rotateZ)
        {
            Transform.Rotate(new Vector3(0, 0, rotateSpeed));
        }
    }
}

/// <summary>
/// A wheel that turns <see cref="rotVal"/> degrees a frame about its local x axis while the player's bus is at
/// least 10 units away (the distance rounded to a whole number, halves to even), and stands while it is nearer.
/// </summary>
public sealed class wheelrotation : Behaviour
{
    public float dist;

    public float rotVal;

    protected override void Update()
    {
        if (GameObject.FindWithTag(Tags.Player) is { } bus)
        {
            dist = MathF.Round(Vector3.Distance(bus.Transform.Position, Transform.Position), MidpointRounding.ToEven);
        }
        if (dist >= 10f)
        {
            Transform.Rotate(new Vector3(rotVal, 0, 0));
        }
    }
}

/// <summary>Gives its renderer one of six ground materials at random on the first frame.</summary>
public sealed class GroundTextures : Behaviour
{
    public Material? mat1, mat2, mat3, mat4, mat5, mat6;

    /// <summary>The ground drawn, 1 to 6 (0 before the first frame).</summary>
    public int Chosen { get; private set; }

    protected override void Start()
    {
        var k = Rng.Range(1, 6);
        Chosen = k;
        var m = k switch { 1 => mat1, 2 => mat2, 3 => mat3, 4 => mat4, 5 => mat5, _ => mat6 };
        if (m is not null && GetComponent<MeshRenderer>() is { } r)
        {
            r.SharedMaterial = m;
        }
    }
}

/// <summary>Puts a texture on an image widget on its first frame (the whole picture).</summary>
public sealed class temp : Behaviour
{
    public RawImage? img;

    public Texture2D? tex;

    protected override void Start()
    {
        if (img is not null && tex is not null)
        {
            img.Texture = tex;
            img.UvRect = new Rect(0, 0, 1, 1);
        }
    }
}
