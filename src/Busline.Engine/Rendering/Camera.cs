using System.Numerics;

namespace Busline.Engine;

/// <summary>What a camera draws behind the world.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: <see cref="Camera.ClearColor"/> overhead fading to <see cref="RenderSettings.HorizonColor"/>.</summary>
    Sky,

    /// <summary>One flat colour, <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A view into the world from its object's position, looking along the object's forward (+z) with +x to
/// the right of the picture and +y up. The picture shown is the one of the active camera: of the
/// enabled cameras whose objects are active, the one with the highest <see cref="Depth"/> (on a tie, the
/// one made last).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Sky blue, shown when nothing else is drawn.</summary>
    public static readonly Color DefaultSky = Color.Hex("#8EC5E8");

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float Near { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in metres (the quality level's draw distance may cut it shorter).</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth is the one shown.</summary>
    public float Depth { get; set; }

    public Color ClearColor { get; set; } = DefaultSky;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>
    /// When set, the camera draws into this picture instead of the screen: it is never the active camera, and
    /// it draws only the renderers on its <see cref="CullingMask"/>'s layers, flat-lit in their own colours.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The layers (<see cref="MeshRenderer.Layer"/>) this camera draws, one bit a layer; all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>A box projection instead of perspective: parallel lines stay parallel (a map).</summary>
    public bool IsOrthographic { get; set; }

    /// <summary>Half the height of the box an orthographic camera sees, metres.</summary>
    public float OrthographicSize { get; set; } = 50f;

    /// <summary>The camera that is drawn, or null when no camera is on.</summary>
    public static Camera? Active => Runtime.Current is { } r ? RenderWorld.Of(r).ActiveCamera : null;

    /// <summary>The camera tagged "MainCamera" that is on (the highest depth of those), else <see cref="Active"/>.</summary>
    public static Camera? Main => Runtime.Current is { } r ? RenderWorld.Of(r).MainCamera : null;

    /// <summary>Width over height of the screen.</summary>
    public static float ScreenAspect
    {
        get
        {
            var b = Runtime.Require().Backend;
            return b.ScreenHeight > 0 ? b.ScreenWidth / (float)b.ScreenHeight : 16f / 9f;
        }
    }

    /// <summary>World to camera space (left-handed: x right, y up, z forward), scale ignored.</summary>
    public Matrix4x4 ViewMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space (x right, y up, depth -1 at <see cref="Near"/> to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float? far = null)
        => IsOrthographic
            ? Orthographic(OrthographicSize * aspect, OrthographicSize, Near, far ?? Far)
            : Perspective(FieldOfView, aspect, Near, far ?? Far);

    /// <summary>A left-handed perspective for row vectors: clip = (x, y, z, 1) · P, with w = z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-4f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>A left-handed box projection for row vectors: x and y in ±halfSize, z from near to far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// A world point on the screen in pixels (origin bottom-left, y up, like the user interface); z is the
    /// distance in front of the camera, negative behind it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var b = Runtime.Require().Backend;
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(ScreenAspect));
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * b.ScreenWidth, (clip.Y / w * 0.5f + 0.5f) * b.ScreenHeight, view.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var b = Runtime.Require().Backend;
        var nx = screen.X / Math.Max(1, b.ScreenWidth) * 2 - 1;
        var ny = screen.Y / Math.Max(1, b.ScreenHeight) * 2 - 1;
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(nx * t * ScreenAspect, ny * t, 1));
        return (Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    internal override void OnAttached() => RenderWorld.Of(Runtime.Require()).Add(this);

    internal override void OnRemoved() => Runtime.Current?.FindService<RenderWorld>()?.Remove(this);
}
