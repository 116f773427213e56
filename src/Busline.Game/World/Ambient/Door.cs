using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A door that opens as the player's bus comes into its zone and closes as it leaves: the animation's clip
/// plays forwards from closed on the way in, and backwards from wherever it stands on the way out.
/// </summary>
public sealed class Door : Behaviour
{
    public Animation? anim;

    public float AnimSpeed = 1.0f;

    public string _animName = string.Empty;

    protected override void Start()
    {
        anim = GetComponent<Animation>();
        _animName = anim?.DefaultClip ?? string.Empty;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player) || anim?[_animName] is not { } clip)
        {
            return;
        }
        clip.Speed = AnimSpeed;
        clip.NormalizedTime = 0f;
        anim.Play(_animName);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player) || anim?[_animName] is not { } clip)
        {
            return;
        }
        clip.Speed = -AnimSpeed;
        if (clip.NormalizedTime <= 0f)
        {
            clip.NormalizedTime = 1f;
        }
        anim.Play(_animName);
    }
}
