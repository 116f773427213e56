using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Garage;

/// <summary>Shows a stored whole number on a label, on one line, refreshed when it changes.</summary>
public sealed class StoredNumberLabel : Behaviour
{
    private int _shown = int.MinValue;

    public string Key { get; set; } = string.Empty;

    public Text? Label { get; set; }

    protected override void Update()
    {
        var value = Prefs.GetInt(Key);
        if (value != _shown && Label is not null)
        {
            _shown = value;
            // A number stays on one line: a long one is drawn smaller instead.
            Label.Wrap = false;
            Label.BestFit = true;
            Label.Content = value.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
