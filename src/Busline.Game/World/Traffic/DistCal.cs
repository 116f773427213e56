using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A halt zone: while the player's bus is inside it, the traffic vehicle <see cref="trafficbus"/> waits where it
/// is (its <see cref="BezierMover"/> is switched off) and drives on when the bus leaves. The town's cars
/// carry one just ahead of their bonnet, so they stop for the bus rather than run into it.
/// </summary>
public sealed class DistCal : Behaviour
{
    public GameObject? trafficbus;

    protected override void OnTriggerEnter(Collider other) => Hold(other, false);

    protected override void OnTriggerExit(Collider other) => Hold(other, true);

    private void Hold(Collider other, bool drive)
    {
        if (!IsPlayer(other.GameObject) || trafficbus?.GetComponent<BezierMover>() is not { } mover)
        {
            return;
        }
        mover.Enabled = drive;
    }

    private static bool IsPlayer(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.CompareTag(Tags.Player))
            {
                return true;
            }
        }
        return false;
    }
}
