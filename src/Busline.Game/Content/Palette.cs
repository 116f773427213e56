/*
 * Holds the fixed interface and scenery colours as static fields, initialised once and shared by
 * all readers. Most are parsed from hex strings; the rest are built from components in the 0 to 1
 * range. Where a last value such as 0.92 is given, it sets the opacity, and the other entries
 * leave it out.
 */
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color PanelFill = Color.Hex("#1D2B3A", 0.92f);
    /// <summary>
    /// White at 12% opacity, so the border tints what lies behind it instead of covering it.
    /// </summary>
    public static readonly Color PanelBorder = new(1, 1, 1, 0.12f);
    public static readonly Color Dim = new(0, 0, 0, 0.55f);
    public static readonly Color Primary = Color.Hex("#F2B705");
    public static readonly Color PrimaryText = Color.Hex("#1D2B3A");
    public static readonly Color Secondary = Color.Hex("#2F4A63");
    public static readonly Color Danger = Color.Hex("#D9534F");
    public static readonly Color Success = Color.Hex("#3BAA5C");
    public static readonly Color TextLight = Color.White;
    public static readonly Color TextMuted = new(0.80f, 0.86f, 0.92f);

    public static readonly Color SkyTop = Color.Hex("#8EC5E8");
    public static readonly Color SkyHorizon = Color.Hex("#DCEFFA");
    public static readonly Color Asphalt = Color.Hex("#3C3F45");
    public static readonly Color LanePaint = Color.Hex("#F2F2EE");
    public static readonly Color LaneYellow = Color.Hex("#F2C230");
    public static readonly Color Pavement = Color.Hex("#B8B3A8");
    public static readonly Color Kerb = Color.Hex("#8F8B84");
    public static readonly Color Grass = Color.Hex("#6FA84A");
    public static readonly Color Tree = Color.Hex("#3F7D3A");
    public static readonly Color Trunk = Color.Hex("#6B4A2E");
    public static readonly Color Window = Color.Hex("#2B3A4A");
    public static readonly Color LitWindow = Color.Hex("#FFE6A3");

    /// <summary>
    /// The readonly keyword fixes the reference, not the elements: callers share this array, so
    /// writing to an entry changes it for everyone.
    /// </summary>
    public static readonly Color[] Facades =
    [
        Color.Hex("#D9C7A7"), Color.Hex("#C97B5A"), Color.Hex("#8FA6B8"), Color.Hex("#E8E1D3"), Color.Hex("#9C8F80"),
    ];
}
