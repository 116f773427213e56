namespace Busline.Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.TargetTexture"/>), shown on the
/// user interface by a <see cref="RawImage"/> (<see cref="RawImage.RenderTexture"/>). Plain data like the
/// other rendering objects: the desktop backend makes the GPU picture, draws the camera's view into it each
/// <see cref="Interval"/> frames and hands it to the image; a headless run draws nothing.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is from 1×1 to 4096×4096 pixels.");
        }
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture is cut to the circle inside it (see-through beyond), for a round map.</summary>
    public bool Round { get; set; }

    /// <summary>Draw the camera's view every this many frames (1 = every frame); a map that moves slowly can skip frames.</summary>
    public int Interval { get; set; } = 1;
}
