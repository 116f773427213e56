using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>Escape (the device's back key) pauses the level, like the pause button.</summary>
public sealed class PauseKey : Behaviour
{
    public GameControl? Control { get; set; }

    protected override void Update()
    {
        if (Control is not null && Input.GetKeyDown(Key.Escape) && Time.TimeScale > 0 && Control.pauseDia is { ActiveSelf: false })
        {
            Control.pause();
        }
    }
}
