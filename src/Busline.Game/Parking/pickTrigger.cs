using Busline.Engine;

namespace Busline.Game.Parking;

/// <summary>A zone that, when the bus drives into it, hides itself and reveals the next part of the course.</summary>
public sealed class pickTrigger : Behaviour
{
    public GameObject?[] parkObj = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }
        GameObject.SetActive(false);
        if (parkObj.Length > 0)
        {
            parkObj[0]?.SetActive(true);
        }
    }
}
