using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>A walker that always heads for the marker tagged "des", and takes it away on arriving.</summary>
public sealed class charcterMove2 : Behaviour
{
    public float speed = 0.02f;

    public Animation? CharAnim;

    protected override void Update()
    {
        CharAnim?.CrossFade(charcterMove.Walking);
        if (GameObject.FindWithTag(GameTags.FinalMarker) is { } target)
        {
            Walker.StepTowards(Transform, target.Transform.Position, speed);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(GameTags.FinalMarker))
        {
            other.GameObject.SetActive(false);
        }
    }
}
