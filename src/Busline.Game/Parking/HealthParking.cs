/*
 * Update polls the static Player.count each frame and, for 3, 2 or 1, sets the slider's value and
 * the fill's colour. Any other count, such as the unhurt 4, leaves both as they are.
 */
using Busline.Engine;

namespace Busline.Game.Parking;

/// <summary>Shows the parking bus's hit counter on a slider whose fill turns from green to yellow to red.</summary>
public sealed class HealthParking : Behaviour
{
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Slider? HealthBarslider;
    public GameObject? fillarea;

    protected override void Update()
    {
        var (value, colour) = Player.count switch
        {
            3 => (3f, Green),
            2 => (2f, Yellow),
            1 => (1f, Red),
            _ => (float.NaN, default(Color)),
        };
        // NaN marks a count with nothing to show; it needs IsNaN because NaN never equals itself.
        if (float.IsNaN(value))
        {
            return;
        }
        if (HealthBarslider is not null)
        {
            HealthBarslider.Value = value;
        }
        if (fillarea?.GetComponent<Image>() is { } fill)
        {
            fill.Color = colour;
        }
    }
}
