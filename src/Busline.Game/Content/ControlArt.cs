using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Pictures of the on-screen driving controls that the skin's icons do not cover.</summary>
public static class ControlArt
{
    /// <summary>A see-through picture: a layout control's frame, which takes the pointer and carries its transparency.</summary>
    public static Texture2D Clear() => ProceduralTextures.Cached("control-clear", () =>
    {
        var tex = new Texture2D(1, 1, "control-clear");
        tex.Pixels[0] = new Color32(255, 255, 255, 0);
        tex.Apply();
        return tex;
    });

    /// <summary>The hazard-lights sign: a red triangle with a white inner triangle.</summary>
    public static Texture2D Hazard() => ProceduralTextures.Cached("control-hazard", () =>
    {
        const int size = 96;
        var p = new Canvas2D(size, size);
        Triangle(p, size / 2f, 10, 84, Palette.Danger);
        Triangle(p, size / 2f, 34, 38, Color.White);
        Triangle(p, size / 2f, 44, 20, Palette.Danger);
        return p.ToTexture("control-hazard");
    });

    /// <summary>The gear lever's gate: a dark slot with the three stops of reverse, neutral and drive.</summary>
    public static Texture2D GearGate() => ProceduralTextures.Cached("control-gear-gate", () =>
    {
        const int w = 64, h = 192;
        var p = new Canvas2D(w, h);
        p.FillRoundedRect(8, 8, 56, h - 8, 12, Color.Hex("#101419"));
        for (var k = 0; k < 3; k++)
        {
            var y = 24 + k * (h - 48) / 2f;
            p.FillCircle(w / 2f, y, 5, Color.White.WithAlpha(0.35f));
        }
        return p.ToTexture("control-gear-gate");
    });

    /// <summary>A dashboard lamp: a green bar, shown bright (white tint) when lit and dark (grey tint) when not.</summary>
    public static Texture2D Lamp() => ProceduralTextures.Cached("control-lamp", () =>
    {
        const int w = 64, h = 16;
        var p = new Canvas2D(w, h);
        p.FillRoundedRect(0, 0, w, h, 7, Color.Hex("#5BDC73"));
        p.FillRoundedRect(4, 2, w - 4, 7, 3, Color.White.WithAlpha(0.35f));
        return p.ToTexture("control-lamp");
    });

    // An upward triangle with its apex at (cx, top) and the given side, drawn with soft edges.
    private static void Triangle(Canvas2D p, float cx, float top, float side, Color c)
    {
        var height = side * 0.866f;
        for (var y = (int)top; y <= (int)(top + height) + 1; y++)
        {
            for (var x = (int)(cx - side / 2) - 1; x <= (int)(cx + side / 2) + 1; x++)
            {
                var t = (y + 0.5f - top) / height;
                var half = side / 2 * t;
                var cover = Math.Clamp(half - MathF.Abs(x + 0.5f - cx) + 0.5f, 0, 1) * Math.Clamp(top + height - (y + 0.5f) + 0.5f, 0, 1);
                if (t >= 0 && cover > 0)
                {
                    p.Blend(x, y, c, cover);
                }
            }
        }
    }
}
