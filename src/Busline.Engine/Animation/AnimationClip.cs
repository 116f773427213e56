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
            var keys = Keys;
            var b = Span(t, out var a, out var f);
            return Vector3.Lerp(keys[a].Vector, keys[b].Vector, f);
        }

        internal Quaternion SampleRotation(float t)
        {
            var keys = Keys;
            var b = Span(t, out var a, out var f);
            return Quaternion.Slerp(keys[a].Rotation, keys[b].Rotation, f);
        }

        /// <summary>
        /// The key that ends the span holding <paramref name="t"/> (the first key at or after it, found by
        /// halving: the keys are in time order), the key that starts it (<paramref name="a"/>) and how far
        /// through the span <paramref name="t"/> is; before the first key and after the last one, that key twice.
        /// </summary>
        private int Span(float t, out int a, out float f)
        {
            var keys = Keys;
            f = 0;
            if (t <= keys[0].Time)
            {
                a = 0;
                return 0;
            }
            int lo = 1, hi = keys.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (t <= keys[mid].Time)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid + 1;
                }
            }
            if (lo == keys.Length)
            {
                a = keys.Length - 1;
                return a;
            }
            a = lo - 1;
            var span = keys[lo].Time - keys[lo - 1].Time;
            f = span <= 0 ? 1 : (t - keys[lo - 1].Time) / span;
            return lo;
        }
    }

    internal readonly record struct Key(float Time, Vector3 Vector, Quaternion Rotation);
}
