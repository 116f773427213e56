using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Bus;

/// <summary>Colours the fuel gauge: green when there is plenty, yellow towards the warning, red below it.</summary>
public sealed class FuelGaugeTint : Behaviour
{
    private static readonly Color Plenty = Palette.Success;
    private static readonly Color Getting = Palette.Primary;
    private static readonly Color Low = Palette.Danger;

    public Slider? Slider { get; set; }

    public Image? Fill { get; set; }

    protected override void Update()
    {
        if (Slider is null || Fill is null)
        {
            return;
        }
        var v = Slider.Value;
        Fill.Color = v <= OilTankScript.LowFuel ? Low : v < OilTankScript.WarningClears + 1000 ? Getting : Plenty;
    }
}
