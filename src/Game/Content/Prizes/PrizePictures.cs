/*
 * Paints six sprites in code, each on first request, and keeps them in static fields until a reset
 * clears them. A picture is built from distance functions over a 0..1 square with y upwards,
 * negative inside a shape, which the canvas turns into a shadow, flat fills and shaded fills.
 * Later calls paint over earlier ones, so the order inside each Draw method decides what covers
 * what. Turn tips a shape by moving the sampled point, and PaintCoin serves both the single coin
 * and the heap.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Decor;
using static Merivane.Game.Content.Decor.PictureShapes;
using V = Merivane.Game.Content.Prizes.PrizePictureValues;

namespace Merivane.Game.Content.Prizes;

/// <summary>The prize pictures, painted once: a gift chest shut and open, a key, a coin, a heap of coins and a video sign.</summary>
public static class PrizePictures
{
    static Sprite? s_closed, s_open, s_key, s_coin, s_coins, s_video;

    /// <summary>
    /// Runs once, before the first picture is read. The reset only drops the references, so the
    /// next read of each property paints its picture anew.
    /// </summary>
    static PrizePictures() => StaticReset.Register(() => s_closed = s_open = s_key = s_coin = s_coins = s_video = null);

    /// <summary>
    /// The pattern rejects null, then the sprite's own truth test must pass too; if either fails,
    /// the picture is painted again and stored. The other properties follow the same rule.
    /// </summary>
    public static Sprite ChestClosed => s_closed is { } s && s ? s : s_closed = DrawChest(false);
    public static Sprite ChestOpen => s_open is { } s && s ? s : s_open = DrawChest(true);
    public static Sprite Key => s_key is { } s && s ? s : s_key = DrawKey();
    public static Sprite Coin => s_coin is { } s && s ? s : s_coin = DrawCoin();
    public static Sprite CoinHeap => s_coins is { } s && s ? s : s_coins = DrawCoinHeap();
    public static Sprite Video => s_video is { } s && s ? s : s_video = DrawVideo();

    /// <summary>A point turned about a centre, so a shape can be drawn tipped.</summary>
    static Vector2 Turn(Vector2 p, Vector2 c, float angle)
    {
        // The angle is negated because the sample point turns, not the shape: turning the point
        // back by the angle makes the shape appear turned forward, counter-clockwise for a
        // positive angle in radians. Distances stay exact, since a rotation does not stretch.
        float cos = MathF.Cos(-angle), sin = MathF.Sin(-angle);
        var q = p - c;
        return c + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
    }

    static Sprite DrawChest(bool open)
    {
        var canvas = new PictureCanvas(V.Size);
        var bodyCentre = new Vector2(0.5f, V.BodyY);
        var bodyHalf = new Vector2(V.BodyHalfWidth, V.BodyHalfHeight);
        Func<Vector2, float> body = p => RoundedBox(p, bodyCentre, bodyHalf, V.BodyCorner);
        var lidCentre = open ? new Vector2(V.OpenLidX, V.OpenLidY) : new Vector2(0.5f, V.LidY);
        // Negative tips the lid clockwise, here by 0.22 radians or about 13 degrees.
        float lidTurn = open ? -V.OpenLidTurn : 0f;
        var lidHalf = new Vector2(V.LidHalfWidth, V.LidHalfHeight);
        Func<Vector2, float> lid = p => RoundedBox(Turn(p, lidCentre, lidTurn), lidCentre, lidHalf, V.LidCorner);

        // The smaller of two distances joins the shapes, so body and lid cast one shadow instead
        // of two overlapping ones.
        canvas.Shadow(p => MathF.Min(body(p), lid(p)));
        canvas.Shaded(body, V.Box, bodyCentre, V.BodyHalfWidth, 0.35f);
        if (open)
        {
            // The opening: the dark inside under a rim, and sparkles rising from it.
            canvas.Fill(p => RoundedBox(p, new Vector2(0.5f, V.BodyY + V.BodyHalfHeight - 0.03f), new Vector2(V.BodyHalfWidth - 0.02f, 0.05f), 0.05f), V.Inside);
            foreach (var (c, r) in new[] { (new Vector2(0.1f, 0.62f), 0.05f), (new Vector2(0.9f, 0.64f), 0.04f), (new Vector2(0.14f, 0.8f), 0.03f) })
                canvas.Fill(p => Star(p, c, r, 0.4f, 4), V.Sparkle);
        }
        // Painted after the body and the opening so the band crosses both, and before the lid so
        // that a shut lid covers its top end: the lid starts at 0.555, the body ends at 0.58.
        canvas.Fill(p => RoundedBox(p, bodyCentre, new Vector2(V.RibbonHalfWidth, V.BodyHalfHeight), 0.01f), V.Ribbon);
        canvas.Shaded(lid, V.Lid, lidCentre, V.LidHalfWidth, 0.5f);
        // Uses the lid's own centre and turn, so the band stays fixed to the lid when it is
        // tipped.
        canvas.Fill(p => RoundedBox(Turn(p, lidCentre, lidTurn), lidCentre, new Vector2(V.RibbonHalfWidth, V.LidHalfHeight), 0.01f), V.Ribbon);
        if (!open)
        {
            // A bow on the lid.
            var knot = new Vector2(0.5f, V.LidY + V.LidHalfHeight + 0.02f);
            // The two loops mirror each other in offset and angle, so their outer ends hang lower.
            // The darker knot comes last to hide where they meet.
            canvas.Shaded(p => Ellipse(Turn(p, knot + new Vector2(-0.09f, 0.05f), 0.45f), knot + new Vector2(-0.09f, 0.05f), new Vector2(0.1f, 0.06f)), V.Ribbon, knot, 0.12f, 0.4f);
            canvas.Shaded(p => Ellipse(Turn(p, knot + new Vector2(0.09f, 0.05f), -0.45f), knot + new Vector2(0.09f, 0.05f), new Vector2(0.1f, 0.06f)), V.Ribbon, knot, 0.12f, 0.4f);
            canvas.Shaded(p => Circle(p, knot + new Vector2(0f, 0.02f), 0.045f), Darken(V.Ribbon), knot, 0.05f, 0.3f);
        }
        return canvas.ToSprite(open ? "ChestOpen" : "ChestClosed");
    }

    static Color Darken(Color c) => ContentBuilder.Darken(c, 0.12f);

    static Sprite DrawKey()
    {
        var canvas = new PictureCanvas(V.IconSize);
        // The key is laid out flat, bow on the left and teeth below the shaft, then tipped
        // clockwise by about 43 degrees.
        float turn = -0.75f;
        var centre = Mid;
        Func<Vector2, float> key = p =>
        {
            var q = Turn(p, centre, turn);
            // Taking the larger of one distance and the negated other cuts a hole: at the bow's
            // centre that is max(-0.17, 0.07) = 0.07, which counts as outside.
            float bow = MathF.Max(Circle(q, new Vector2(0.27f, 0.5f), 0.17f), -Circle(q, new Vector2(0.27f, 0.5f), 0.07f));
            float shaft = RoundedBox(q, new Vector2(0.6f, 0.5f), new Vector2(0.22f, 0.045f), 0.03f);
            float tooth1 = RoundedBox(q, new Vector2(0.72f, 0.42f), new Vector2(0.035f, 0.06f), 0.015f);
            float tooth2 = RoundedBox(q, new Vector2(0.8f, 0.43f), new Vector2(0.03f, 0.05f), 0.015f);
            // The parts must overlap to read as one piece: the shaft starts at 0.38 inside the
            // bow's edge at 0.44, and the teeth reach up to 0.48, past the shaft's lower edge at
            // 0.455.
            return MathF.Min(MathF.Min(bow, shaft), MathF.Min(tooth1, tooth2));
        };
        canvas.Shadow(key);
        canvas.Shaded(key, V.Gold, centre, 0.4f, 0.7f);
        return canvas.ToSprite("Key");
    }

    /// <summary>
    /// Ring and star are sized as fractions of r, so a coin looks alike at any radius. It casts no
    /// shadow; the caller paints that first, which lets the heap use a single one.
    /// </summary>
    static void PaintCoin(PictureCanvas canvas, Vector2 c, float r)
    {
        canvas.Shaded(p => Circle(p, c, r), V.Gold, c, r, 0.8f);
        canvas.Fill(p => Ring(p, c, r * 0.72f, r * 0.1f), V.GoldDeep);
        canvas.Fill(p => Star(p, c, r * 0.42f, 0.45f), V.GoldDeep);
    }

    static Sprite DrawCoin()
    {
        var canvas = new PictureCanvas(V.IconSize);
        canvas.Shadow(p => Circle(p, Mid, 0.4f));
        PaintCoin(canvas, Mid, 0.4f);
        return canvas.ToSprite("Coin");
    }

    static Sprite DrawCoinHeap()
    {
        var canvas = new PictureCanvas(V.Size);
        var coins = new[]
        {
            (new Vector2(0.3f, 0.32f), 0.17f), (new Vector2(0.7f, 0.32f), 0.17f), (new Vector2(0.5f, 0.3f), 0.19f),
            (new Vector2(0.4f, 0.52f), 0.17f), (new Vector2(0.62f, 0.54f), 0.16f), (new Vector2(0.5f, 0.72f), 0.17f),
        };
        // The nearest coin gives the distance, so the heap's shadow lies beneath all the coins and
        // none falls on a coin already painted.
        canvas.Shadow(p => coins.Min(c => Circle(p, c.Item1, c.Item2)));
        // Array order is depth order: the bottom row goes first and the top coin last, over those
        // below it.
        foreach (var (c, r) in coins) PaintCoin(canvas, c, r);
        canvas.Fill(p => Star(p, new Vector2(0.78f, 0.8f), 0.07f, 0.35f, 4), V.Sparkle);
        canvas.Fill(p => Star(p, new Vector2(0.22f, 0.66f), 0.05f, 0.35f, 4), V.Sparkle);
        return canvas.ToSprite("CoinHeap");
    }

    static Sprite DrawVideo()
    {
        var canvas = new PictureCanvas(V.IconSize);
        canvas.Fill(p => RoundedBox(p, Mid, new Vector2(0.4f, 0.3f), 0.1f), Color.White);
        // A play sign: the triangle inside three edges.
        var a = new Vector2(0.41f, 0.33f);
        var b = new Vector2(0.41f, 0.67f);
        var c = new Vector2(0.68f, 0.5f);
        // Subtracting 0.02 moves every edge outwards by that much, so the left edge lands at 0.39
        // rather than 0.41.
        canvas.Fill(p => Triangle(p, a, b, c) - 0.02f, new Color(0.33f, 0.66f, 0.55f));
        return canvas.ToSprite("Video");
    }

    /// <summary>The distance outside a triangle (negative inside), good enough for a small icon.</summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 from, Vector2 to, Vector2 other)
        {
            var edge = Vector2.Normalize(to - from);
            var normal = new Vector2(edge.Y, -edge.X);
            // Flips the normal away from the third corner, so the corners may be given in either
            // winding order. For the edge a to b of the play sign it becomes (-1, 0), and the
            // point (0.5, 0.5) gets -0.09, inside.
            if (Vector2.Dot(other - from, normal) > 0f) normal = -normal;
            return Vector2.Dot(p - from, normal);
        }
        // A point is inside only when it is behind all three edges, so the largest distance
        // decides. Past a corner the result is less than the true distance, which keeps corners
        // sharp when the shape is grown.
        return MathF.Max(Side(p, a, b, c), MathF.Max(Side(p, b, c, a), Side(p, c, a, b)));
    }
}
