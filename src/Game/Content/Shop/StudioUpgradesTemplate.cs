/*
 * Builds the object tree behind the shop's studio upgrades, with a badge sprite for each one.
 * Register hands Build to Resources under the manager's path. Build then walks the table in
 * StudioUpgradesValues; for each row BuildShape adds the meshes and Picture paints the badge. The
 * row's index ties these steps together: it selects the id and colour, the shape and the badge
 * mark. Moving or inserting a row therefore gives ids other shapes unless both switches change
 * with it.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Shop.StudioUpgradesValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// The shop's studio upgrades in unlock order: a rug, a potted plant, a wall clock, pendant lamps, bunting over the
/// window and a sign, each with its picture for the upgrade pop-up.
/// </summary>
public static class StudioUpgradesTemplate
{
    public static void Register() => Resources.Register(StudioUpgradeManager.UPGRADES_TEMPLATE, () => Build());

    public static GameObject Build() => Template.Create("StudioUpgrades", root =>
    {
        // All parts share this one material and get their colours from MeshBuilder.Paint, so a
        // change to it shows on every upgrade at once.
        var lit = new Material { Name = "StudioUpgrade" };
        for (int i = 0; i < V.Upgrades.Length; i++)
        {
            var (id, colour) = V.Upgrades[i];
            var go = new GameObject(id);
            go.Transform.SetParent(root.Transform, false);
            // Moves the upgrade's own transform as well as adding parts, so the sparkle below,
            // being a child, goes with it: the lamps sit at height 3.2 and their glow at 3.2 + 0.6
            // = 3.8.
            BuildShape(go.Transform, i, colour, lit);
            var vfx = Empty("Sparkle", go.Transform);
            Part("Glow", vfx, MeshBuilder.Paint(MeshBuilder.Sphere(V.SparkleRadius, 16, 8), UiPalette.White), lit, V.SparklePosition);
            var upgrade = go.AddComponent<StudioUpgrade>();
            upgrade.ClientID = id;
            upgrade.Vfx = vfx.GameObject;
            upgrade.Image = Picture(id, i, colour);
        }
    });

    /// <summary>
    /// Each case first places the upgrade in the set, then gives its parts offsets from that place.
    /// The default case takes index 5 and anything above it, so a seventh table row would become a
    /// second sign at the same spot.
    /// </summary>
    static void BuildShape(Transform go, int kind, Color colour, Material material)
    {
        var cream = V.Cream;
        switch (kind)
        {
            case 0:
                go.LocalPosition = V.RugPosition;
                Part("Rug", go, MeshBuilder.Paint(MeshBuilder.Cylinder(1.3f, 0.02f, 48), colour), material);
                Part("Rug Border", go, MeshBuilder.Paint(MeshBuilder.Torus(1.25f, 0.04f, 48, 8), cream), material, new Vector3(0f, 0.02f, 0f));
                break;
            case 1:
                go.LocalPosition = V.PlantPosition;
                // Cylinders are centred on their position, so y is half the pot's 0.5 height and
                // its foot rests on the floor. The leaves reach down to 0.95 - 0.5 = 0.45, just
                // inside the pot's top, which leaves no gap.
                Part("Pot", go, MeshBuilder.Paint(MeshBuilder.Cylinder(0.28f, 0.5f, 24), V.Pot), material, new Vector3(0f, 0.25f, 0f));
                Part("Leaves", go, MeshBuilder.Paint(MeshBuilder.Sphere(0.5f, 24, 12), colour), material, new Vector3(0f, 0.95f, 0f));
                Part("Leaves Top", go, MeshBuilder.Paint(MeshBuilder.Sphere(0.32f, 20, 10), colour), material, new Vector3(0.1f, 1.4f, 0f));
                break;
            case 2:
                go.LocalPosition = V.ClockPosition;
                var face = Part("Face", go, MeshBuilder.Paint(MeshBuilder.Cylinder(0.36f, 0.06f, 40), cream), material);
                // A cylinder's axis is Y, which is why the rug lies flat without turning. The
                // quarter turn about X points the axis along Z, so the dial faces the room.
                face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                var rim = Part("Rim", go, MeshBuilder.Paint(MeshBuilder.Torus(0.36f, 0.05f, 40, 10), colour), material);
                rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                // The face is 0.06 thick, so its front is at z = -0.03. The hands span -0.04 to
                // -0.06, in front of it on the viewer's side.
                Part("Hand", go, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.04f, 0.24f, 0.02f)), V.Wood), material, new Vector3(0f, 0.1f, -0.05f));
                Part("Hand 2", go, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.18f, 0.04f, 0.02f)), V.Wood), material, new Vector3(0.08f, 0f, -0.05f));
                break;
            case 3:
                go.LocalPosition = V.LampsPosition;
                foreach (float x in V.LampOffsets)
                {
                    // Centred at 0.5 with a length of 1, the cord runs from the middle of the
                    // shade to 1 above it; the shade hides its lowest 0.26.
                    Part("Cord " + x, go, MeshBuilder.Paint(MeshBuilder.Cylinder(0.015f, 1.0f, 8), V.Wood), material, new Vector3(x, 0.5f, 0f));
                    Part("Shade " + x, go, MeshBuilder.Paint(MeshBuilder.Sphere(0.26f, 24, 12), colour), material, new Vector3(x, 0f, 0f));
                }
                break;
            case 4:
                go.LocalPosition = V.BuntingPosition;
                for (int f = 0; f < V.Flags; f++)
                {
                    // Colours repeat after five flags, so the palette needs at least five entries.
                    // The sine lets the string sag: flags 0 and 8 hang at 0 and flag 4 at -0.16.
                    // The 8 is Flags - 1 written out, so it must change when Flags does.
                    var flag = Part("Flag " + f, go, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.22f, 0.22f, 0.02f)), UiPalette.Sprinkles[f % 5]), material,
                        new Vector3(V.FlagStart + f * V.FlagSpacing, -0.04f * MathF.Sin(f / 8f * MathF.PI) * 4f, 0f));
                    // Turned by 45 degrees, each square hangs as a diamond about 0.31 wide, which
                    // still fits the 0.4 spacing.
                    flag.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                }
                break;
            default:
                go.LocalPosition = V.SignPosition;
                Part("Board", go, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(1.1f, 0.6f, 0.06f)), colour), material);
                // Layers step towards the viewer to stay visible: the board's front is at z =
                // -0.03, this panel's at -0.05 and the icon's at -0.08.
                Part("Panel", go, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.9f, 0.4f, 0.04f)), cream), material, new Vector3(0f, 0f, -0.03f));
                Part("Cake Icon", go, MeshBuilder.Paint(MeshBuilder.Cylinder(0.14f, 0.04f, 24), V.CakeIcon), material, new Vector3(0f, 0f, -0.06f))
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
        }
    }

    /// <summary>A round badge picture of the upgrade in its colour, with a small mark per kind so the pictures differ at a glance.</summary>
    static Sprite Picture(string id, int kind, Color colour)
    {
        const int size = V.PictureSize;
        var tex = new Texture2D(size, size) { Name = id };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Pixels run from 0 to 127, so 63.5 is the exact middle and p is symmetric about zero.
            // It is half of PictureSize - 1 and must follow a change of size.
            var p = new Vector2(x - 63.5f, y - 63.5f);
            float r = p.Length();
            Color c = new(0, 0, 0, 0);
            // Up to radius 54 the pixel takes the upgrade's colour, from there to 62 it is the
            // white rim, and beyond that it stays transparent.
            if (r < V.PictureRadius) c = r > V.PictureRim ? UiPalette.White : colour;
            // The cases follow the same index order as BuildShape. Case 2 is a ring from radius 21
            // to 31 with one hand; case 4 adds the absolute distances, which draws a diamond.
            bool mark = kind switch
            {
                0 => MathF.Abs(p.Y) < 10f && MathF.Abs(p.X) < 34f,
                1 => Vector2.Distance(p, new Vector2(0, 10)) < 22f || (MathF.Abs(p.X) < 14f && p.Y < -6f && p.Y > -34f),
                2 => MathF.Abs(r - 26f) < 5f || (MathF.Abs(p.X) < 3f && p.Y > 0 && p.Y < 20f),
                3 => Vector2.Distance(p, new Vector2(0, -6)) < 20f || (MathF.Abs(p.X) < 2f && p.Y > 0f),
                4 => MathF.Abs(p.X) + MathF.Abs(p.Y + 6f) < 22f,
                _ => MathF.Abs(p.X) < 30f && MathF.Abs(p.Y) < 18f,
            };
            // Marks are cut off at the rim, which also ends the lamp's cord in case 3, since that
            // test has no upper limit of its own.
            if (r < V.PictureRim && mark) c = UiPalette.White;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
