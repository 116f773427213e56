using System.Numerics;

namespace Busline.Engine;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Plays once, then stops with its time back at the start (the pose stays where it ended).</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays once and holds the last pose, still playing.</summary>
    ClampForever,
}

/// <summary>Which part of a transform a curve moves.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// A named animation built in code: keyframed local position, rotation and scale of the animated
/// object's children (by path) or of the object itself (empty path).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Curve> _curves = new();

    public AnimationClip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive number of seconds.");
        }
        Name = name;
        Length = length;
        WrapMode = wrap;
    }

    public string Name { get; }

    public float Length { get; }

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<Curve> Curves => _curves;

    /// <summary>Keys for a position or scale: (time, value) pairs in time order.</summary>
    public AnimationClip Vector(string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys)
    {
        if (property == AnimatedProperty.LocalRotation)
        {
            throw new ArgumentException("Rotations take quaternion or Euler keys.", nameof(property));
        }
        _curves.Add(new Curve(path, property, keys.Select(k => new Key(k.Time, k.Value, Quaternion.Identity)).ToArray()));
        return this;
    }

    /// <summary>Rotation keys as Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Euler)[] keys)
    {
        _curves.Add(new Curve(path, AnimatedProperty.LocalRotation, keys.Select(k => new Key(k.Time, Vector3.Zero, MathUtil.FromEuler(k.Euler))).ToArray()));
        return this;
    }

    /// <summary>One animated property of one transform.</summary>
    public sealed class Curve
    {
        internal Curve(string path, AnimatedProperty property, Key[] keys)
        {
            if (keys.Length == 0)
            {
                throw new ArgumentException("A curve needs at least one key.", nameof(keys));
            }
            Path = path ?? string.Empty;
            Property = property;
            Keys = keys.OrderBy(k => k.Time).ToArray();
        }

        public string Path { get; }

        public AnimatedProperty Property { get; }

        internal Key[] Keys { get; }

        internal Vector3 SampleVector(float t)
        {
            var (a, b, f) = Span(t);
            return Vector3.Lerp(a.Vector, b.Vector, f);
        }

        internal Quaternion SampleRotation(float t)
        {
            var (a, b, f) = Span(t);
            return Quaternion.Slerp(a.Rotation, b.Rotation, f);
        }

        private (Key A, Key B, float F) Span(float t)
        {
            var keys = Keys;
            if (t <= keys[0].Time)
            {
                return (keys[0], keys[0], 0);
            }
            for (var i = 1; i < keys.Length; i++)
            {
                if (t <= keys[i].Time)
                {
                    var a = keys[i - 1];
                    var b = keys[i];
                    var span = b.Time - a.Time;
                    return (a, b, span <= 0 ? 1 : (t - a.Time) / span);
                }
            }
            return (keys[^1], keys[^1], 0);
        }
    }

    internal readonly record struct Key(float Time, Vector3 Vector, Quaternion Rotation);
}
