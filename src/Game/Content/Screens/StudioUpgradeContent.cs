/*
 * Builds a single template that holds the six studio upgrades as children, each made of painted
 * primitive meshes with a sparkle object and a generated badge sprite. Register hands Build to
 * Resources under the manager's own key. Build walks the Upgrades table and, for each entry, calls
 * BuildShape for the geometry and Picture for the badge, while Part makes the single mesh objects.
 * An entry's index is the only link between its id, its shape and its badge mark, so the table and
 * both switches must keep the same order.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using VTCore.UI;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// The shop's studio upgrades in unlock order: a rug, a potted plant, a wall clock, pendant lamps, bunting over the
/// window and a sign, each with its picture for the upgrade pop-up.
/// </summary>
public static class StudioUpgradeContent
{
    /// <summary>
    /// The index picks the geometry and the mark: studio_lamps at index 3 gets case 3 in BuildShape
    /// and arm 3 in Picture. Reordering entries gives an id another shape. A seventh entry would
    /// fall into both default arms and stand as a second sign in the same place. The id also
    /// becomes the object's name, its ClientID and the texture's name.
    /// </summary>
    public static readonly (string id, Color colour)[] Upgrades =
    {
        ("studio_rug", new Color(0.62f, 0.82f, 0.78f)),
        ("studio_plant", new Color(0.40f, 0.70f, 0.45f)),
        ("studio_clock", new Color(0.96f, 0.66f, 0.70f)),
        ("studio_lamps", new Color(1.00f, 0.86f, 0.50f)),
        ("studio_bunting", new Color(0.74f, 0.68f, 0.93f)),
        ("studio_sign", new Color(0.78f, 0.55f, 0.40f)),
    };

    public static void Register() => Resources.Register(StudioUpgradeManager.UPGRADES_TEMPLATE, () => Build());

    public static GameObject Build() => Template.Create("StudioUpgrades", root =>
    {
        // One material serves every part, because the colours are painted into the meshes. A
        // change to it shows on all six upgrades at once.
        var lit = new Material { Name = "StudioUpgrade" };
        for (int i = 0; i < Upgrades.Length; i++)
        {
            var (id, colour) = Upgrades[i];
            var go = new GameObject(id);
            go.Transform.SetParent(root.Transform, false);
            BuildShape(go, i, colour, lit);
            var vfx = new GameObject("Sparkle");
            vfx.Transform.SetParent(go.Transform, false);
            // The glow hangs 0.6 above the upgrade's own origin, which BuildShape has already
            // moved, so it follows the item: the rug at y 0.01 has its glow at 0.61 under the
            // root.
            Part(vfx, "Glow", MeshBuilder.Paint(MeshBuilder.Sphere(0.12f, 16, 8), UiPalette.White), lit, new Vector3(0f, 0.6f, 0f));
            var upgrade = go.AddComponent<StudioUpgrade>();
            upgrade.ClientID = id;
            upgrade.Vfx = vfx;
            upgrade.Image = Picture(id, i, colour);
        }
    });

    /// <summary>
    /// Each case first moves the upgrade to its place in the set, then adds parts at offsets from
    /// there, so moving an item means changing only its LocalPosition. The colour from the table
    /// tints the main part and the other colours are fixed.
    /// </summary>
    static void BuildShape(GameObject go, int kind, Color colour, Material material)
    {
        var cream = new Color(1.00f, 0.97f, 0.93f);
        switch (kind)
        {
            case 0:
                go.Transform.LocalPosition = new Vector3(0f, 0.01f, 2.7f);
                Part(go, "Rug", MeshBuilder.Paint(MeshBuilder.Cylinder(1.3f, 0.02f, 48), colour), material);
                Part(go, "Rug Border", MeshBuilder.Paint(MeshBuilder.Torus(1.25f, 0.04f, 48, 8), cream), material, new Vector3(0f, 0.02f, 0f));
                break;
            case 1:
                go.Transform.LocalPosition = new Vector3(2.2f, 0f, 3.7f);
                // The pot is 0.5 tall and lifted by half of that, so its base rests at y 0.
                Part(go, "Pot", MeshBuilder.Paint(MeshBuilder.Cylinder(0.28f, 0.5f, 24), new Color(0.86f, 0.55f, 0.42f)), material, new Vector3(0f, 0.25f, 0f));
                Part(go, "Leaves", MeshBuilder.Paint(MeshBuilder.Sphere(0.5f, 24, 12), colour), material, new Vector3(0f, 0.95f, 0f));
                Part(go, "Leaves Top", MeshBuilder.Paint(MeshBuilder.Sphere(0.32f, 20, 10), colour), material, new Vector3(0.1f, 1.4f, 0f));
                break;
            case 2:
                go.Transform.LocalPosition = new Vector3(-2.1f, 2.9f, 4.42f);
                var face = Part(go, "Face", MeshBuilder.Paint(MeshBuilder.Cylinder(0.36f, 0.06f, 40), cream), material);
                // Cylinders stand along Y, as the flat rug shows, so a quarter turn about X makes
                // the face look along Z. The rim needs the same turn to stay around it.
                face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                var rim = Part(go, "Rim", MeshBuilder.Paint(MeshBuilder.Torus(0.36f, 0.05f, 40, 10), colour), material);
                rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                // The face is 0.06 thick, so its front is at z -0.03. At -0.05 the 0.02 thick hand
                // spans -0.04 to -0.06 and stays clear of it.
                Part(go, "Hand", MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.04f, 0.24f, 0.02f)), new Color(0.36f, 0.23f, 0.19f)), material, new Vector3(0f, 0.1f, -0.05f));
                Part(go, "Hand 2", MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.18f, 0.04f, 0.02f)), new Color(0.36f, 0.23f, 0.19f)), material, new Vector3(0.08f, 0f, -0.05f));
                break;
            case 3:
                go.Transform.LocalPosition = new Vector3(0f, 3.2f, 2.6f);
                // The x value is both the lamp's offset and its name suffix, which keeps the two
                // cords and shades apart by name. Each cord is 1.0 long and centred at 0.5, so it
                // runs from the shade's centre upwards.
                foreach (float x in new[] { -1.1f, 1.1f })
                {
                    Part(go, "Cord " + x, MeshBuilder.Paint(MeshBuilder.Cylinder(0.015f, 1.0f, 8), new Color(0.36f, 0.23f, 0.19f)), material, new Vector3(x, 0.5f, 0f));
                    Part(go, "Shade " + x, MeshBuilder.Paint(MeshBuilder.Sphere(0.26f, 24, 12), colour), material, new Vector3(x, 0f, 0f));
                }
                break;
            case 4:
                go.Transform.LocalPosition = new Vector3(0f, 3.3f, 4.4f);
                for (int f = 0; f < 9; f++)
                {
                    // The nine flags run from x -1.6 to 1.6 in steps of 0.4. The sine is 0 at both
                    // ends and 1 at flag 4, which hangs 0.16 lower, so the row sags in the middle.
                    // Colours repeat after five: flag 5 has the colour of flag 0.
                    var flag = Part(go, "Flag " + f, MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.22f, 0.22f, 0.02f)), UiPalette.Sprinkles[f % 5]), material,
                        new Vector3(-1.6f + f * 0.4f, -0.04f * MathF.Sin(f / 8f * MathF.PI) * 4f, 0f));
                    // An eighth of a turn stands each square on its corner. Its width grows from
                    // 0.22 to about 0.31, still under the 0.4 spacing, so neighbours don't touch.
                    flag.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                }
                break;
            default:
                go.Transform.LocalPosition = new Vector3(2.3f, 2.5f, 4.42f);
                Part(go, "Board", MeshBuilder.Paint(MeshBuilder.Box(new Vector3(1.1f, 0.6f, 0.06f)), colour), material);
                // The layers step towards -Z so none is buried: the board's front is at -0.03, the
                // panel's at -0.05 and the icon's at -0.08.
                Part(go, "Panel", MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.9f, 0.4f, 0.04f)), cream), material, new Vector3(0f, 0f, -0.03f));
                Part(go, "Cake Icon", MeshBuilder.Paint(MeshBuilder.Cylinder(0.14f, 0.04f, 24), new Color(0.97f, 0.56f, 0.64f)), material, new Vector3(0f, 0f, -0.06f))
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
        }
    }

    /// <summary>
    /// The position is local to the parent, and leaving it out puts the part at the parent's
    /// origin. The object is returned so that a caller can turn it afterwards.
    /// </summary>
    static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A round badge picture of the upgrade in its colour, with a star sparkle.</summary>
    static Sprite Picture(string id, int kind, Color colour)
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = id };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Pixel indices run from 0 to 127, so their middle is 63.5. Measuring from there gives
            // -63.5 at one edge and 63.5 at the other and keeps the badge symmetrical.
            var p = new Vector2(x - 63.5f, y - 63.5f);
            float r = p.Length();
            Color c = new(0, 0, 0, 0);
            // The disc has the upgrade's colour up to radius 54, then a white ring up to 62.
            // Beyond that the pixel stays transparent, which clears the square's corners.
            if (r < 62f) c = r > 54f ? UiPalette.White : colour;
            // A small shape per kind in the middle, so the pictures differ at a glance.
            bool mark = kind switch
            {
                0 => MathF.Abs(p.Y) < 10f && MathF.Abs(p.X) < 34f,
                1 => Vector2.Distance(p, new Vector2(0, 10)) < 22f || (MathF.Abs(p.X) < 14f && p.Y < -6f && p.Y > -34f),
                2 => MathF.Abs(r - 26f) < 5f || (MathF.Abs(p.X) < 3f && p.Y > 0 && p.Y < 20f),
                3 => Vector2.Distance(p, new Vector2(0, -6)) < 20f || (MathF.Abs(p.X) < 2f && p.Y > 0f),
                4 => MathF.Abs(p.X) + MathF.Abs(p.Y + 6f) < 22f,
                _ => MathF.Abs(p.X) < 30f && MathF.Abs(p.Y) < 18f,
            };
            // The radius test clips the mark to the coloured disc. The lamp's cord has no upper
            // limit of its own and ends here, where it meets the white ring.
            if (r < 54f && mark) c = UiPalette.White;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
