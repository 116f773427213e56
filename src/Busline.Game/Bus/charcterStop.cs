using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>A zone that swaps one figure for another when a car drives into it.</summary>
public sealed class charcterStop : Behaviour
{
    public GameObject? char1;
    public GameObject? char2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(GameTags.Car))
        {
            char1?.SetActive(false);
            char2?.SetActive(true);
        }
    }
}
