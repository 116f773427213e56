/*
 * Compares the tank's refill flag with the bar's active state each frame and, only when they
 * differ, sets the bar and the choices to opposite states.
 */
using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>Switches the empty-tank panel between its choices and the refuelling bar.</summary>
public sealed class FuelRefillSwitch : Behaviour
{
    public FuelRefillProgress? Progress { get; set; }

    protected override void Update()
    {
        if (Progress is null || Progress.Tank is null)
        {
            return;
        }
        var coming = Progress.Tank.RefillOnItsWay;
        if (Progress.GameObject.ActiveSelf != coming)
        {
            // Switching the bar on runs its OnEnable, which restarts the progress from zero.
            Progress.GameObject.SetActive(coming);
            Progress.Choices?.SetActive(!coming);
        }
    }
}
