using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>Pulses a group's opacity in real time, so a warning draws the eye even while the game is paused.</summary>
public sealed class WarningPulse : Behaviour
{
    public CanvasGroup? Group { get; set; }

    public float Hertz { get; set; } = 1.2f;

    protected override void Update()
    {
        if (Group is not null)
        {
            Group.Alpha = 0.7f + 0.3f * MathF.Cos(Time.UnscaledTime * MathF.Tau * Hertz);
        }
    }
}
