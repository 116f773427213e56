using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>Seats the riders of the level being played (by "CurrentLevels") in the bus; the other sets stay hidden.</summary>
public sealed class RidersAboard : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<trigger>() is not { } bus)
        {
            return;
        }
        var current = trigger.SetOfLevel(Prefs.GetInt(Keys.CurrentLevels));
        for (var set = 0; set < 9; set++)
        {
            var (seated, standing) = bus.PassengerSet(set);
            foreach (var rider in seated)
            {
                rider?.SetActive(set == current);
            }
            foreach (var walker in standing)
            {
                walker?.SetActive(false);
            }
        }
    }
}
