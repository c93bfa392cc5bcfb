/*
 * Turns a topping entry into the config the game uses: a modelled piece, a shaker, a colour and a
 * display picture. Build is the way in; it gets the piece from Pieces, which wraps the PieceMesh
 * model in a template, and the image from Picture. PieceMesh and Picture switch on the same shape
 * separately, one in three dimensions and one as flat distance functions, so a new shape needs a
 * case in both or it appears as the default block. Nothing is kept between calls.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.PictureShapes;
using static Merivane.Game.Content.Decor.ScatterMeshes;
using P = Merivane.Game.Content.Decor.ScatterValues;
using V = Merivane.Game.Content.Decor.ToppingDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The toppings: one piece modelled in the topping's colour and accent, its shaker and a picture of the topping.</summary>
public static class ToppingDecorations
{
    /// <summary>
    /// The entry's id names the piece, the shaker and the picture alike, so it should be unique
    /// among toppings. The accent reaches only the piece and the picture; the shaker and m_colour
    /// take the main colour.
    /// </summary>
    public static ToppingConfig Build(DecorationData.ToppingEntry e)
    {
        var config = DataAsset.CreateInstance<ToppingConfig>();
        config.sprinkles = Pieces(e.Id, e.Shape, e.Colour, e.Accent);
        config.shaker = Shakers.Build(e.Id, e.Colour);
        config.m_colour = e.Colour;
        config.m_displayImage = Picture(e.Id, e.Shape, e.Colour, e.Accent);
        return config;
    }

    /// <summary>
    /// Radius factor for the flower's outline, between 0.62 and 1. Multiplying the angle by 2.5 and
    /// dropping the sign gives a peak every 72 degrees, hence five petals; a plate of radius 0.4s
    /// narrows to about 0.25s between them.
    /// </summary>
    static float PetalFactor(float angle) => 0.62f + 0.38f * MathF.Abs(MathF.Cos(2.5f * angle));

    /// <summary>A topping mesh, vertex-coloured in its colour and accent, about <see cref="ScatterValues.ToppingSize"/> across.</summary>
    public static Mesh PieceMesh(ToppingShape shape, Color colour, Color accent)
    {
        // All measures below are fractions of this size, and y = 0 is roughly the plane the
        // topping stands on, so a part's height offset has to change with its radius or thickness.
        float s = P.ToppingSize;
        // Colours a single part. It has to run before Combine, since painting the merged mesh
        // would give every part the same colour.
        static Mesh Painted(Mesh m, Color c) => MeshBuilder.Paint(m, c);
        switch (shape)
        {
            // The fruit's centre is raised by its own radius so it rests on y = 0. The stem is
            // tilted about 20 degrees before it is moved, so the tilt turns it about its own
            // middle and not about the fruit.
            case ToppingShape.Cherry:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Sphere(s * 0.3f, 24, 12), new Vector3(0f, s * 0.3f, 0f)), colour),
                    Painted(Moved(Rotated(MeshBuilder.Capsule(s * 0.03f, s * 0.45f, 8, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f)), new Vector3(s * 0.08f, s * 0.75f, 0f)), accent));
            // Two spheres flattened to 0.32 of their height form the shells, with the filling's
            // disc centred halfway between them at 0.24s.
            case ToppingShape.Macaron:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Sphere(s * 0.42f, 24, 12), new Vector3(0f, s * 0.12f, 0f), new Vector3(1f, 0.32f, 1f)), colour),
                    Painted(Moved(MeshBuilder.Cylinder(s * 0.38f, s * 0.1f, 24), new Vector3(0f, s * 0.24f, 0f)), accent),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.42f, 24, 12), new Vector3(0f, s * 0.36f, 0f), new Vector3(1f, 0.32f, 1f)), colour));
            // The accent plays no part in this model: the flame is V.Flame for every candle. It is
            // stretched 1.6 times upwards and starts slightly inside the stick's top.
            case ToppingShape.Candle:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Cylinder(s * 0.09f, s * 0.9f, 16), new Vector3(0f, s * 0.45f, 0f)), colour),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.08f, 12, 8), new Vector3(0f, s * 1.0f, 0f), new Vector3(1f, 1.6f, 1f)), V.Flame));
            case ToppingShape.Strawberry:
            {
                // Outline from the pointed tip at the origin up to the top at 0.7s, where the leaf
                // star is placed; a change to the last point must be made to the star's offset
                // too.
                var profile = new[] { new Vector2(0f, 0f), new Vector2(s * 0.12f, s * 0.08f), new Vector2(s * 0.3f, s * 0.42f), new Vector2(s * 0.28f, s * 0.62f), new Vector2(0f, s * 0.7f) };
                return MeshBuilder.Combine(
                    Painted(MeshBuilder.Lathe(profile, 24), colour),
                    Painted(Moved(Plate(s * 0.24f, s * 0.05f, a => StarFactor(a, 5, 0.4f), 40), new Vector3(0f, s * 0.7f, 0f)), accent));
            }
            // The berry's centre is slightly lower than its radius, so it dips 0.02s below the
            // base plane; its top is at 0.42s, where the crown sits.
            case ToppingShape.Blueberry:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Sphere(s * 0.22f, 20, 10), new Vector3(0f, s * 0.2f, 0f)), colour),
                    Painted(Moved(Plate(s * 0.08f, s * 0.03f, a => StarFactor(a, 5, 0.5f), 20), new Vector3(0f, s * 0.42f, 0f)), accent));
            // The chips' centres lie 0.01s above the cookie's top face at 0.12s, so a little over
            // half of each one shows.
            case ToppingShape.Cookie:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Cylinder(s * 0.4f, s * 0.12f, 32), new Vector3(0f, s * 0.06f, 0f)), colour),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(s * 0.15f, s * 0.13f, s * 0.1f)), accent),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(-s * 0.12f, s * 0.13f, s * 0.16f)), accent),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(-s * 0.05f, s * 0.13f, -s * 0.18f)), accent));
            case ToppingShape.Flower:
                return MeshBuilder.Combine(
                    Painted(Moved(Plate(s * 0.4f, s * 0.1f, PetalFactor, 80), new Vector3(0f, s * 0.05f, 0f)), colour),
                    Painted(Moved(MeshBuilder.Sphere(s * 0.1f, 12, 8), new Vector3(0f, s * 0.12f, 0f)), accent));
            // Shapes without their own case become a block 0.22s high; the bar is sunk 0.01s into
            // its top so the two join without a gap.
            default:
                return MeshBuilder.Combine(
                    Painted(Moved(MeshBuilder.Box(new Vector3(s * 0.5f, s * 0.22f, s * 0.5f)), new Vector3(0f, s * 0.11f, 0f)), colour),
                    Painted(Moved(MeshBuilder.Box(new Vector3(s * 0.44f, s * 0.04f, s * 0.06f)), new Vector3(0f, s * 0.23f, 0f)), accent));
        }
    }

    /// <summary>Toppings stand on the surface they land on, facing any way.</summary>
    static void Behaviour(Sprinkle piece)
    {
        piece.m_allowRandomRotation = true;
        // Lines the piece's up axis with the surface, which is why the models are built upwards
        // from y = 0.
        piece.m_alignToSurfaceNormal = true;
        piece.m_airResistance = V.AirResistance;
    }

    public static Sprinkle[] Pieces(string id, ToppingShape shape, Color colour, Color accent)
    {
        // White, so the material adds shine without tinting the vertex colours from PieceMesh.
        var material = Glossy(id, Color.White, V.Gloss);
        // A topping has a single piece, unlike a mix with many colours, but the config takes an
        // array.
        return new[] { PieceTemplate(id + "-piece", PieceMesh(shape, colour, accent), material, Behaviour) };
    }

    /// <summary>
    /// Paints the topping in a unit square with y pointing up, from distance functions that are
    /// negative inside. Later calls cover earlier ones, so each case goes from shadow to body to
    /// details, and reordering them changes the picture.
    /// </summary>
    public static Sprite Picture(string id, ToppingShape shape, Color colour, Color accent)
    {
        var canvas = new PictureCanvas();
        switch (shape)
        {
            case ToppingShape.Cherry:
            {
                Func<Vector2, float> fruit = p => Circle(p, new Vector2(0.47f, 0.38f), 0.22f);
                canvas.Shadow(fruit);
                // Drawn before the fruit, which then hides the stem's foot: it starts about 0.18
                // from the fruit's centre, inside the radius of 0.22.
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.56f), new Vector2(0.62f, 0.84f), 0.022f), accent);
                canvas.Shaded(fruit, colour, new Vector2(0.47f, 0.38f), 0.22f, 1f);
                break;
            }
            case ToppingShape.Macaron:
            {
                // This outline covers the whole macaron and is used only for its shadow; the
                // shells and filling are drawn separately below.
                Func<Vector2, float> shell = p => RoundedBox(p, Mid, new Vector2(0.34f, 0.2f), 0.16f);
                canvas.Shadow(shell);
                canvas.Shaded(p => RoundedBox(p, new Vector2(0.5f, 0.36f), new Vector2(0.34f, 0.09f), 0.09f), colour, new Vector2(0.5f, 0.36f), 0.34f, 0.3f);
                canvas.Fill(p => RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.05f), 0.05f), accent);
                // The upper shell comes last because it reaches down to 0.53 and overlaps the
                // filling, which ends at 0.55.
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
                    // Slanted stripes start at 0.18, 0.30, 0.42 and 0.54 and rise 0.06 each, so
                    // the last ends at 0.60, below the stick's top at 0.64.
                    float y = 0.18f + i * 0.12f;
                    canvas.Fill(p => Segment(p, new Vector2(0.43f, y), new Vector2(0.57f, y + 0.06f), 0.018f), accent);
                }
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.64f), new Vector2(0.5f, 0.7f), 0.008f), V.Wick);
                // The smaller of two distances joins the shapes: a round base and a thin line
                // upwards make a pointed flame.
                Func<Vector2, float> flame = p => MathF.Min(Circle(p, new Vector2(0.5f, 0.76f), 0.05f),
                    Segment(p, new Vector2(0.5f, 0.77f), new Vector2(0.5f, 0.87f), 0.02f));
                canvas.Fill(flame, V.Flame);
                canvas.Fill(p => Circle(p, new Vector2(0.5f, 0.75f), 0.025f), V.FlameCore);
                break;
            }
            case ToppingShape.Strawberry:
            {
                // A circle joined with a narrower rounded bar that runs down from its middle,
                // giving a broad top and a tip near y = 0.12.
                Func<Vector2, float> berry = p => MathF.Min(Circle(p, new Vector2(0.5f, 0.5f), 0.22f),
                    Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.22f), 0.1f));
                canvas.Shadow(berry);
                canvas.Shaded(berry, colour, new Vector2(0.5f, 0.45f), 0.25f, 0.8f);
                var seed = V.Seed;
                foreach (var s in new[] { new Vector2(0.42f, 0.5f), new Vector2(0.58f, 0.52f), new Vector2(0.5f, 0.4f), new Vector2(0.44f, 0.34f), new Vector2(0.57f, 0.36f), new Vector2(0.5f, 0.58f) })
                    canvas.Fill(p => Ellipse(p, s, new Vector2(0.012f, 0.02f)), seed);
                // Drawn last so the leaves lie over the berry's upper edge, which is at 0.72.
                canvas.Fill(p => Star(p, new Vector2(0.5f, 0.7f), 0.12f, 0.4f, 5), accent);
                break;
            }
            case ToppingShape.Blueberry:
            {
                // Each berry is finished, crown included, before the next begins, so the later
                // ones overlap the earlier ones and cast their shadows on them; the top berry is
                // in front.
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
                    // Angles go up in steps of 72 degrees from a quarter turn, so the first is 90
                    // and the last 378, the same as 18.
                    float a = i * MathF.PI * 2f / 5f + MathF.PI / 2f;
                    var c = Mid + Dir(a) * 0.17f;
                    Func<Vector2, float> petal = p => Circle(p, c, 0.13f);
                    canvas.Shadow(petal, 0.12f);
                    canvas.Shaded(petal, colour, c, 0.13f, 0.3f);
                }
                // Petals of radius 0.13 centred 0.17 out stop 0.04 short of the middle; the heart,
                // drawn last with radius 0.09, covers that gap.
                Func<Vector2, float> heart = p => Circle(p, Mid, 0.09f);
                canvas.Shaded(heart, accent, Mid, 0.09f, 0.8f);
                break;
            }
            default:
            {
                Func<Vector2, float> chunk = p => RoundedBox(p, Mid, new Vector2(0.26f, 0.26f), 0.05f);
                canvas.Shadow(chunk);
                canvas.Shaded(chunk, colour, Mid, 0.26f, 0.5f);
                // Two lines in a darker shade of the block's own colour score it into four
                // squares, stopping just inside its edges.
                var line = Darken(colour, 0.25f);
                canvas.Fill(p => Segment(p, new Vector2(0.5f, 0.27f), new Vector2(0.5f, 0.73f), 0.01f), line);
                canvas.Fill(p => Segment(p, new Vector2(0.27f, 0.5f), new Vector2(0.73f, 0.5f), 0.01f), line);
                canvas.Fill(p => Segment(p, new Vector2(0.3f, 0.7f), new Vector2(0.7f, 0.7f), 0.015f), accent.WithAlpha(0.8f));
                break;
            }
        }
        return canvas.ToSprite(id);
    }

}
