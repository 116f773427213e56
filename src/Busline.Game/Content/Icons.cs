/*
 * Turns an icon name into a square texture by testing points against small geometric predicates.
 * Get hands Render to the texture cache as a factory; Render asks ShapeOf for the icon's outline,
 * counts how many sample points of each pixel fall inside it, and stores that share as the pixel's
 * alpha. Outlines are closures built from a few primitives and joined by Union and Minus, all in
 * coordinates from 0 to 1, so nothing in them depends on the pixel size. Colour is chosen
 * separately from the outline, which means the regions painted in CoinColour and FuelCanColour
 * have to be kept in line with the matching arms of ShapeOf.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The skin's icons.</summary>
public enum Icon
{
    Play, Back, Settings, SoundOn, SoundOff, Exit, Lock, Tick, Video, Coin, ArrowLeft, ArrowRight,
    Pause, Restart, Home, Next, Camera, Horn, Lights, Fuel, Star, Close, Cart, Garage, Gamepad, Info,
    SteeringWheel, SteeringButtons, FuelCan, MoreGames, Door, Bus,
}

/// <summary>
/// Icons drawn from primitives: white shapes on transparent (tinted by the image colour), except the
/// coin, which carries its own gold, and the fuel can, which carries its own red (the coin stands for the
/// garage's coins, the fuel can for the fuel coins). Each shape is sampled 4×4 times per pixel for smooth edges.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Width and height in pixels. Outlines and colour regions are both worked out as fractions of
    /// it, so changing it alters sharpness and cost but not the drawings; at 96 an icon takes 96 ×
    /// 96 × 16 = 147,456 shape tests.
    /// </summary>
    public const int Size = 96;

    /// <summary>Icons drawn in their own colours, shown untinted (white image colour).</summary>
    public static bool HasOwnColours(Icon icon) => icon is Icon.Coin or Icon.FuelCan;

    /// <summary>
    /// The key contains the enum member's name, which gives each icon an entry of its own; Render
    /// is passed as a factory and not called here directly.
    /// </summary>
    public static Texture2D Get(Icon icon) => ProceduralTextures.Cached("icon-" + icon, () => Render(icon));

    /// <summary>
    /// Answers only whether a point in unit coordinates is inside, with no notion of partial cover;
    /// soft edges come from Render's sample counting.
    /// </summary>
    private delegate bool Shape(Vector2 p);

    private static Texture2D Render(Icon icon)
    {
        var tex = new Texture2D(Size, Size, "icon-" + icon);
        // Built once per texture, outside the loops, because composing the closures allocates
        // while calling them for each sample is cheap.
        var shape = ShapeOf(icon);
        var px = tex.Pixels;
        const int ss = 4;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                    {
                        // The half steps put samples at the centres of a 4×4 grid within the
                        // pixel: for x = 0 they fall at 0.125, 0.375, 0.625 and 0.875 of a pixel,
                        // before the division by Size brings them into 0..1.
                        var p = new Vector2((x + (sx + 0.5f) / ss) / Size, (y + (sy + 0.5f) / ss) / Size);
                        if (shape(p))
                        {
                            hits++;
                        }
                    }
                }
                // Multiplying before the integer division keeps the fraction: 8 of 16 hits give
                // 2040 / 16 = 127, and 16 hits give exactly 255, so the cast cannot overflow.
                var a = (byte)(hits * 255 / (ss * ss));
                // Colour is written even where alpha is 0, so an edge pixel has the full colour of
                // its region and only its alpha drops.
                px[y * Size + x] = icon switch
                {
                    Icon.Coin => CoinColour(x, y, a),
                    Icon.FuelCan => FuelCanColour(x, y, a),
                    _ => new Color32(255, 255, 255, a),
                };
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Shades by the pixel's position relative to the middle. The 0.33 radius splits the disc that
    /// ShapeOf draws with radius 0.44 into a bright face and a darker rim 0.11 wide.
    /// </summary>
    private static Color32 CoinColour(int x, int y, byte a)
    {
        var c = new Vector2(x / (float)Size - 0.5f, y / (float)Size - 0.5f);
        var inner = c.Length() < 0.33f;
        // Falls from 1 at the top row to about 0.65 at the bottom. It never exceeds 1, so the
        // products below stay within a byte.
        var shade = 1f - (c.Y + 0.5f) * 0.35f;
        var baseColour = inner ? new Vector3(1f, 0.80f, 0.18f) : new Vector3(0.93f, 0.65f, 0.08f);
        // An upright bar 0.12 wide and 0.36 tall; its corners lie about 0.19 from the centre, well
        // inside the face.
        var mark = MathF.Abs(c.X) < 0.06f && MathF.Abs(c.Y) < 0.18f;
        if (mark)
        {
            baseColour = new Vector3(0.98f, 0.92f, 0.55f);
        }
        return new Color32((byte)(baseColour.X * shade * 255), (byte)(baseColour.Y * shade * 255), (byte)(baseColour.Z * shade * 255), a);
    }

    /// <summary>A red jerry can: the body shaded top to bottom, the pressed cross darker, the spout and cap grey.</summary>
    private static Color32 FuelCanColour(int x, int y, byte a)
    {
        var p = new Vector2(x / (float)Size, y / (float)Size);
        var shade = 1.08f - p.Y * 0.3f;
        var colour = new Vector3(0.90f, 0.33f, 0.18f);
        // The three tests cover separate areas of the can in ShapeOf's coordinates; whatever they
        // leave is body red. Moving the spout or body there means moving these bounds too.
        if (FuelCanCross(p))
        {
            colour = new Vector3(0.66f, 0.20f, 0.11f);
        }
        else if (p.X < 0.3f && p.Y < 0.32f)
        {
            colour = new Vector3(0.55f, 0.58f, 0.62f);
        }
        else if (p.X > 0.24f && p.X < 0.3f && p.Y > 0.36f && p.Y < 0.84f)
        {
            colour = new Vector3(1f, 0.55f, 0.38f); // the lit edge
        }
        // The cap matters near the top, where shade starts at 1.08: the lit edge's red of 1 would
        // otherwise come to 275 and not fit a byte. Shading begins to darken from about p.Y =
        // 0.27.
        var c = colour * Math.Min(1f, shade);
        return new Color32((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), a);
    }

    /// <summary>
    /// The box encloses both strokes, whose round ends reach out to 0.36 - 0.035 = 0.325, so it
    /// trims nothing and just spares distant pixels the two segment tests. If the strokes move or
    /// widen, the box must follow.
    /// </summary>
    private static bool FuelCanCross(Vector2 p) => Box(0.32f, 0.42f, 0.74f, 0.84f)(p)
        && (Segment(0.36f, 0.46f, 0.7f, 0.8f, 0.07f)(p) || Segment(0.7f, 0.46f, 0.36f, 0.8f, 0.07f)(p));

    // Shape helpers in unit coordinates (0..1, y down).
    private static Shape Circle(float cx, float cy, float r) => p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;

    /// <summary>
    /// The radius is the outer edge and the width is taken inwards: r = 0.42 with w = 0.1 covers
    /// distances 0.32 to 0.42.
    /// </summary>
    private static Shape Ring(float cx, float cy, float r, float w) => p =>
    {
        var d = Vector2.Distance(p, new Vector2(cx, cy));
        return d <= r && d >= r - w;
    };

    private static Shape Box(float x0, float y0, float x1, float y1) => p => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>
    /// Clamping finds the nearest point of the box shrunk by r, and the sample is inside if it lies
    /// within r of that point, which rounds only the corners. Twice r must not exceed the width or
    /// height, or Math.Clamp throws because its minimum passes its maximum.
    /// </summary>
    private static Shape RoundBox(float x0, float y0, float x1, float y1, float r) => p =>
    {
        var cx = Math.Clamp(p.X, x0 + r, x1 - r);
        var cy = Math.Clamp(p.Y, y0 + r, y1 - r);
        return Box(x0, y0, x1, y1)(p) && Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    };

    /// <summary>
    /// A stroke of full width w with round ends that reach w / 2 beyond both points, which is why
    /// strokes sharing an end point join smoothly. The two points must differ: equal ones make t
    /// NaN and nothing is drawn.
    /// </summary>
    private static Shape Segment(float ax, float ay, float bx, float by, float w) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.DistanceSquared(p, a + ab * t) <= w * w / 4;
    };

    /// <summary>
    /// Takes x, y pairs in order round the outline, in either direction; the last point joins back
    /// to the first. Concave outlines such as the star work.
    /// </summary>
    private static Shape Polygon(params float[] xy) => p =>
    {
        var inside = false;
        var n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
            // Counts edges crossed going right from p; an odd count means inside. Comparing both
            // ends with the same strict test counts a shared corner once and skips level edges,
            // which would divide by zero. For Play at (0.5, 0.5), only the edge from (0.32, 0.8)
            // to (0.82, 0.5) counts, crossing at x = 0.82, so the point is inside.
            if ((yi > p.Y) != (yj > p.Y) && p.X < (xj - xi) * (p.Y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside;
    };

    /// <summary>
    /// Part of a ring, with angles in degrees from the right. Because y points down they run
    /// clockwise on screen, so 90 is the bottom and 180 to 360 is the upper half, as in the
    /// padlock's shackle.
    /// </summary>
    private static Shape Arc(float cx, float cy, float r, float w, float fromDeg, float toDeg) => p =>
    {
        var d = p - new Vector2(cx, cy);
        var len = d.Length();
        if (len > r || len < r - w)
        {
            return false;
        }
        var ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        // Atan2 returns -180 to 180, while callers give angles from 0 to 360.
        if (ang < 0)
        {
            ang += 360;
        }
        // A start larger than the end means the arc passes through 0: 300 to 60 accepts 350 and 30
        // but rejects 180, which makes the sound waves open to the right.
        return fromDeg <= toDeg ? ang >= fromDeg && ang <= toDeg : ang >= fromDeg || ang <= toDeg;
    };

    /// <summary>
    /// Overlapping parts do not add up, since a sample is either in or out; parts can overlap
    /// freely to hide their joins.
    /// </summary>
    private static Shape Union(params Shape[] shapes) => p =>
    {
        foreach (var s in shapes)
        {
            if (s(p))
            {
                return true;
            }
        }
        return false;
    };

    /// <summary>
    /// Cuts b out of a alone. A part added by an outer Union can fill the hole again, as the
    /// camera's 0.09 lens does inside its 0.16 opening.
    /// </summary>
    private static Shape Minus(Shape a, Shape b) => p => a(p) && !b(p);

    private static Shape Gear()
    {
        Shape teeth = p =>
        {
            var d = p - new Vector2(0.5f, 0.5f);
            var ang = MathF.Atan2(d.Y, d.X);
            var r = d.Length();
            // The cosine peaks eight times a turn, giving eight teeth, each about 17 degrees wide
            // of its 45. A whole number of teeth keeps the pattern unbroken where Atan2 jumps from
            // 180 to -180.
            var tooth = MathF.Cos(ang * 8) > 0.35f;
            return r <= (tooth ? 0.42f : 0.33f);
        };
        return Minus(teeth, Circle(0.5f, 0.5f, 0.14f));
    }

    /// <summary>
    /// Info has no arm of its own and is drawn by the last one, a ring round a dot and a bar; a new
    /// enum member without an arm would look the same.
    /// </summary>
    private static Shape ShapeOf(Icon icon) => icon switch
    {
        Icon.Play => Polygon(0.32f, 0.2f, 0.32f, 0.8f, 0.82f, 0.5f),
        Icon.Back => Union(Polygon(0.14f, 0.5f, 0.46f, 0.2f, 0.46f, 0.8f), Box(0.4f, 0.42f, 0.86f, 0.58f)),
        Icon.ArrowLeft => Union(Segment(0.62f, 0.18f, 0.3f, 0.5f, 0.14f), Segment(0.3f, 0.5f, 0.62f, 0.82f, 0.14f)),
        Icon.ArrowRight => Union(Segment(0.38f, 0.18f, 0.7f, 0.5f, 0.14f), Segment(0.7f, 0.5f, 0.38f, 0.82f, 0.14f)),
        Icon.Settings => Gear(),
        Icon.SoundOn => Union(Box(0.14f, 0.38f, 0.3f, 0.62f), Polygon(0.26f, 0.38f, 0.5f, 0.18f, 0.5f, 0.82f, 0.26f, 0.62f),
            Arc(0.5f, 0.5f, 0.22f, 0.07f, 300, 60), Arc(0.5f, 0.5f, 0.36f, 0.07f, 300, 60)),
        Icon.SoundOff => Union(Box(0.14f, 0.38f, 0.3f, 0.62f), Polygon(0.26f, 0.38f, 0.5f, 0.18f, 0.5f, 0.82f, 0.26f, 0.62f),
            Segment(0.6f, 0.36f, 0.86f, 0.64f, 0.08f), Segment(0.86f, 0.36f, 0.6f, 0.64f, 0.08f)),
        Icon.Exit => Union(Minus(RoundBox(0.16f, 0.16f, 0.62f, 0.84f, 0.06f), RoundBox(0.24f, 0.24f, 0.54f, 0.76f, 0.02f)),
            Box(0.4f, 0.44f, 0.8f, 0.56f), Polygon(0.74f, 0.32f, 0.92f, 0.5f, 0.74f, 0.68f), Box(0.5f, 0.3f, 0.64f, 0.7f)),
        Icon.Lock => Union(RoundBox(0.22f, 0.44f, 0.78f, 0.86f, 0.07f), Minus(Arc(0.5f, 0.44f, 0.22f, 0.08f, 180, 360), Box(0, 0.44f, 1, 1)),
            Box(0.28f, 0.36f, 0.36f, 0.46f), Box(0.64f, 0.36f, 0.72f, 0.46f)),
        Icon.Tick => Union(Segment(0.18f, 0.52f, 0.4f, 0.74f, 0.14f), Segment(0.4f, 0.74f, 0.82f, 0.28f, 0.14f)),
        Icon.Close => Union(Segment(0.24f, 0.24f, 0.76f, 0.76f, 0.13f), Segment(0.76f, 0.24f, 0.24f, 0.76f, 0.13f)),
        Icon.Video => Union(Minus(RoundBox(0.1f, 0.24f, 0.9f, 0.76f, 0.08f), Polygon(0.42f, 0.36f, 0.42f, 0.64f, 0.64f, 0.5f))),
        Icon.Coin => Circle(0.5f, 0.5f, 0.44f),
        Icon.Pause => Union(RoundBox(0.26f, 0.2f, 0.42f, 0.8f, 0.04f), RoundBox(0.58f, 0.2f, 0.74f, 0.8f, 0.04f)),
        Icon.Restart => Union(Arc(0.5f, 0.52f, 0.32f, 0.1f, 330, 240), Polygon(0.3f, 0.06f, 0.46f, 0.28f, 0.22f, 0.34f)),
        Icon.Home => Union(Polygon(0.5f, 0.14f, 0.88f, 0.48f, 0.12f, 0.48f), Minus(Box(0.22f, 0.46f, 0.78f, 0.86f), Box(0.42f, 0.6f, 0.58f, 0.86f))),
        Icon.Next => Union(Polygon(0.18f, 0.2f, 0.18f, 0.8f, 0.6f, 0.5f), Box(0.64f, 0.2f, 0.78f, 0.8f)),
        Icon.Camera => Union(Minus(RoundBox(0.12f, 0.3f, 0.88f, 0.8f, 0.08f), Circle(0.5f, 0.55f, 0.16f)), Circle(0.5f, 0.55f, 0.09f), Box(0.34f, 0.2f, 0.6f, 0.32f)),
        Icon.Horn => Union(Polygon(0.14f, 0.4f, 0.32f, 0.4f, 0.7f, 0.18f, 0.7f, 0.82f, 0.32f, 0.6f, 0.14f, 0.6f), Segment(0.8f, 0.32f, 0.9f, 0.26f, 0.06f),
            Segment(0.8f, 0.5f, 0.92f, 0.5f, 0.06f), Segment(0.8f, 0.68f, 0.9f, 0.74f, 0.06f)),
        Icon.Lights => Union(Minus(Polygon(0.44f, 0.2f, 0.44f, 0.8f, 0.2f, 0.74f, 0.12f, 0.5f, 0.2f, 0.26f), Box(0, 0, 0, 0)),
            Segment(0.56f, 0.28f, 0.88f, 0.28f, 0.07f), Segment(0.56f, 0.43f, 0.88f, 0.43f, 0.07f), Segment(0.56f, 0.58f, 0.88f, 0.58f, 0.07f), Segment(0.56f, 0.73f, 0.88f, 0.73f, 0.07f)),
        Icon.Fuel => Union(Minus(RoundBox(0.18f, 0.14f, 0.6f, 0.86f, 0.06f), Box(0.26f, 0.22f, 0.52f, 0.42f)), Segment(0.6f, 0.36f, 0.76f, 0.44f, 0.06f),
            Segment(0.76f, 0.44f, 0.76f, 0.72f, 0.06f), Segment(0.76f, 0.72f, 0.84f, 0.72f, 0.06f), Segment(0.84f, 0.72f, 0.84f, 0.3f, 0.06f)),
        Icon.FuelCan => Union(Polygon(0.34f, 0.26f, 0.82f, 0.26f, 0.82f, 0.9f, 0.2f, 0.9f, 0.2f, 0.4f),
            Minus(RoundBox(0.5f, 0.08f, 0.82f, 0.3f, 0.06f), RoundBox(0.57f, 0.14f, 0.75f, 0.22f, 0.02f)),
            Segment(0.3f, 0.34f, 0.15f, 0.16f, 0.1f), Circle(0.14f, 0.14f, 0.07f)),
        Icon.Door => Union(Minus(RoundBox(0.2f, 0.08f, 0.8f, 0.92f, 0.06f), Union(Box(0.28f, 0.16f, 0.47f, 0.62f), Box(0.53f, 0.16f, 0.72f, 0.62f), Box(0.28f, 0.68f, 0.47f, 0.86f), Box(0.53f, 0.68f, 0.72f, 0.86f))),
            Segment(0.1f, 0.5f, 0.02f, 0.5f, 0.05f)),
        Icon.Bus => Union(Minus(RoundBox(0.06f, 0.2f, 0.94f, 0.72f, 0.08f), Union(Box(0.14f, 0.28f, 0.3f, 0.46f), Box(0.34f, 0.28f, 0.52f, 0.46f), Box(0.56f, 0.28f, 0.74f, 0.46f), Box(0.78f, 0.28f, 0.87f, 0.62f))),
            Circle(0.27f, 0.76f, 0.09f), Circle(0.72f, 0.76f, 0.09f)),
        Icon.Star => Polygon(0.5f, 0.08f, 0.62f, 0.38f, 0.94f, 0.38f, 0.68f, 0.58f, 0.78f, 0.9f, 0.5f, 0.7f, 0.22f, 0.9f, 0.32f, 0.58f, 0.06f, 0.38f, 0.38f, 0.38f),
        Icon.Cart => Union(Polygon(0.12f, 0.22f, 0.24f, 0.22f, 0.34f, 0.62f, 0.8f, 0.62f, 0.88f, 0.32f, 0.3f, 0.32f, 0.27f, 0.22f),
            Circle(0.38f, 0.76f, 0.07f), Circle(0.74f, 0.76f, 0.07f)),
        Icon.Garage => Union(Minus(Polygon(0.5f, 0.12f, 0.9f, 0.36f, 0.9f, 0.86f, 0.1f, 0.86f, 0.1f, 0.36f), Box(0.24f, 0.46f, 0.76f, 0.86f)),
            Box(0.28f, 0.52f, 0.72f, 0.58f), Box(0.28f, 0.64f, 0.72f, 0.7f), Box(0.28f, 0.76f, 0.72f, 0.82f)),
        Icon.Gamepad => Minus(Union(RoundBox(0.1f, 0.3f, 0.9f, 0.72f, 0.18f)),
            Union(Box(0.2f, 0.47f, 0.38f, 0.55f), Box(0.25f, 0.42f, 0.33f, 0.6f), Circle(0.66f, 0.46f, 0.05f), Circle(0.76f, 0.56f, 0.05f))),
        Icon.SteeringWheel => Union(Ring(0.5f, 0.5f, 0.42f, 0.1f), Circle(0.5f, 0.5f, 0.1f), Segment(0.12f, 0.5f, 0.88f, 0.5f, 0.09f), Segment(0.5f, 0.5f, 0.5f, 0.9f, 0.09f)),
        // Four tiles, as a shelf of games: the publisher's other games, apart from the controls' gamepad.
        Icon.MoreGames => Union(RoundBox(0.14f, 0.14f, 0.44f, 0.44f, 0.07f), RoundBox(0.56f, 0.14f, 0.86f, 0.44f, 0.07f),
            RoundBox(0.14f, 0.56f, 0.44f, 0.86f, 0.07f), RoundBox(0.56f, 0.56f, 0.86f, 0.86f, 0.07f)),
        Icon.SteeringButtons => Union(Polygon(0.08f, 0.5f, 0.42f, 0.22f, 0.42f, 0.78f), Polygon(0.92f, 0.5f, 0.58f, 0.22f, 0.58f, 0.78f)),
        _ => Union(Ring(0.5f, 0.5f, 0.42f, 0.08f), Box(0.45f, 0.44f, 0.55f, 0.74f), Circle(0.5f, 0.31f, 0.06f)),
    };
}
