using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>Makes a beacon breathe (a slow swell of its size) so the next stop catches the eye.</summary>
public sealed class BeaconPulse : Behaviour
{
    private float _t;

    public float Rate { get; set; } = 1.6f;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime * Rate;
        var s = 1f + 0.06f * MathF.Sin(_t * MathF.Tau * 0.5f);
        Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
