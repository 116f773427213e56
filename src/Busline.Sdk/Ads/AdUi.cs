/*
 * Builds the UI objects that ad drawing code composes: Element makes a child with a RectTransform,
 * and Rounded and Label put an image or a text on such a child. Callers set position and content
 * afterwards.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>The few widgets the ad networks draw their ads with, in the look of real ad slots.</summary>
internal static class AdUi
{
    public static GameObject Element(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Relies on the object having a RectTransform, as those from Element do.
    /// </summary>
    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>()!;

    public static Image Rounded(GameObject parent, string name, Color color)
    {
        var go = Element(parent, name);
        var img = go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Texture = AdArt.RoundedRect;
            i.Type = ImageType.Sliced;
            i.SliceBorder = new Vector4(AdArt.CornerRadius + 2);
        });
        return img;
    }

    public static Text Label(GameObject parent, string name, float size, FontStyle style, Color color)
    {
        var go = Element(parent, name);
        var text = go.AddComponent<Text>(t =>
        {
            t.FontSize = size;
            t.Style = style;
            t.Color = color;
            t.BestFit = true;
        });
        // Fills the parent at first; a caller wanting a smaller label places Rect afterwards.
        text.Rect.Stretch();
        return text;
    }
}
