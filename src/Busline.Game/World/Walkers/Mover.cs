using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A walker that goes round four waypoint zones: of <see cref="waypoint"/> exactly one is shown, the one it
/// heads for. Each frame it turns (about the upright only) to face that zone and steps <see cref="speed"/>
/// forward; the step is per frame, not per second. Reaching a zone hides it and shows the next, so it walks
/// 0, 1, 2, 3, 0 … It walks while <see cref="Walking"/> says so (the bus level's passengers-walking flag), or
/// all the time when nothing is set; standing, it plays its idle.
/// </summary>
public sealed class Mover : Behaviour
{
    /// <summary>Distance moved each frame.</summary>
    public float speed;

    /// <summary>The four waypoint zones.</summary>
    public GameObject?[] waypoint = new GameObject?[4];

    /// <summary>Whether to walk now; null walks all the time.</summary>
    public Func<bool>? Walking;

    /// <summary>
    /// Also counts a waypoint reached within this many metres (0: only by its zone's trigger). The town's
    /// pavement walkers use it with plain markers, so they need no bodies.
    /// </summary>
    public float ArriveWithin;

    /// <summary>The figure's animation, cross-faded between walking and standing.</summary>
    public Animation? Figure;

    private bool _walking;

    protected override void Update()
    {
        var target = Target();
        var walk = target is not null && (Walking?.Invoke() ?? true);
        Animate(walk);
        if (!walk)
        {
            return;
        }
        var here = Transform.Position;
        var goal = target!.Transform.Position;
        goal.Y = here.Y; // turn about the upright only
        if (Vector3.DistanceSquared(goal, here) > 1e-6f)
        {
            Transform.LookAt(goal);
        }
        Transform.Position = here + Transform.Forward * speed;
        if (ArriveWithin > 0f && Vector3.DistanceSquared(goal, Transform.Position) <= ArriveWithin * ArriveWithin)
        {
            Reached(target);
        }
    }

    protected override void OnTriggerEnter(Collider other) => Reached(other.GameObject);

    private void Reached(GameObject reached)
    {
        for (var k = 0; k < 4 && k < waypoint.Length; k++)
        {
            if (waypoint[k] is { } zone && ReferenceEquals(reached, zone))
            {
                zone.SetActive(false);
                if (waypoint[(k + 1) % 4] is { } next)
                {
                    next.SetActive(true);
                }
                return;
            }
        }
    }

    /// <summary>The first shown waypoint, or null.</summary>
    public GameObject? Target()
    {
        for (var k = 0; k < 4 && k < waypoint.Length; k++)
        {
            if (waypoint[k] is { ActiveSelf: true } w)
            {
                return w;
            }
        }
        return null;
    }

    private void Animate(bool walk)
    {
        if (Figure is null || walk == _walking)
        {
            return;
        }
        _walking = walk;
        Figure.CrossFade(walk ? Content.FigureClips.Walking : Content.FigureClips.Idle);
    }
}
