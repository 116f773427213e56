using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>The bus's health slider: 3 green, 2 yellow, 1 red, by the damage counter.</summary>
public sealed class HealthBar : Behaviour
{
    public Slider? HealthBarslider;

    /// <summary>The slider's fill image.</summary>
    public GameObject? fillarea;

    /// <summary>What the bar shows for a damage counter, or null to leave it as it is.</summary>
    public static (float Value, Color Fill)? StateFor(int count) => count switch
    {
        3 => (3, new Color(0, 1, 0, 1)),
        2 => (2, new Color(1, 0.92156863f, 0.015686275f, 1)),
        1 => (1, new Color(1, 0, 0, 1)),
        _ => null,
    };

    protected override void Update()
    {
        if (StateFor(trigger.count) is not { } state)
        {
            return;
        }
        if (HealthBarslider is { } slider)
        {
            slider.Value = state.Value;
        }
        if (fillarea?.GetComponent<Image>() is { } fill)
        {
            fill.Color = state.Fill;
        }
    }
}
