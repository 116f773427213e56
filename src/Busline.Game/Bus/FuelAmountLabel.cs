/*
 * Polls the slider every frame but formats and writes the label only when the whole-number amount
 * has changed.
 */
using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>Shows the amount chosen on a slider, as "+1,000".</summary>
public sealed class FuelAmountLabel : Behaviour
{
    /// <summary>
    /// Starts far below any ordinary amount, so the first update writes the label even for 0.
    /// </summary>
    private int _shown = int.MinValue;

    public Slider? Slider { get; set; }

    public Text? Label { get; set; }

    protected override void Update()
    {
        if (Slider is null || Label is null)
        {
            return;
        }
        // The cast drops the fraction: 1000.9 shows as "+1,000".
        var amount = (int)Slider.Value;
        if (amount != _shown)
        {
            _shown = amount;
            Label.Content = "+" + amount.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
