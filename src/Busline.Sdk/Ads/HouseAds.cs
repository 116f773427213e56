/*
 * Supplies the ads of the simulated networks and draws their small pictures in code, without image
 * files. HouseAds.At turns a running count into an ad, and HouseAdArt.IconFor turns that ad into a
 * texture, which it caches under the ad. Drawing goes through Sketch: shapes are blended into a
 * pixel array in call order, later ones over earlier ones, and ToTexture copies the result out.
 * Curved and slanted shapes are given as signed distances, negative inside, which Fill converts to
 * soft edges.
 */
using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>The picture on a house ad's icon.</summary>
public enum HouseAdGlyph
{
    Bus,
    Cone,
    Wheel,
    Coin,
}

/// <summary>One house ad: the publisher's game it promotes, with its texts and its icon's look.</summary>
public sealed record HouseAd(string Headline, string Body, string CallToAction, string Advertiser, string IconColour, HouseAdGlyph Glyph);

/// <summary>
/// The ads the simulated networks serve: the publisher's own games. Each filled load takes the next one
/// in turn, so a screen that asks again shows a different ad.
/// </summary>
public static class HouseAds
{
    /// <summary>
    /// The position in this list decides which count yields which ad, so inserting or reordering
    /// entries shifts the turn.
    /// </summary>
    public static IReadOnlyList<HouseAd> All { get; } =
    [
        new("Parking Pro 3D", "Squeeze a coach into the tightest bays in town. 60 courses, no scratches allowed.", "INSTALL", "Busline Studio", "#3BAA5C", HouseAdGlyph.Cone),
        new("City Taxi Rush", "Pick up fares against the clock and learn every shortcut in the city.", "PLAY", "Busline Studio", "#F2C230", HouseAdGlyph.Wheel),
        new("Coach Tours", "Drive tourists past every landmark on the coast road. Free to play.", "INSTALL", "Busline Studio", "#2F6FB5", HouseAdGlyph.Bus),
        new("Depot Tycoon", "Build a bus company from one minibus to a fleet of a hundred.", "OPEN", "Busline Studio", "#C97B5A", HouseAdGlyph.Coin),
    ];

    /// <summary>The ad at a running count (wraps around).</summary>
    public static HouseAd At(int index) => All[(int)((uint)index % (uint)All.Count)];
}

/// <summary>The small pictures of house ads, drawn once per process: app icons and the AdChoices mark.</summary>
public static class HouseAdArt
{
    public const int IconSize = 96;

    /// <summary>
    /// HouseAd is a record, so keys compare by their values: two equal ads share one icon. Access
    /// only under the lock in IconFor.
    /// </summary>
    private static readonly Dictionary<HouseAd, Texture2D> Icons = new();
    private static readonly Lazy<Texture2D> Choices = new(MakeAdChoices);

    /// <summary>The blue AdChoices mark shown in a corner of every ad.</summary>
    public static Texture2D AdChoicesLogo => Choices.Value;

    /// <summary>The full-screen picture of an ad: the street with what its game is about.</summary>
    public static Texture2D PictureFor(HouseAd ad) => AdArt.PictureFor(ad);

    /// <summary>The app icon of an ad (made on first use, then shared).</summary>
    public static Texture2D IconFor(HouseAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        // Held while drawing as well, so that simultaneous first requests for an ad produce a
        // single texture.
        lock (Icons)
        {
            if (!Icons.TryGetValue(ad, out var tex))
            {
                tex = MakeIcon(ad);
                Icons[ad] = tex;
            }
            return tex;
        }
    }

    private static Texture2D MakeIcon(HouseAd ad)
    {
        const int s = IconSize;
        var canvas = new Sketch(s, s);
        var top = Color.Hex(ad.IconColour);
        var bottom = top.Shade(-0.25f);
        // The colour runs from the ad's own at row 0 to the shaded one at the bottom; pixels
        // outside the rounded corners stay transparent.
        canvas.RoundedRect(0, 0, s, s, 22, (x, y) => Color.Lerp(top, bottom, y / (float)s));
        var ink = Color.White;
        var dark = Color.Hex("#1D2B3A");
        // Each case paints over the background, so a glyph without a case here would give a plain
        // coloured tile.
        switch (ad.Glyph)
        {
            case HouseAdGlyph.Bus:
                canvas.RoundedRect(18, 20, 78, 74, 8, ink);
                canvas.RoundedRect(24, 28, 72, 50, 4, dark);
                canvas.Box(24, 56, 36, 62, Color.Hex("#FFE6A3"));
                canvas.Box(60, 56, 72, 62, Color.Hex("#FFE6A3"));
                canvas.Box(16, 74, 30, 82, dark);
                canvas.Box(66, 74, 80, 82, dark);
                break;
            case HouseAdGlyph.Cone:
                canvas.Triangle(48, 14, 22, 76, 74, 76, Color.Hex("#F28C28"));
                // Each stripe is about as wide as the cone at the stripe's lower edge: at y = 52
                // the cone spans roughly 32 to 64.
                canvas.Box(32, 44, 64, 52, ink);
                canvas.Box(26, 60, 70, 66, ink);
                canvas.RoundedRect(16, 74, 80, 84, 4, dark);
                break;
            case HouseAdGlyph.Wheel:
                canvas.Ring(48, 48, 32, 9, ink);
                canvas.Disc(48, 48, 9, ink);
                // The spokes end inside the ring's band, which lies 23 to 32 from the centre, so
                // no gap shows between them.
                canvas.Box(20, 44, 76, 52, ink);
                canvas.Box(44, 48, 52, 78, ink);
                break;
            case HouseAdGlyph.Coin:
                canvas.Disc(48, 48, 32, Color.Hex("#FFD447"));
                // Same outer radius as the disc, so this recolours its outermost 5 pixels as a
                // rim.
                canvas.Ring(48, 48, 32, 5, Color.Hex("#B8860B"));
                canvas.Box(44, 30, 52, 66, Color.Hex("#B8860B"));
                canvas.Box(36, 30, 60, 36, Color.Hex("#B8860B"));
                canvas.Box(36, 60, 60, 66, Color.Hex("#B8860B"));
                break;
        }
        return canvas.ToTexture("house-ad-icon-" + ad.Glyph.ToString().ToLowerInvariant());
    }

    private static Texture2D MakeAdChoices()
    {
        const int s = 40;
        var canvas = new Sketch(s, s);
        var blue = Color.Hex("#00AECD");
        canvas.Triangle(8, 4, 8, 36, 36, 20, blue);
        // The dot and the bar under it form a white "i", drawn after the triangle to stay visible.
        canvas.Disc(17, 12, 2.6f, Color.White);
        canvas.Box(15, 17, 19, 29, Color.White);
        return canvas.ToTexture("ad-choices");
    }

    /// <summary>A small anti-aliased drawing surface (row 0 at the top).</summary>
    private sealed class Sketch(int width, int height)
    {
        /// <summary>
        /// Row by row, so pixel (x, y) is at y * width + x; all pixels start fully transparent.
        /// </summary>
        private readonly Color[] _px = new Color[width * height];

        /// <summary>
        /// Fills whole pixels with hard edges; x1 and y1 are exclusive, and parts beyond the
        /// surface are clipped.
        /// </summary>
        public void Box(int x0, int y0, int x1, int y1, Color c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                {
                    Blend(x, y, c, 1);
                }
            }
        }

        public void RoundedRect(int x0, int y0, int x1, int y1, float radius, Color c) => RoundedRect(x0, y0, x1, y1, radius, (_, _) => c);

        public void RoundedRect(int x0, int y0, int x1, int y1, float radius, Func<int, int, Color> colour)
        {
            float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hw = (x1 - x0) / 2f, hh = (y1 - y0) / 2f;
            Fill((x, y) =>
            {
                // Distances are measured from an inner rectangle shrunk by the radius, then
                // reduced by the radius, which rounds the corners. For the box 18, 20, 78, 74 with
                // radius 8, the corner pixel centre (18.5, 20.5) has qx = qy = 7.5, so the result
                // is 10.6 - 8 = 2.6: outside, unpainted.
                var qx = MathF.Abs(x - cx) - (hw - radius);
                var qy = MathF.Abs(y - cy) - (hh - radius);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            }, colour);
        }

        public void Disc(float cx, float cy, float r, Color c)
            => Fill((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, (_, _) => c);

        /// <summary>
        /// The band lies inside r: its middle is at r - thickness / 2, so r = 32 and thickness 9
        /// cover 23 to 32.
        /// </summary>
        public void Ring(float cx, float cy, float r, float thickness, Color c)
            => Fill((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - (r - thickness / 2)) - thickness / 2, (_, _) => c);

        public void Triangle(float ax, float ay, float bx, float by, float qx, float qy, Color c)
        {
            Fill((x, y) =>
            {
                // Signed distance to a triangle, negative inside.
                var d1 = Edge(x, y, ax, ay, bx, by);
                var d2 = Edge(x, y, bx, by, qx, qy);
                var d3 = Edge(x, y, qx, qy, ax, ay);
                // The third corner tells on which side of the first edge the inside lies, so
                // corners may be given clockwise or anticlockwise.
                var sign = Edge(qx, qy, ax, ay, bx, by) < 0 ? 1 : -1;
                // The largest of the three is negative only when the point is inside all the
                // edges.
                return MathF.Max(MathF.Max(d1 * sign, d2 * sign), d3 * sign);
            }, (_, _) => c);
        }

        public Texture2D ToTexture(string name)
        {
            var tex = new Texture2D(width, height, name);
            for (var i = 0; i < _px.Length; i++)
            {
                tex.Pixels[i] = Color32.From(_px[i]);
            }
            tex.Apply();
            return tex;
        }

        /// <summary>
        /// Signed distance from the point to the endless line through a and b; the side decides the
        /// sign. The two points must differ, because their distance is the divisor.
        /// </summary>
        private static float Edge(float px, float py, float ax, float ay, float bx, float by)
        {
            var ex = bx - ax;
            var ey = by - ay;
            var len = MathF.Sqrt(ex * ex + ey * ey);
            return ((px - ax) * ey - (py - ay) * ex) / len;
        }

        private void Fill(Func<float, float, float> distance, Func<int, int, Color> colour)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // Samples the pixel's centre and turns distance into coverage over a one-pixel
                    // band: -0.5 or less is full, 0 is half, 0.5 or more is none.
                    var cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                    if (cover > 0)
                    {
                        Blend(x, y, colour(x, y), cover);
                    }
                }
            }
        }

        /// <summary>
        /// Source-over blending with colours not premultiplied by alpha. Half coverage of an opaque
        /// colour over an opaque pixel gives their average at alpha 1; over an empty pixel it keeps
        /// the colour unchanged at alpha 0.5.
        /// </summary>
        private void Blend(int x, int y, Color c, float cover)
        {
            ref var dst = ref _px[y * width + x];
            var a = c.A * cover;
            var outA = a + dst.A * (1 - a);
            // Nothing is visible here, and going on would divide by zero.
            if (outA <= 0)
            {
                return;
            }
            dst = new Color(
                (c.R * a + dst.R * dst.A * (1 - a)) / outA,
                (c.G * a + dst.G * dst.A * (1 - a)) / outA,
                (c.B * a + dst.B * dst.A * (1 - a)) / outA,
                outA);
        }
    }
}
