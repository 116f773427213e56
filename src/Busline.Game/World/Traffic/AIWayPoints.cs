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
    private Vector3[] _c1 = [], _c2 = [];
    private float _handleLength = float.NaN;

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
    /// of a road loop stand still, and a car reads them several times a frame.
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
        _handleLength = float.NaN; // the handles follow the points
    }

    /// <summary>
    /// The point of the loop at parameter <paramref name="t"/> (t ≥ 0) and its rate of change there (the way
    /// the loop runs, per whole segment), from handles of <paramref name="tangentLength"/> worked out once:
    /// the same curve as <see cref="BezierPath.Point(Vector3[], float, float)"/>, at a fraction of the cost.
    /// </summary>
    public Vector3 Sample(float t, float tangentLength, out Vector3 slope)
    {
        var points = Positions;
        var n = points.Length;
        if (n == 0)
        {
            slope = Vector3.Zero;
            return Vector3.Zero;
        }
        if (_c1.Length != n || _handleLength != tangentLength)
        {
            if (_c1.Length != n)
            {
                _c1 = new Vector3[n];
                _c2 = new Vector3[n];
            }
            BezierPath.Handles(points, tangentLength, _c1, _c2);
            _handleLength = tangentLength;
        }
        var i = (int)MathF.Floor(t);
        var a = BezierPath.Wrap(i, n);
        var b = a + 1 == n ? 0 : a + 1;
        var u = t - i;
        slope = BezierPath.CubicSlope(points[a], _c1[a], _c2[a], points[b], u);
        return BezierPath.Cubic(points[a], _c1[a], _c2[a], points[b], u);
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
    public Vector3 PointAt(float t, float tangentLength) => Sample(t, tangentLength, out _);
}
