/*
 * Turns a sprinkle entry into a config holding piece templates, a shaker and a picture. Build gets
 * the templates from Pieces, which makes one mesh for the shape and pairs it with a material per
 * colour, while Behaviour sets how each piece may turn. Picture draws the same shapes separately
 * as flat distance functions, so a new shape needs a case there as well as in PieceMesh. Its
 * scatter depends only on the seed, which Build derives from the id.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using static Merivane.Game.Content.Decor.PictureShapes;
using static Merivane.Game.Content.Decor.ScatterMeshes;
using P = Merivane.Game.Content.Decor.ScatterValues;
using V = Merivane.Game.Content.Decor.SprinkleDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The sprinkle mixes: one piece template per colour of the mix in the mix's shape, its shaker and a picture of a pile.</summary>
public static class SprinkleDecorations
{
    public static SprinkleConfig Build(DecorationData.SprinkleEntry e)
    {
        var config = DataAsset.CreateInstance<SprinkleConfig>();
        config.sprinkles = Pieces(e.Id, e.Shape, e.Colours);
        // The first colour stands for the whole mix on the shaker and the config, so an empty
        // colour list throws here.
        config.shaker = Shakers.Build(e.Id, e.Colours[0]);
        config.m_colour = e.Colours[0];
        config.m_displayImage = Picture(e.Id, e.Shape, e.Colours, StableSeed(e.Id));
        return config;
    }

    // String hashes change from run to run; the picture of a mix must not.
    static int StableSeed(string id)
    {
        uint hash = 2166136261;
        foreach (char c in id) hash = (hash ^ c) * 16777619;
        // Keeping the low 16 bits gives a seed from 0 to 65535, so the cast can't turn negative.
        return (int)(hash & 0xffff);
    }

    /// <summary>One sprinkle piece mesh per shape, about <see cref="ScatterValues.SprinkleSize"/> across.</summary>
    public static Mesh PieceMesh(SprinkleShape shape)
    {
        float s = P.SprinkleSize;
        // Plates take a radius, so s * 0.5 = 0.225 makes them 0.45 across at their tips. Flake,
        // and any value outside the enum, falls to the last case.
        return shape switch
        {
            SprinkleShape.Rod => ContentBuilder.Rotated(MeshBuilder.Capsule(s * 0.12f, s, 16, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            SprinkleShape.Star => Plate(s * 0.5f, s * 0.22f, a => StarFactor(a, 5, 0.45f)),
            SprinkleShape.Heart => Plate(s * 0.5f, s * 0.22f, a => TrayDecorations.ShapeFactor(TrayShape.Heart, a)),
            SprinkleShape.Ball => MeshBuilder.Sphere(s * 0.22f, 16, 8),
            SprinkleShape.Disc => MeshBuilder.Cylinder(s * 0.28f, s * 0.08f, 20),
            _ => Plate(s * 0.5f, s * 0.08f, a => StarFactor(a, 6, 0.3f)),
        };
    }

    /// <summary>Flat pieces lie down on the cake turned any way about up; round ones tumble freely.</summary>
    static void Behaviour(Sprinkle piece, SprinkleShape shape)
    {
        // Only balls count as round here: rods are locked about X and Z just like the flat shapes,
        // leaving Y free.
        bool round = shape == SprinkleShape.Ball;
        piece.m_allowRandomRotation = true;
        piece.m_lockRotationX = !round;
        piece.m_lockRotationZ = !round;
    }

    /// <summary>The mix's pieces: one template per colour of the mix.</summary>
    public static Sprinkle[] Pieces(string id, SprinkleShape shape, IReadOnlyList<Color> colours)
    {
        // One mesh is shared by all the templates of the mix, so changing it later changes every
        // colour's piece.
        var mesh = PieceMesh(shape);
        return colours.Select((c, i) => PieceTemplate(id + "-piece-" + i, mesh, Glossy(id + "-" + i, c, shape == SprinkleShape.Ball ? V.RoundGloss : V.FlatGloss),
            piece => Behaviour(piece, shape))).ToArray();
    }

    /// <summary>A little pile of pieces in the mix's colours, in a bowl.</summary>
    public static Sprite Picture(string id, SprinkleShape shape, IReadOnlyList<Color> colours, int seed)
    {
        var canvas = new PictureCanvas();
        Func<Vector2, float> bowl = p => Circle(p, Mid, V.BowlRadius);
        canvas.Shadow(bowl, V.BowlShadowAlpha);
        canvas.Fill(bowl, V.BowlColour);
        var random = new System.Random(seed);
        for (int i = 0; i < V.PicturePieces; i++)
        {
            // Each piece draws angle, distance and turn in this order, even for shapes that ignore
            // the turn; reordering the draws rearranges every picture.
            float a = (float)random.NextDouble() * MathF.PI * 2f;
            // The square root spreads pieces evenly over the disc instead of crowding the middle:
            // a draw of 0.25 gives half of PileRadius, 0.14, which encloses a quarter of the area.
            float r = MathF.Sqrt((float)random.NextDouble()) * V.PileRadius;
            var c = Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var colour = colours[i % colours.Count];
            float turn = (float)random.NextDouble() * MathF.PI;
            // A heart is measured from its bottom point, so it is lowered by 0.03 to sit about c.
            // The last case crosses three strokes roughly 60 degrees apart, giving six arms.
            Func<Vector2, float> piece = shape switch
            {
                SprinkleShape.Rod => p => Segment(p, c - Dir(turn) * 0.04f, c + Dir(turn) * 0.04f, 0.018f),
                SprinkleShape.Star => p => Star(p, c, 0.05f, 0.45f, 5, turn),
                SprinkleShape.Heart => p => Heart(p, c - new Vector2(0f, 0.03f), 0.045f),
                SprinkleShape.Ball => p => Circle(p, c, 0.028f),
                SprinkleShape.Disc => p => Ellipse(p, c, new Vector2(0.035f, 0.024f)),
                _ => p => MathF.Min(Segment(p, c - Dir(turn) * 0.04f, c + Dir(turn) * 0.04f, 0.008f),
                    MathF.Min(Segment(p, c - Dir(turn + 1.05f) * 0.04f, c + Dir(turn + 1.05f) * 0.04f, 0.008f),
                        Segment(p, c - Dir(turn + 2.1f) * 0.04f, c + Dir(turn + 2.1f) * 0.04f, 0.008f))),
            };
            canvas.Shaded(piece, colour, c, 0.05f, shape == SprinkleShape.Ball ? V.RoundPieceGloss : V.FlatPieceGloss);
        }
        return canvas.ToSprite(id);
    }
}
