using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Garage;

/// <summary>Moves a camera from one view to another while shown, easing in and out.</summary>
public sealed class CameraMove : Behaviour
{
    private float _t;

    public Vector3 FromPosition { get; set; }
    public Vector3 FromTarget { get; set; }
    public Vector3 ToPosition { get; set; }
    public Vector3 ToTarget { get; set; }
    public float Seconds { get; set; } = 1.2f;

    protected override void OnEnable()
    {
        _t = 0;
        Place(0);
    }

    protected override void Update()
    {
        if (_t >= 1)
        {
            return;
        }
        _t = MathF.Min(1, _t + Time.UnscaledDeltaTime / MathF.Max(0.01f, Seconds));
        Place(_t);
    }

    private void Place(float t)
    {
        var s = t * t * (3 - 2 * t);
        // Arc a little outwards on the way, as a camera on a dolly would.
        var lift = MathF.Sin(s * MathF.PI) * new Vector3(0, 1.2f, -3f);
        Transform.Position = Vector3.Lerp(FromPosition, ToPosition, s) + lift;
        Transform.LookAt(Vector3.Lerp(FromTarget, ToTarget, s));
    }
}
