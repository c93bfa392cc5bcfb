/*
 * Paints 128 by 128 pixel images in code, without image files. Each picture method makes its own
 * Canvas, describes shapes as distance functions (negative inside, zero on the edge) and lays them
 * down through Shadow, Shaded and Fill, then hands the result to ToSprite. Shadow and Shaded both
 * end in Fill, which is where the pixels are written. Painting happens at once on each call, so
 * the order of calls decides what covers what: a shadow goes before its shape and small details go
 * last. Coordinates run 0..1 with y pointing up.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTCore.UI;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// Draws the picker pictures of the decorations: each from its own colours and shape, soft-edged, with a
/// light from the upper left and a drop shadow, on a transparent square.
/// </summary>
public static class DecorPictures
{
    /// <summary>
    /// Side of the square in pixels. Shapes are given in 0..1 units, so another value changes the
    /// sharpness and not the layout; only the soft edge, which is one pixel wide, follows it.
    /// </summary>
    public const int Size = 128;

    /// <summary>A float canvas of premultiplied-free colours; shapes are signed-distance functions in 0..1 units.</summary>
    public sealed class Canvas
    {
        /// <summary>
        /// Row by row from the bottom, with straight colour and separate alpha. It starts fully
        /// transparent, so whatever is not painted stays see-through.
        /// </summary>
        readonly Color[] m_pixels = new Color[Size * Size];

        /// <summary>Paints colour where the distance function is negative, with a one-pixel soft edge.</summary>
        public Canvas Fill(Func<Vector2, float> sdf, Func<Vector2, Color> colour)
        {
            // Width of one pixel in picture units, 1/128 or about 0.0078. It turns distances into
            // pixels below.
            float px = 1f / Size;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Texture rows run bottom-up, so picture coordinates have y pointing up.
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    float d = sdf(p);
                    // Coverage falls from 1 to 0 over one pixel centred on the edge: half a pixel
                    // inside gives 1, on the edge 0.5, half a pixel outside 0. This relies on the
                    // function being close to a true distance; one that grows too slowly gives a
                    // wider, blurrier edge.
                    float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                    if (cover <= 0f) continue;
                    var c = colour(p);
                    ref var dst = ref m_pixels[y * Size + x];
                    float a = c.a * cover;
                    // Source-over blending: half-opaque paint on a half-opaque pixel gives 0.5 +
                    // 0.5 * 0.5 = 0.75. The channels are weighted by alpha and divided by the
                    // result because they are stored unmultiplied; on an empty pixel this leaves
                    // the paint's own colour, with no dark fringe.
                    float outA = a + dst.a * (1f - a);
                    // Paint with zero alpha on an empty pixel would otherwise divide by zero
                    // below.
                    if (outA <= 0f) continue;
                    dst = new Color(
                        (c.r * a + dst.r * dst.a * (1f - a)) / outA,
                        (c.g * a + dst.g * dst.a * (1f - a)) / outA,
                        (c.b * a + dst.b * dst.a * (1f - a)) / outA,
                        outA);
                }
            return this;
        }

        public Canvas Fill(Func<Vector2, float> sdf, Color colour) => Fill(sdf, _ => colour);

        /// <summary>A soft shadow of the shape, dropped down and right.</summary>
        public Canvas Shadow(Func<Vector2, float> sdf, float alpha = 0.22f)
        {
            // Sampling at p + offset moves the shape the opposite way, so these signs put the
            // shadow 0.015 to the right and 0.03 down. Subtracting 0.02 from the distance also
            // grows it by about 2.5 pixels all round.
            var offset = new Vector2(-0.015f, 0.03f);
            return Fill(p => sdf(p + offset) - 0.02f, _ => new Color(0.36f, 0.18f, 0.23f, alpha));
        }

        /// <summary>The shape shaded from the upper left: lighter there, deeper lower right, with a gloss spot.</summary>
        public Canvas Shaded(Func<Vector2, float> sdf, Color colour, Vector2 centre, float radius, float gloss = 0.5f)
        {
            // Shading runs along the diagonal only. The centre and radius describe the gradient,
            // not the shape, so they should roughly match the shape's middle and half-size; a
            // radius far too small would leave little but the two end colours.
            var deep = Darken(colour, 0.22f);
            var light = Lighten(colour, 0.25f);
            Fill(sdf, p =>
            {
                // Position relative to the centre in units of the radius; the floor avoids
                // dividing by zero.
                var q = (p - centre) / MathF.Max(radius, 1e-3f);
                // With y up, q.X - q.Y is lowest at the upper left. At the centre t is 0.5, the
                // plain colour; at q = (-0.7, 0.7) it clamps to 0, the light end; at (0.7, -0.7)
                // it clamps to 1, the deep end.
                float t = Math.Clamp(0.5f + 0.45f * (q.X - q.Y), 0f, 1f);
                return t < 0.5f ? Color.Lerp(light, colour, t * 2f) : Color.Lerp(colour, deep, (t - 0.5f) * 2f);
            });
            if (gloss > 0f)
            {
                // The spot sits up and left of the centre and is not clipped to the shape, so a
                // thin shape needs a gloss of 0 or a centre that keeps the spot inside. Full gloss
                // gives the white an alpha of 0.55.
                var spot = centre + new Vector2(-0.35f, 0.35f) * radius;
                Fill(p => Circle(p, spot, radius * 0.22f), new Color(1f, 1f, 1f, 0.55f * gloss));
            }
            return this;
        }

        public Texture2D ToTexture(string name)
        {
            var texture = new Texture2D(Size, Size) { Name = name };
            texture.SetPixels(m_pixels);
            texture.Apply();
            return texture;
        }

        public Sprite ToSprite(string name)
        {
            var sprite = Sprite.Create(ToTexture(name));
            sprite.Name = name;
            return sprite;
        }

        /// <summary>
        /// Both indices must be within 0..127, and y counts from the bottom row. An x of 128 would
        /// read the first pixel of the next row up.
        /// </summary>
        public Color PixelAt(int x, int y) => m_pixels[y * Size + x];
    }

    /// <summary>
    /// Scales the channels towards black and keeps alpha: an amount of 0 changes nothing, 1 gives
    /// black.
    /// </summary>
    public static Color Darken(Color c, float amount) => new(c.r * (1f - amount), c.g * (1f - amount), c.b * (1f - amount), c.a);

    /// <summary>
    /// The white target carries the colour's own alpha, so the blend leaves transparency as it was.
    /// </summary>
    public static Color Lighten(Color c, float amount) => Color.Lerp(c, new Color(1f, 1f, 1f, c.a), amount);

    // ---- distance functions (negative inside) ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// An approximation, exact only for a circle or along the shorter axis. With radii (0.36,
    /// 0.11), a point 0.01 beyond the long end reads as about 0.003, so the soft edge is roughly
    /// three times wider there. Both radii must be above zero.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    /// <summary>
    /// The half-size includes the rounding: half (0.36, 0.2) with radius 0.12 is an inner box of
    /// (0.24, 0.08) grown by 0.12. Keep the radius no larger than the smaller half; when equal, the
    /// ends become half circles.
    /// </summary>
    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures points outside the inner box, the second those within it; one of
        // them is zero for any point.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// The width is the whole band, half on each side of r: radius 0.22 and width 0.03 cover 0.205
    /// to 0.235.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>A capsule between two points.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the line, 0 at a and 1 at b; clamping makes the
        // round ends. The floor on the divisor turns two equal points into a plain circle.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A heart of the given half-width, its point at the bottom.</summary>
    public static float Heart(Vector2 p, Vector2 c, float size)
    {
        // Works in units of size with the tip at the origin. The lobes reach 0.25 + 0.354, about
        // 0.6 of size, to each side. Size must not be zero.
        var q = (p - c) / size;
        // The heart is symmetric, so only the right half is worked out.
        q.X = MathF.Abs(q.X);
        float d;
        // Above the diagonal the edge is a circle around (0.25, 0.75) with radius 0.354, which
        // forms the lobe.
        if (q.Y + q.X > 1f) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        else
        {
            // Below the diagonal the nearest edge is either the notch at (0, 1) or the straight
            // 45-degree side, where t is held at zero so it never runs past the tip. The sign is
            // negative above that side, which is inside.
            float a = (q - new Vector2(0f, 1f)).LengthSquared();
            float t = 0.5f * MathF.Max(q.X + q.Y, 0f);
            float b = (q - new Vector2(t, t)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        // The point sits at the centre given; the lobes reach about 1.1 units above it.
        return d * size;
    }

    /// <summary>A five-pointed star.</summary>
    public static float Star(Vector2 p, Vector2 c, float r, float inner = 0.45f, int points = 5, float turn = 0f)
    {
        var q = p - c;
        // Measured from straight up. Tips fall in the middle of a sector, so with no turn an inner
        // corner faces up and a five-pointed star has a tip straight down. A positive turn rotates
        // it anticlockwise.
        float angle = MathF.Atan2(q.Y, q.X) - MathF.PI / 2f - turn;
        float sector = 2f * MathF.PI / points;
        // The remainder keeps the sign of a negative angle, so a sector is added and the remainder
        // taken again. The result is the angle from the nearest tip.
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        float len = q.Length();
        // Distance to the star's edge along the ray, measured as a radial difference (good enough for pictures).
        float t = MathF.Abs(a) / (sector / 2f);
        // Goes from r at a tip to r * inner at a corner: radius 0.12 with inner 0.4 runs from 0.12
        // down to 0.048.
        float edge = r * (1f - (1f - inner) * t);
        // The radial gap overstates the distance to a slanted edge; the factor reduces it without
        // moving the edge itself.
        return (len - edge) * 0.6f;
    }

    /// <summary>A square with rounded corners whose polar radius is a superellipse (the square tray's shape).</summary>
    public static float SuperSquare(Vector2 p, Vector2 c, float r) => RoundedBox(p, c, new Vector2(r), r * 0.22f);

    // ---- pictures ----

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A round sponge seen from the side: crust, crumb and a lighter top.</summary>
    public static Sprite DoughPicture(string id, Color colour)
    {
        var canvas = new Canvas();
        Func<Vector2, float> body = p => RoundedBox(p, new Vector2(0.5f, 0.45f), new Vector2(0.36f, 0.2f), 0.12f);
        canvas.Shadow(body);
        // The side gets no gloss, because the top drawn over it carries the highlight.
        canvas.Shaded(body, Darken(colour, 0.18f), new Vector2(0.5f, 0.45f), 0.36f, 0f);
        // Has the same half-width as the body and spans y 0.49 to 0.71, so it hides the body's
        // upper edge at 0.65.
        Func<Vector2, float> top = p => Ellipse(p, new Vector2(0.5f, 0.6f), new Vector2(0.36f, 0.11f));
        canvas.Shaded(top, Lighten(colour, 0.12f), new Vector2(0.5f, 0.6f), 0.36f, 0.6f);
        // A few crumb dots on the side.
        var crumb = Darken(colour, 0.3f).WithAlpha(0.55f);
        foreach (var dot in new[] { new Vector2(0.3f, 0.4f), new Vector2(0.45f, 0.33f), new Vector2(0.62f, 0.41f), new Vector2(0.72f, 0.32f) })
            canvas.Fill(p => Circle(p, dot, 0.018f), crumb);
        return canvas.ToSprite(id);
    }

    /// <summary>A glossy blob with drips running down.</summary>
    public static Sprite GlazePicture(string id, Color colour)
    {
        var canvas = new Canvas();
        // The smallest of several distances is the union of the shapes. Keeping the blob and its
        // drips in one function gives them a single shadow and gradient, with no seams where they
        // meet.
        Func<Vector2, float> blob = p =>
        {
            float d = Ellipse(p, new Vector2(0.5f, 0.58f), new Vector2(0.36f, 0.24f));
            d = MathF.Min(d, Segment(p, new Vector2(0.3f, 0.5f), new Vector2(0.3f, 0.3f), 0.055f));
            d = MathF.Min(d, Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.2f), 0.065f));
            d = MathF.Min(d, Segment(p, new Vector2(0.68f, 0.5f), new Vector2(0.68f, 0.34f), 0.05f));
            return d;
        };
        canvas.Shadow(blob);
        canvas.Shaded(blob, colour, new Vector2(0.5f, 0.55f), 0.36f, 1f);
        return canvas.ToSprite(id);
    }

    /// <summary>A piped rosette: a swirl of rings with a peak.</summary>
    public static Sprite IcingPicture(string id, Color colour)
    {
        var canvas = new Canvas();
        Func<Vector2, float> outer = p => Circle(p, new Vector2(0.5f, 0.45f), 0.34f);
        canvas.Shadow(outer);
        canvas.Shaded(outer, colour, new Vector2(0.5f, 0.45f), 0.34f, 0.3f);
        var groove = Darken(colour, 0.18f);
        // The centres rise from 0.45 through 0.47 and 0.5 to 0.56 as the radii shrink, which makes
        // the flat rings read as a mound seen slightly from the front.
        canvas.Fill(p => Ring(p, new Vector2(0.5f, 0.47f), 0.22f, 0.03f), groove);
        canvas.Fill(p => Ring(p, new Vector2(0.5f, 0.5f), 0.11f, 0.03f), groove);
        Func<Vector2, float> peak = p => Circle(p, new Vector2(0.5f, 0.56f), 0.07f);
        canvas.Shaded(peak, Lighten(colour, 0.1f), new Vector2(0.5f, 0.56f), 0.07f, 1f);
        return canvas.ToSprite(id);
    }

    /// <summary>The shapes sprinkle pieces come in.</summary>
    public enum PieceShape { Rod, Star, Heart, Ball, Disc, Flake }

    /// <summary>A little pile of pieces in the mix's colours.</summary>
    public static Sprite SprinklesPicture(string id, PieceShape shape, IReadOnlyList<Color> colours, int seed)
    {
        var canvas = new Canvas();
        Func<Vector2, float> bowl = p => Circle(p, Mid, 0.4f);
        canvas.Shadow(bowl, 0.16f);
        canvas.Fill(bowl, new Color(1f, 0.97f, 0.94f));
        // Seeded, so the same arguments paint the same pile each time. Every piece draws three
        // numbers (angle, distance, turn) whatever its shape; adding or reordering draws would
        // change all existing pictures.
        var random = new System.Random(seed);
        for (int i = 0; i < 16; i++)
        {
            float a = (float)random.NextDouble() * MathF.PI * 2f;
            // The square root spreads pieces evenly over the area; without it they would crowd the
            // middle. The 0.28 limit plus a rod's reach of 0.058 stays inside the bowl's 0.4.
            float r = MathF.Sqrt((float)random.NextDouble()) * 0.28f;
            var c = Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // Colours are dealt in turn: three colours over 16 pieces give 6, 5 and 5. The list
            // must not be empty, or the remainder throws.
            var colour = colours[i % colours.Count];
            float turn = (float)random.NextDouble() * MathF.PI;
            // The last arm is the flake: three thin bars crossed about 60 degrees (1.05 radians)
            // apart.
            Func<Vector2, float> piece = shape switch
            {
                PieceShape.Rod => p => Segment(p, c - Dir(turn) * 0.04f, c + Dir(turn) * 0.04f, 0.018f),
                PieceShape.Star => p => Star(p, c, 0.05f, 0.45f, 5, turn),
                PieceShape.Heart => p => Heart(p, c - new Vector2(0f, 0.03f), 0.045f),
                PieceShape.Ball => p => Circle(p, c, 0.028f),
                PieceShape.Disc => p => Ellipse(p, c, new Vector2(0.035f, 0.024f)),
                _ => p => MathF.Min(Segment(p, c - Dir(turn) * 0.04f, c + Dir(turn) * 0.04f, 0.008f),
                    MathF.Min(Segment(p, c - Dir(turn + 1.05f) * 0.04f, c + Dir(turn + 1.05f) * 0.04f, 0.008f),
                        Segment(p, c - Dir(turn + 2.1f) * 0.04f, c + Dir(turn + 2.1f) * 0.04f, 0.008f))),
            };
            canvas.Shaded(piece, colour, c, 0.05f, shape == PieceShape.Ball ? 1f : 0.4f);
        }
        return canvas.ToSprite(id);
    }

    /// <summary>
    /// Unit vector for an angle in radians, anticlockwise from the right.
    /// </summary>
    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>The kinds of toppings, drawn each in its own way.</summary>
    public enum ToppingShape { Cherry, Macaron, Candle, Strawberry, Blueberry, Cookie, Flower, Chocolate }

    /// <summary>
    /// Colour paints the main body and accent the details, such as a stem, filling, stripes or
    /// leaves. Within each case the parts are painted from back to front.
    /// </summary>
    public static Sprite ToppingPicture(string id, ToppingShape shape, Color colour, Color accent)
    {
        var canvas = new Canvas();
        switch (shape)
        {
            case ToppingShape.Cherry:
            {
                Func<Vector2, float> fruit = p => Circle(p, new Vector2(0.47f, 0.38f), 0.22f);
                canvas.Shadow(fruit);
                // Painted before the fruit, which then hides the stem's lower end.
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.56f), new Vector2(0.62f, 0.84f), 0.022f), accent);
                canvas.Shaded(fruit, colour, new Vector2(0.47f, 0.38f), 0.22f, 1f);
                break;
            }
            case ToppingShape.Macaron:
            {
                // Used for the shadow alone; the visible macaron is the two shells and the filling
                // painted below.
                Func<Vector2, float> shell = p => RoundedBox(p, Mid, new Vector2(0.34f, 0.2f), 0.16f);
                canvas.Shadow(shell);
                canvas.Shaded(p => RoundedBox(p, new Vector2(0.5f, 0.36f), new Vector2(0.34f, 0.09f), 0.09f), colour, new Vector2(0.5f, 0.36f), 0.34f, 0.3f);
                canvas.Fill(p => RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.05f), 0.05f), accent);
                canvas.Shaded(p => RoundedBox(p, new Vector2(0.5f, 0.63f), new Vector2(0.34f, 0.1f), 0.1f), colour, new Vector2(0.5f, 0.63f), 0.34f, 0.6f);
                break;
            }
            case ToppingShape.Candle:
            {
                Func<Vector2, float> stick = p => RoundedBox(p, new Vector2(0.5f, 0.38f), new Vector2(0.08f, 0.26f), 0.04f);
                canvas.Shadow(stick);
                canvas.Shaded(stick, colour, new Vector2(0.5f, 0.38f), 0.26f, 0.3f);
                for (int i = 0; i < 4; i++)
                {
                    // Stripes start at 0.18, 0.3, 0.42 and 0.54, each rising 0.06, so the last
                    // ends below the stick's top at 0.64.
                    float y = 0.18f + i * 0.12f;
                    canvas.Fill(p => Segment(p, new Vector2(0.43f, y), new Vector2(0.57f, y + 0.06f), 0.018f), accent);
                }
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.64f), new Vector2(0.5f, 0.7f), 0.008f), UiPaletteInk);
                Func<Vector2, float> flame = p => MathF.Min(Circle(p, new Vector2(0.5f, 0.76f), 0.05f),
                    Segment(p, new Vector2(0.5f, 0.77f), new Vector2(0.5f, 0.87f), 0.02f));
                canvas.Fill(flame, new Color(1f, 0.72f, 0.25f));
                canvas.Fill(p => Circle(p, new Vector2(0.5f, 0.75f), 0.025f), new Color(1f, 0.95f, 0.6f));
                break;
            }
            case ToppingShape.Strawberry:
            {
                // A narrower capsule running down from the round part gives the berry its tapered
                // bottom.
                Func<Vector2, float> berry = p => MathF.Min(Circle(p, new Vector2(0.5f, 0.5f), 0.22f),
                    Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.22f), 0.1f));
                canvas.Shadow(berry);
                canvas.Shaded(berry, colour, new Vector2(0.5f, 0.45f), 0.25f, 0.8f);
                var seed = new Color(1f, 0.9f, 0.55f);
                foreach (var s in new[] { new Vector2(0.42f, 0.5f), new Vector2(0.58f, 0.52f), new Vector2(0.5f, 0.4f), new Vector2(0.44f, 0.34f), new Vector2(0.57f, 0.36f), new Vector2(0.5f, 0.58f) })
                    canvas.Fill(p => Ellipse(p, s, new Vector2(0.012f, 0.02f)), seed);
                canvas.Fill(p => Star(p, new Vector2(0.5f, 0.7f), 0.12f, 0.4f, 5), accent);
                break;
            }
            case ToppingShape.Blueberry:
            {
                // Each berry is finished before the next begins, so later ones overlap earlier
                // ones and cast their shadow on them.
                foreach (var c in new[] { new Vector2(0.38f, 0.4f), new Vector2(0.62f, 0.42f), new Vector2(0.5f, 0.6f) })
                {
                    Func<Vector2, float> berry = p => Circle(p, c, 0.15f);
                    canvas.Shadow(berry);
                    canvas.Shaded(berry, colour, c, 0.15f, 0.9f);
                    canvas.Fill(p => Star(p, c + new Vector2(0f, 0.06f), 0.035f, 0.5f, 5), accent);
                }
                break;
            }
            case ToppingShape.Cookie:
            {
                Func<Vector2, float> cookie = p => Circle(p, Mid, 0.3f);
                canvas.Shadow(cookie);
                canvas.Shaded(cookie, colour, Mid, 0.3f, 0.2f);
                foreach (var c in new[] { new Vector2(0.4f, 0.6f), new Vector2(0.6f, 0.58f), new Vector2(0.5f, 0.45f), new Vector2(0.36f, 0.4f), new Vector2(0.63f, 0.38f) })
                    canvas.Fill(p => Circle(p, c, 0.035f), accent);
                break;
            }
            case ToppingShape.Flower:
            {
                for (int i = 0; i < 5; i++)
                {
                    // Starts at the top and steps by 72 degrees.
                    float a = i * MathF.PI * 2f / 5f + MathF.PI / 2f;
                    var c = Mid + Dir(a) * 0.17f;
                    Func<Vector2, float> petal = p => Circle(p, c, 0.13f);
                    // Petals sit closer together than their width, so these shadows fall on
                    // earlier petals and add up; the lower alpha keeps them faint.
                    canvas.Shadow(petal, 0.12f);
                    canvas.Shaded(petal, colour, c, 0.13f, 0.3f);
                }
                // Covers the gap in the middle: the petals come no nearer than 0.17 - 0.13 = 0.04
                // to the centre, and this circle has radius 0.09.
                Func<Vector2, float> heart = p => Circle(p, Mid, 0.09f);
                canvas.Shaded(heart, accent, Mid, 0.09f, 0.8f);
                break;
            }
            // Draws the chocolate block, and also takes any shape value without a case of its own.
            default:
            {
                Func<Vector2, float> chunk = p => RoundedBox(p, Mid, new Vector2(0.26f, 0.26f), 0.05f);
                canvas.Shadow(chunk);
                canvas.Shaded(chunk, colour, Mid, 0.26f, 0.5f);
                var line = Darken(colour, 0.25f);
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.27f), new Vector2(0.5f, 0.73f), 0.01f), line);
                canvas.Fill(p => Segment(p, new Vector2(0.27f, 0.5f), new Vector2(0.73f, 0.5f), 0.01f), line);
                canvas.Fill(p => Segment(p, new Vector2(0.3f, 0.7f), new Vector2(0.7f, 0.7f), 0.015f), accent.WithAlpha(0.8f));
                break;
            }
        }
        return canvas.ToSprite(id);
    }

    static readonly Color UiPaletteInk = new(0.36f, 0.23f, 0.19f);

    /// <summary>The tray shapes.</summary>
    public enum TrayShape { Round, Square, Heart, Ring }

    /// <summary>Distance function of a tray outline of half-size r around the centre.</summary>
    public static Func<Vector2, float> TrayOutline(TrayShape shape, Vector2 c, float r) => shape switch
    {
        TrayShape.Square => p => SuperSquare(p, c, r * 0.9f),
        TrayShape.Heart => p => Heart(p, c - new Vector2(0f, r * 0.62f), r * 1.05f),
        _ => p => Circle(p, c, r),
    };

    /// <summary>A tin seen from above: rim, inner floor and a sheen.</summary>
    public static Sprite TrayPicture(string id, TrayShape shape, Color metal)
    {
        var canvas = new Canvas();
        var outer = TrayOutline(shape, Mid, 0.38f);
        // The same outline at a smaller size leaves a rim, 0.08 or about 10 pixels wide on a round
        // tray. The ring shape uses the round outline too and is told apart by the band added
        // below.
        var inner = TrayOutline(shape, Mid, 0.3f);
        canvas.Shadow(outer);
        canvas.Shaded(outer, metal, Mid, 0.38f, 0f);
        canvas.Shaded(inner, Darken(metal, 0.12f), Mid, 0.3f, 0f);
        if (shape == TrayShape.Ring)
        {
            // A tall ring: its wall shows as a second band.
            canvas.Fill(p => Ring(p, Mid, 0.24f, 0.035f), Lighten(metal, 0.35f));
        }
        canvas.Fill(p => Segment(p, new Vector2(0.32f, 0.66f), new Vector2(0.42f, 0.72f), 0.02f), new Color(1f, 1f, 1f, 0.6f));
        return canvas.ToSprite(id);
    }

    /// <summary>A template's mask as a picture: the area the dough belongs in.</summary>
    public static Sprite TemplatePicture(string id, Func<Vector2, float> mask, Color colour)
    {
        // The mask must be a distance function in the same 0..1 units. It is painted over the pale
        // card without being clipped to it, so a mask larger than the card would show past its
        // edges.
        var canvas = new Canvas();
        canvas.Fill(p => RoundedBox(p, Mid, new Vector2(0.42f), 0.1f), new Color(1f, 0.97f, 0.94f));
        canvas.Shaded(mask, colour, Mid, 0.4f, 0f);
        return canvas.ToSprite(id);
    }
}
