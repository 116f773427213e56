using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>Shows the price in the warning red while the chosen amount costs more fuel coins than the player has.</summary>
public sealed class FuelPriceTint : Behaviour
{
    private static readonly Color Short = Color.Hex("#FF7A72");

    public OilTankScript? Tank { get; set; }

    public Text? Label { get; set; }

    protected override void Update()
    {
        if (Tank is not null && Label is not null)
        {
            Label.Color = OilTankScript.Price(Tank.fuleincrement) > Prefs.GetInt(Keys.TotalCoins) ? Short : Palette.TextLight;
        }
    }
}
