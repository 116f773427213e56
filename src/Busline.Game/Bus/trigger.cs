using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// The bus's own rules at stops, doors and zones. For now it carries the state the level controller
/// shares with the stops: the walking flag and the door presses made in advance.
/// </summary>
public sealed class trigger : Behaviour
{
    /// <summary>Which passenger of the current group gets off at the next drop-off.</summary>
    public static int passengerDrop;

    /// <summary>The damage counter of the bus level; 4 at the start of every level.</summary>
    public static int count;

    /// <summary>While true, passengers and waypoint walkers walk.</summary>
    public static bool isMove;

    /// <summary>The pick-up door button was pressed before the bus reached the stop.</summary>
    public static bool doorClikd;

    /// <summary>The drop-off door button was pressed before the bus reached the stop.</summary>
    public static bool doorClikd1;

    static trigger() => RunStatics.Register(typeof(trigger));
}
