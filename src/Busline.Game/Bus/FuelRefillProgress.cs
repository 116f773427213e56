using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>While a free refill is on its way, the empty-tank panel shows a filling bar in place of its choices.</summary>
public sealed class FuelRefillProgress : Behaviour
{
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private float _elapsed;

    public OilTankScript? Tank { get; set; }

    public GameObject? Choices { get; set; }

    public Image? Fill { get; set; }

    public Text? Percent { get; set; }

    protected override void OnEnable() => _elapsed = 0;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var t = Math.Clamp(_elapsed / OilTankScript.FreeRefillDelay, 0, 1);
        if (Fill is not null)
        {
            Fill.FillAmount = t;
        }
        if (Percent is not null)
        {
            Percent.Content = Percents[(int)MathF.Round(t * 100)];
        }
    }
}
