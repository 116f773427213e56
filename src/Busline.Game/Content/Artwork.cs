/*
 * Paints a 1280×720 street scene in code and returns it as a texture through
 * ProceduralTextures.Cached, with one key for the picture with a bus and another for the empty
 * street. Shapes go on from back to front, so later ones cover earlier ones and the order of the
 * steps is part of the picture. One seeded Random runs through the clouds, both skylines and the
 * trees. The bus is painted last and draws no random numbers, so both pictures show the same
 * street.
 */
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Generated pictures for the menus: the city backdrop of the title and loading screens.</summary>
public static class Artwork
{
    /// <summary>A daytime city street: sky, sun, two layers of skyline, trees, pavement and a road with a bus.</summary>
    public static Texture2D MenuBackdrop(bool withBus = true) => ProceduralTextures.Cached(withBus ? "menu-backdrop" : "menu-backdrop-street", () =>
    {
        const int w = 1280, h = 720;
        var p = new Canvas2D(w, h);
        // The fixed seed makes the picture repeatable. Adding, removing or reordering a draw
        // changes everything drawn after it.
        var rng = new Random(7);
        var horizon = 470;
        p.VerticalGradient(Color.Hex("#6FB3E0"), Palette.SkyHorizon, 0, horizon);
        p.Glow(980, 150, 260, new Color(1f, 0.97f, 0.85f, 0.55f));
        p.FillCircle(980, 150, 46, new Color(1f, 0.98f, 0.9f, 0.95f));
        Clouds(p, rng);

        // Far skyline: pale, hazy towers.
        var x = -20f;
        while (x < w)
        {
            var bw = rng.Next(50, 110);
            var bh = rng.Next(90, 230);
            p.FillRect(x, horizon - bh, x + bw, horizon, Color.Lerp(Color.Hex("#A9C3D6"), Palette.SkyHorizon, 0.35f));
            // The step runs from 10 pixels of overlap to a 5 pixel gap. Towers are at least 50
            // wide, so x always advances.
            x += bw + rng.Next(-10, 6);
        }
        // Near buildings with windows.
        x = -30f;
        while (x < w)
        {
            var bw = rng.Next(90, 170);
            var bh = rng.Next(120, 260);
            var facade = Palette.Facades[rng.Next(Palette.Facades.Length)];
            // y grows downwards and the buildings stand 40 pixels below the horizon: a height of
            // 120 puts the roof at 470 + 40 - 120 = 390.
            var top = horizon + 40 - bh;
            p.FillRect(x, top, x + bw, horizon + 40, facade);
            p.FillRect(x, top, x + bw, top + 8, facade.Shade(-0.18f));
            for (var wy = top + 22; wy < horizon + 10; wy += 30)
            {
                // Stopping 22 short of the right edge leaves at least 8 pixels of wall beside a 14
                // pixel window. A 90 wide building gets columns at 14, 40 and 66.
                for (var wx = x + 14; wx < x + bw - 22; wx += 26)
                {
                    var lit = rng.NextDouble() < 0.12;
                    p.FillRect(wx, wy, wx + 14, wy + 18, lit ? Palette.LitWindow : Palette.Window.WithAlpha(0.9f));
                }
            }
            x += bw + rng.Next(4, 18);
        }
        // Trees along the pavement.
        for (var tx = 40f; tx < w; tx += rng.Next(150, 220))
        {
            // The trunk goes first so the crown hides its top; the pavement, painted later from
            // horizon + 64, covers its last 6 pixels.
            p.FillRect(tx - 5, horizon + 20, tx + 5, horizon + 70, Palette.Trunk);
            p.FillCircle(tx, horizon + 10, 36, Palette.Tree);
            p.FillCircle(tx - 22, horizon + 24, 26, Palette.Tree.Shade(-0.1f));
            p.FillCircle(tx + 24, horizon + 22, 28, Palette.Tree.Shade(0.08f));
        }
        // Pavement, kerb, road and lane marks.
        p.FillRect(0, horizon + 64, w, horizon + 104, Palette.Pavement);
        p.FillRect(0, horizon + 104, w, horizon + 112, Palette.Kerb);
        p.VerticalGradient(Palette.Asphalt.Shade(0.06f), Palette.Asphalt.Shade(-0.2f), horizon + 112, h);
        for (var lx = 0f; lx < w; lx += 120)
        {
            p.FillRect(lx, horizon + 206, lx + 64, horizon + 214, Palette.LanePaint);
        }
        if (withBus)
        {
            // The tyres reach 24 pixels below the ground value passed here: 566 + 24 = 590, just
            // inside the road, which starts at 582.
            Bus(p, 70, horizon + 96);
        }
        return p.ToTexture("menu-backdrop");
    });

    private static void Clouds(Canvas2D p, Random rng)
    {
        for (var i = 0; i < 6; i++)
        {
            var cx = rng.Next(0, 1280);
            var cy = rng.Next(50, 250);
            var s = rng.Next(30, 60);
            var c = new Color(1, 1, 1, 0.75f);
            // Puffs of one colour painted into a mask first, so overlaps do not darken.
            var puff = new Color(1, 1, 1, 1);
            // The mask must hold every puff: with s = 50 it is 220 by 120, and the shapes reach
            // 200 across and 117.5 down.
            var cloud = new Canvas2D((int)(s * 4.4f), (int)(s * 2.4f));
            var ox = s * 2.2f;
            var oy = s * 1.3f;
            cloud.FillCircle(ox, oy, s, puff);
            cloud.FillCircle(ox + s, oy + s * 0.25f, s * 0.8f, puff);
            cloud.FillCircle(ox - s, oy + s * 0.3f, s * 0.7f, puff);
            cloud.FillRoundedRect(ox - s * 1.6f, oy + s * 0.2f, ox + s * 1.75f, oy + s * 1.0f, s * 0.4f, puff);
            // The translucency is applied once here, to the finished shape; the offset puts the
            // main puff's centre at (cx, cy).
            p.Stamp(cloud, cx - ox, cy - oy, c);
        }
    }

    /// <summary>A side view of the city bus (white with a blue band), wheels on <paramref name="ground"/>.</summary>
    private static void Bus(Canvas2D p, float left, float ground)
    {
        var length = 520f;
        var height = 150f;
        var top = ground - height - 18;
        p.FillRoundedRect(left + 10, ground - 8, left + length + 10, ground + 6, 6, new Color(0, 0, 0, 0.25f));
        p.FillRoundedRect(left, top, left + length, ground - 12, 16, Color.Hex("#F4F6F8"));
        p.FillRect(left + 4, top + 96, left + length - 4, top + 116, Color.Hex("#1F6FB8"));
        p.FillRect(left + 4, ground - 40, left + length - 4, ground - 12, Color.Hex("#D8DDE2"));
        // Windows, doors, lights.
        for (var wx = left + 120; wx < left + length - 40; wx += 62)
        {
            // Six windows fit, at offsets 120 to 430, the last ending 38 pixels before the rear.
            p.FillRoundedRect(wx, top + 20, wx + 52, top + 84, 6, Color.Hex("#2B3A4A"));
            p.FillRect(wx + 6, top + 24, wx + 20, top + 80, new Color(1, 1, 1, 0.12f));
        }
        p.FillRoundedRect(left + 60, top + 20, left + 104, ground - 18, 4, Color.Hex("#34495E"));
        // A thin strip down the middle splits the dark panel into two door leaves.
        p.FillRect(left + 81, top + 22, left + 83, ground - 20, Color.Hex("#9AA5B1"));
        p.FillRoundedRect(left + 8, top + 18, left + 52, top + 84, 8, Color.Hex("#2B3A4A"));
        p.FillRoundedRect(left + length - 14, ground - 58, left + length - 2, ground - 42, 4, Color.Hex("#D9534F"));
        p.FillRoundedRect(left + 2, ground - 58, left + 16, ground - 42, 4, Color.Hex("#FFF4C2"));
        p.FillRect(left + 140, top + 2, left + 330, top + 12, Color.Hex("#D8DDE2"));
        foreach (var wheel in new[] { left + 96f, left + length - 110f })
        {
            p.FillCircle(wheel, ground - 10, 34, Color.Hex("#1E1F22"));
            p.FillCircle(wheel, ground - 10, 16, Color.Hex("#9AA0A6"));
            p.FillCircle(wheel, ground - 10, 6, Color.Hex("#4A4E54"));
        }
    }
}
