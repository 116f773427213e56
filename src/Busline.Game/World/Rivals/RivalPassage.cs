using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// Lets the rival bus (tagged "ai") through a barrier or a gate that answers the player's bus: while the rival
/// is in the zone the barrier's "signalon" is held on (a <see cref="barrierUpDown"/> on the same object), and a
/// gate's clip (a <see cref="Door"/> on the same object) opens as the rival comes and closes after it, as
/// for the player. While the player's bus is in the zone, the player's components have the say.
/// </summary>
public sealed class RivalPassage : Behaviour
{
    private int _rival, _player;

    /// <summary>The rival bus is in the zone.</summary>
    public bool RivalInside => _rival > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other, out var rival))
        {
            if (rival && _rival++ == 0 && _player == 0)
            {
                Swing(open: true);
            }
            else if (!rival)
            {
                _player++;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Counts(other, out var rival))
        {
            if (rival && _rival > 0 && --_rival == 0 && _player == 0)
            {
                Swing(open: false);
            }
            else if (!rival && _player > 0)
            {
                _player--;
            }
        }
    }

    // The player's bus leaving before the rival does must not shut the barrier on it.
    protected override void LateUpdate()
    {
        if (_rival > 0 && GetComponent<Animator>() is { } signal && !signal.GetBool("signalon"))
        {
            signal.SetBool("signalon", true);
        }
    }

    private static bool Counts(Collider other, out bool rival)
    {
        // A bus meets a zone with its body's collider; its wheels and riders do not count.
        var body = other.AttachedRigidbody?.GameObject;
        rival = body is not null && body.CompareTag(GameTags.Ai) && ReferenceEquals(other.GameObject, body);
        return rival || other.GameObject.CompareTag(Tags.Player);
    }

    private void Swing(bool open)
    {
        GetComponent<Animator>()?.SetBool("signalon", open);
        if (GetComponent<Door>() is not { } door || door.anim?[door._animName] is not { } clip)
        {
            return;
        }
        clip.Speed = open ? door.AnimSpeed : -door.AnimSpeed;
        if (open)
        {
            clip.NormalizedTime = 0f;
        }
        else if (clip.NormalizedTime <= 0f)
        {
            clip.NormalizedTime = 1f;
        }
        door.anim.Play(door._animName);
    }
}
