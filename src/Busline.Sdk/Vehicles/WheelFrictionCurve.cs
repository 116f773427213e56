namespace Busline.Sdk.Vehicles;

/// <summary>
/// How much grip a tyre gives for how much it slips, as a friction coefficient (force per newton of load).
/// Grip rises in a straight line from no slip to <see cref="ExtremumSlip"/>, where it peaks at
/// <see cref="ExtremumValue"/>, then falls to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and
/// stays there (a sliding tyre). Along the wheel the slip is the slip ratio (0 = rolling, −1 = locked);
/// across it, the slip angle in radians. <see cref="Stiffness"/> scales the whole curve: 1 on dry asphalt,
/// lower on wet or icy ground.
/// </summary>
public sealed class WheelFrictionCurve
{
    private float _extremumSlip = 0.1f;
    private float _asymptoteSlip = 0.8f;

    /// <summary>Slip at the peak of grip (&gt; 0).</summary>
    public float ExtremumSlip
    {
        get => _extremumSlip;
        set => _extremumSlip = MathF.Max(1e-3f, value);
    }

    /// <summary>Friction coefficient at the peak.</summary>
    public float ExtremumValue { get; set; } = 1f;

    /// <summary>Slip from which the tyre slides at <see cref="AsymptoteValue"/> (beyond <see cref="ExtremumSlip"/>).</summary>
    public float AsymptoteSlip
    {
        get => _asymptoteSlip;
        set => _asymptoteSlip = MathF.Max(1e-3f, value);
    }

    /// <summary>Friction coefficient of a sliding tyre.</summary>
    public float AsymptoteValue { get; set; } = 0.75f;

    /// <summary>Grip of the surface: multiplies the curve (1 = dry).</summary>
    public float Stiffness { get; set; } = 1f;

    /// <summary>The tyres' usual grip along the wheel: peak at 10 % slip, sliding at 80 %.</summary>
    public static WheelFrictionCurve DefaultForward() => new()
    {
        ExtremumSlip = 0.1f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.75f,
    };

    /// <summary>The tyres' usual grip across the wheel: peak at about 8.6° of slip angle, sliding from about 29°.</summary>
    public static WheelFrictionCurve DefaultSideways() => new()
    {
        ExtremumSlip = 0.15f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.5f,
        AsymptoteValue = 0.75f,
    };

    /// <summary>
    /// The friction coefficient at a normalised slip <paramref name="n"/> (slip divided by
    /// <see cref="ExtremumSlip"/>, so 1 is the peak).
    /// </summary>
    internal float ValueAtNormalised(float n)
    {
        float value;
        if (n <= 1f)
        {
            value = ExtremumValue * n;
        }
        else
        {
            var end = _asymptoteSlip / _extremumSlip;
            var t = end > 1f ? Math.Clamp((n - 1f) / (end - 1f), 0f, 1f) : 1f;
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return MathF.Max(0f, value * Stiffness);
    }
}
