using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>The arrow over the bay to park in: it bobs and turns slowly so it catches the eye from anywhere on the yard.</summary>
public sealed class BayBeacon : Behaviour
{
    private Vector3 _home;
    private float _t;

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalPosition = _home + new Vector3(0, 0.35f * MathF.Sin(_t * 2.2f), 0);
        Transform.LocalRotation = MathUtil.FromEuler(0, _t * 45f, 0);
    }
}
