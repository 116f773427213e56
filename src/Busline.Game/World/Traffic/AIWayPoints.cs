using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A traffic vehicle's closed loop: the points it drives through, in order. With <see cref="check"/> the loop is
/// driven the other way round (the list is reversed on the first frame). <see cref="Pace"/>, when set, is
/// the speed to drive at each point (slower into turns and before stops); <see cref="TrafficPace"/> reads it.
/// </summary>
public sealed class AIWayPoints : Behaviour
{
    public List<GameObject> waypoints = [];

    /// <summary>Drive the loop backwards.</summary>
    public bool check;

    /// <summary>Metres a second to drive at each waypoint (same order as <see cref="waypoints"/>), or empty.</summary>
    public float[] Pace = [];

    private Vector3[] _positions = [];

    protected override void Start()
    {
        if (check)
        {
            waypoints.Reverse();
            Array.Reverse(Pace);
        }
        Remember();
    }

    /// <summary>
    /// The waypoints' positions, read once on the first frame (and again if the list changes): the points
    /// of a road loop stand still, and a car reads them sixteen times a frame.
    /// </summary>
    public Vector3[] Positions
    {
        get
        {
            if (_positions.Length != waypoints.Count)
            {
                Remember();
            }
            return _positions;
        }
    }

    /// <summary>Reads the waypoints' positions again (after moving one).</summary>
    public void Remember()
    {
        if (_positions.Length != waypoints.Count)
        {
            _positions = new Vector3[waypoints.Count];
        }
        for (var i = 0; i < waypoints.Count; i++)
        {
            _positions[i] = waypoints[i].Transform.Position;
        }
    }

    /// <summary>The pace at parameter <paramref name="t"/> of the loop, blended between its two waypoints; 0 when there is none.</summary>
    public float PaceAt(float t)
    {
        var n = Pace.Length;
        if (n == 0 || n != waypoints.Count)
        {
            return 0f;
        }
        var i = (int)MathF.Floor(t);
        var u = Math.Clamp(t - i, 0f, 1f);
        var a = ((i % n) + n) % n;
        var b = (a + 1) % n;
        return Pace[a] + (Pace[b] - Pace[a]) * u;
    }

    /// <summary>The point of the loop at parameter <paramref name="t"/> (see <see cref="BezierMover"/>).</summary>
    public Vector3 PointAt(float t, float tangentLength) => BezierPath.Point(Positions, t, tangentLength);
}
