/*
 * Polls the store every frame but rewrites the label only when the displayed bus index changes.
 */
using Busline.Engine;

namespace Busline.Game.Garage;

/// <summary>Shows the name of the bus on display in the garage.</summary>
public sealed class GarageNamePlate : Behaviour
{
    /// <summary>
    /// No bus has index -1, so the first update with both references set writes even bus 0's name.
    /// </summary>
    private int _shown = -1;

    public garage? Store { get; set; }

    public Text? Label { get; set; }

    public string[] Names { get; set; } = [];

    protected override void Update()
    {
        if (Store is null || Label is null || Store.Displayed == _shown)
        {
            return;
        }
        _shown = Store.Displayed;
        Label.Content = _shown >= 0 && _shown < Names.Length ? Names[_shown] : string.Empty;
    }
}
