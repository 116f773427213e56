using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>Which indicators are on: none, the right ones, the left ones, or all of them (hazard lights).</summary>
public enum IndicatorMode
{
    Off,
    Right,
    Left,
    All,
}

/// <summary>
/// A group of lamps of a vehicle that go on and off together (the left indicators, the brake lights …).
/// A lamp is an object that is shown while lit (a glowing lens) and/or a material whose colour is switched
/// between <see cref="OnColor"/> and <see cref="OffColor"/>. The vehicle controller switches the group; the
/// game's bus model fills it in.
/// </summary>
public sealed class VehicleLamps
{
    private bool _lit;
    private bool _applied;

    private GameObject[] _objects = [];
    private Material[] _materials = [];
    private Color _onColor = new(1f, 0.85f, 0.3f);
    private Color _offColor = new(0.35f, 0.3f, 0.25f);

    /// <summary>Objects shown while the lamps are lit and hidden otherwise.</summary>
    public GameObject[] Objects
    {
        get => _objects;
        set
        {
            _objects = value ?? [];
            _applied = false; // new lenses take the group's state at the next switch
        }
    }

    /// <summary>Materials whose colour shows the lamps' state.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _applied = false;
        }
    }

    /// <summary>The materials' colour while lit (the glow).</summary>
    public Color OnColor
    {
        get => _onColor;
        set
        {
            _onColor = value;
            _applied = false;
        }
    }

    /// <summary>The materials' colour while dark.</summary>
    public Color OffColor
    {
        get => _offColor;
        set
        {
            _offColor = value;
            _applied = false;
        }
    }

    /// <summary>Whether the lamps are lit.</summary>
    public bool Lit => _lit;

    /// <summary>Called whenever the lamps go on or off (a model that draws its lamps itself listens here).</summary>
    public event Action<bool>? Changed;

    /// <summary>Lights or darkens the group; only a change (or newly given lamps) touches the objects and materials.</summary>
    public void Set(bool lit)
    {
        if (_lit == lit && _applied)
        {
            return;
        }
        var changed = _lit != lit;
        _lit = lit;
        _applied = true;
        foreach (var obj in _objects)
        {
            if (obj is { IsDestroyed: false } && obj.ActiveSelf != lit)
            {
                obj.SetActive(lit);
            }
        }
        foreach (var material in _materials)
        {
            if (material is not null)
            {
                material.Color = lit ? _onColor : _offColor;
            }
        }
        if (changed)
        {
            Changed?.Invoke(lit);
        }
    }
}
