using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>The tank as a share of a full one ("In the tank: 45%"), optionally with a slider's amount added (capped).</summary>
public sealed class TankPercentLabel : Behaviour
{
    private string[] _texts = [];
    private int _shown = -1;

    public Text? Label { get; set; }

    public string Prefix { get; set; } = string.Empty;

    /// <summary>When set, shows the tank after this amount is bought.</summary>
    public Slider? Adding { get; set; }

    protected override void Awake()
    {
        // Every text the label can show, made once, so the draining tank allocates nothing.
        _texts = new string[101];
        for (var i = 0; i <= 100; i++)
        {
            _texts[i] = Prefix + i.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    protected override void Update()
    {
        if (Label is null)
        {
            return;
        }
        var fuel = Math.Max(0, OilTankScript.counter);
        if (Adding is not null)
        {
            fuel = Math.Min(OilTankScript.Capacity, fuel + (int)Adding.Value);
        }
        var pct = Math.Clamp((int)MathF.Round(fuel * 100f / OilTankScript.Capacity), 0, 100);
        if (pct != _shown)
        {
            _shown = pct;
            Label.Content = _texts[pct];
        }
    }
}
