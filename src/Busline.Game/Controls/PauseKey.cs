using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>Escape (the device's back key) pauses a level, like its pause button, while the level runs and its pause dialog is closed.</summary>
public sealed class PauseKey : Behaviour
{
    /// <summary>The level's pause operation.</summary>
    public Action? Pause { get; set; }

    /// <summary>The level's pause dialog; Escape does nothing while it is open.</summary>
    public GameObject? PauseDialog { get; set; }

    protected override void Update()
    {
        if (Pause is not null && Input.GetKeyDown(Key.Escape) && Time.TimeScale > 0 && PauseDialog is not { ActiveSelf: true })
        {
            Pause();
        }
    }
}
