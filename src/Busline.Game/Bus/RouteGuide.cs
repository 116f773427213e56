using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>
/// Shows the way: yellow chevrons on the road ahead of the bus along the route to the next stop (then to the
/// parking place at the end of the line), and a glowing beacon over that stop. The route moves on to its
/// next leg each time a door opens; at the end of the line the guide is hidden.
/// </summary>
public sealed class RouteGuide : Behaviour
{
    private int _leg;
    private int _nearest;
    private Action<bool>? _onDoor;

    /// <summary>The bus, whose doors move the guide on.</summary>
    public trigger? Bus { get; set; }

    /// <summary>Each leg's way as points on the road: start to the first stop, stop to stop, last stop to the parking place.</summary>
    public IReadOnlyList<Vector3[]> Legs { get; set; } = [];

    /// <summary>The beacon over each leg's end.</summary>
    public GameObject?[] Beacons { get; set; } = [];

    /// <summary>
    /// Each leg's stop zone (none for the last leg): only the next stop's zone is live, so a stop further along
    /// the route does not halt the bus when the way to an earlier one passes it. A served stop stays live until
    /// the bus has pulled away from it.
    /// </summary>
    public Collider?[] Zones { get; set; } = [];

    /// <summary>Whether each leg ends at a pick-up (else a drop-off, or the parking place for the last leg).</summary>
    public bool[] PickupAhead { get; set; } = [];

    /// <summary>The chevrons, nearest first.</summary>
    public Transform[] Chevrons { get; set; } = [];

    /// <summary>How far ahead of the bus the first chevron lies, and the gap between chevrons, metres.</summary>
    public float Ahead { get; set; } = 9f;

    public float Gap { get; set; } = 4.5f;

    /// <summary>The leg being driven (0 = to the first stop).</summary>
    public int Leg => _leg;

    /// <summary>The point the next chevrons lead to: the end of the current leg.</summary>
    public Vector3? Goal => _leg < Legs.Count && Legs[_leg].Length > 0 ? Legs[_leg][^1] : null;

    protected override void Start()
    {
        if (Bus is not null)
        {
            _onDoor = _ => NextLeg();
            Bus.DoorOpened += _onDoor;
            Bus.Completed += Hide;
        }
        ShowBeacon();
    }

    protected override void OnDestroy()
    {
        if (Bus is not null && _onDoor is not null)
        {
            Bus.DoorOpened -= _onDoor;
            Bus.Completed -= Hide;
        }
    }

    /// <summary>
    /// The dashboard's door button while driving: a press made in advance for the stop ahead, so its door opens
    /// as soon as the bus draws up (a pick-up's or a drop-off's, whichever is next).
    /// </summary>
    public void PressDoorAhead()
    {
        if (Bus is null || Bus.IsHeld || _leg >= Zones.Length)
        {
            return;
        }
        if (_leg < PickupAhead.Length && PickupAhead[_leg])
        {
            Bus.dooor();
        }
        else
        {
            Bus.dooor1();
        }
    }

    private void NextLeg()
    {
        if (_leg < Legs.Count)
        {
            _leg++;
            _nearest = 0;
        }
        ShowBeacon();
    }

    private void Hide()
    {
        _leg = Legs.Count;
        ShowBeacon();
    }

    private void ShowBeacon()
    {
        for (var i = 0; i < Beacons.Length; i++)
        {
            Beacons[i]?.SetActive(i == _leg);
        }
        for (var i = _leg; i < Zones.Length; i++)
        {
            if (Zones[i] is { } zone)
            {
                zone.Enabled = i == _leg;
            }
        }
    }

    protected override void LateUpdate()
    {
        var shown = Bus is not null && _leg < Legs.Count && Legs[_leg].Length >= 2 && !Bus.IsHeld;
        // The beacon marks the stop from afar; once the bus stands there it would only be in the way.
        if (_leg < Beacons.Length && Beacons[_leg] is { } beacon && beacon.ActiveSelf == (Bus?.IsHeld ?? false))
        {
            beacon.SetActive(!(Bus?.IsHeld ?? false));
        }
        if (!shown)
        {
            foreach (var c in Chevrons)
            {
                c.GameObject.SetActive(false);
            }
            return;
        }
        var way = Legs[_leg];
        var bus = Bus!.Transform.Position;
        // The nearest point of the way, searched a little ahead of the last one so the guide never runs back.
        var best = float.MaxValue;
        var from = Math.Max(0, _nearest - 2);
        var to = Math.Min(way.Length - 1, _nearest + 40);
        for (var i = from; i <= to; i++)
        {
            var d = Vector3.DistanceSquared(Flat(way[i]), Flat(bus));
            if (d < best)
            {
                best = d;
                _nearest = i;
            }
        }
        if (best > 60f * 60f)
        {
            // Far off the way (a detour): look over the whole leg again.
            for (var i = 0; i < way.Length; i++)
            {
                var d = Vector3.DistanceSquared(Flat(way[i]), Flat(bus));
                if (d < best)
                {
                    best = d;
                    _nearest = i;
                }
            }
        }
        for (var k = 0; k < Chevrons.Length; k++)
        {
            var c = Chevrons[k];
            if (!Along(way, _nearest, Ahead + k * Gap, out var at, out var dir))
            {
                c.GameObject.SetActive(false);
                continue;
            }
            c.GameObject.SetActive(true);
            c.Position = at + new Vector3(0, 0.08f, 0);
            c.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        }
    }

    /// <summary>The point <paramref name="distance"/> metres along the way from point <paramref name="start"/>, and the way's direction there.</summary>
    private static bool Along(Vector3[] way, int start, float distance, out Vector3 at, out Vector3 dir)
    {
        for (var i = start; i + 1 < way.Length; i++)
        {
            var seg = way[i + 1] - way[i];
            var len = seg.Length();
            if (len < 1e-4f)
            {
                continue;
            }
            if (distance <= len)
            {
                dir = seg / len;
                at = way[i] + dir * distance;
                return true;
            }
            distance -= len;
        }
        at = default;
        dir = default;
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
