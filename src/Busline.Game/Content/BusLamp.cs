using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>
/// A bus lamp (headlights, brake lights, an indicator side): its own material, dark when off, glowing
/// when <see cref="On"/>. Indicators blink by switching it on and off.
/// </summary>
public sealed class BusLamp : Component
{
    private bool _on;

    /// <summary>The lamp's own material (not shared with other buses).</summary>
    public Material Material { get; private set; } = new("lamp");

    /// <summary>The lens colour while off.</summary>
    public Color OffColor { get; private set; } = Color.Gray;

    /// <summary>The lens colour while lit.</summary>
    public Color OnColor { get; private set; } = Color.White;

    /// <summary>The light the lamp gives off while lit.</summary>
    public Color Glow { get; private set; } = Color.White;

    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            Material.Color = value ? OnColor : OffColor;
            Material.EmissionColor = value ? Glow : Color.Black;
        }
    }

    /// <summary>Makes the lamp's material and shows it on the object's renderer.</summary>
    public void Setup(string name, Color off, Color on, Color glow)
    {
        Material = new Material(name, off);
        OffColor = off;
        OnColor = on;
        Glow = glow;
        if (GameObject.GetComponent<MeshRenderer>() is { } r)
        {
            r.SharedMaterial = Material;
        }
        On = _on;
    }
}
