using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using static Merivane.Game.Content.Decor.PictureShapes;
using static Merivane.Game.Content.Decor.TemplateDecorationValues;
using V = Merivane.Game.Content.Decor.TemplateDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// The dough templates: a mask picture whose alpha marks where dough (or a custom glaze) belongs, placed over
/// the tray by "_Scale" and "_Offset", a dough guide showing it on the tray floor, good and bad judge
/// volumes inside and outside the shape, and a picture of the shape.
/// </summary>
public static class TemplateDecorations
{
    public static TerrainTemplateConfig Build(DecorationData.TemplateEntry e)
    {
        var config = DataAsset.CreateInstance<TerrainTemplateConfig>();
        var mask = MaskTexture("Mask-" + e.Id, e.Shape);
        config.material = PictureMaterial("Template-" + e.Id, mask, e.Tint);
        config.templatePrefab = BuildPlaced(e.Id, e.Shape, mask, e.Tint);
        config.m_colour = e.Tint;
        config.m_displayImage = Picture(e.Id, MaskFunction(e.Shape), V.PictureColour);
        return config;
    }

    /// <summary>Distance function of a mask shape in the 0..1 square (negative inside).</summary>
    public static Func<Vector2, float> MaskFunction(TemplateShape shape)
    {
        var mid = new Vector2(0.5f, 0.5f);
        return shape switch
        {
            // Wide enough that a heart cake sits as broad as a round one, inside the heart tin's lobes.
            TemplateShape.Heart => p => Heart(p, new Vector2(0.5f, 0.13f), 0.66f),
            TemplateShape.Swirl => Swirl,
            // As far in from the square tin's walls as the round template is from the round tin's.
            TemplateShape.Square => p => SuperSquare(p, mid, 0.4f),
            _ => p => Circle(p, mid, 0.4f),
        };
    }

    /// <summary>
    /// A spiral band from the middle outwards, with a dot at its heart. The gap between turns is wider than the
    /// band, so icing piped along the band does not run onto the bad volumes between the turns.
    /// </summary>
    static float Swirl(Vector2 p)
    {
        var q = p - new Vector2(0.5f, 0.5f);
        float r = q.Length();
        if (r > 0.4f) return r - 0.4f;
        float a = MathF.Atan2(q.Y, q.X);
        // Distance to the nearest turn of the spiral r = pitch * (a + 2πk) / 2π.
        float turns = r / V.SwirlPitch - a / (2f * MathF.PI);
        float nearest = MathF.Round(turns);
        float along = MathF.Abs(turns - nearest) * V.SwirlPitch;
        return MathF.Min(along - V.SwirlHalfWidth, r - V.SwirlHeart);
    }

    /// <summary>
    /// The mask picture: a pale fill where the shape is, a stronger dotted-looking edge, clear outside. Turned, it
    /// is the shape turned half round, as the dough guide carries it (see <see cref="BuildPlaced"/>).
    /// </summary>
    public static Texture2D MaskTexture(string name, TemplateShape shape, bool turned = false)
    {
        var shapeSdf = MaskFunction(shape);
        Func<Vector2, float> sdf = turned ? p => shapeSdf(Vector2.One - p) : shapeSdf;
        var pixels = new Color[MaskSize * MaskSize];
        float px = 1f / MaskSize;
        for (int y = 0; y < MaskSize; y++)
            for (int x = 0; x < MaskSize; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float d = sdf(p);
                if (d >= 0f) continue;
                // Inside: a soft fill, with a band just inside the edge so the guide reads as an outline.
                float edge = Math.Clamp(1f + d / V.EdgeWidth, 0f, 1f);
                pixels[y * MaskSize + x] = new Color(1f, 1f, 1f, V.FillAlpha + V.EdgeAlpha * edge);
            }
        var texture = new Texture2D(MaskSize, MaskSize) { Name = name };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The template picture material: laid over the dough from above, placed by "_Scale" and "_Offset".</summary>
    public static Material PictureMaterial(string name, Texture2D mask, Color tint)
    {
        var material = new Material(Material.ProjectedOverlayShader) { Name = name, RenderQueue = Material.TransparentDefaultQueue };
        material.MainTexture = mask;
        material.Color = tint;
        material.SetVector(Material.OverlayScaleProperty, new Vector4(CoveredSize, CoveredSize, 0f, 0f));
        material.SetVector(Material.OverlayOffsetProperty, new Vector4(0.5f, 0.5f, 0f, 0f));
        // A world point maps to ((x + o.y)·scale, (z + o.x)·scale): the square's corner sits at -half in both.
        material.SetFloat(TerrainTemplateConfig.SCALE_PROPERTY, 1f / CoveredSize);
        material.SetVector(TerrainTemplateConfig.OFFSET_PROPERTY, new Vector4(CoveredSize * 0.5f, CoveredSize * 0.5f, 0f, 0f));
        return material;
    }

    /// <summary>The template object: the dough guide plane and the judge volumes.</summary>
    public static GameObject BuildPlaced(string id, TemplateShape shape, Texture2D mask, Color tint) => Template.Create("Template-" + id, root =>
    {
        var template = root.AddComponent<TerrainTemplate>();

        var guide = new GameObject("DoughGuide");
        guide.Transform.SetParent(root.Transform, false);
        guide.Transform.LocalPosition = new Vector3(0f, V.GuideHeight, 0f);
        float scale = CoveredSize / GuidePlaneSide;
        guide.Transform.LocalScale = new Vector3(scale, 1f, scale);
        // The dough surface reads its guide's picture mirrored in both axes (its mask runs against the texture's
        // axes), while the picture over the cake and the judge volumes take the shape as it stands. The guide
        // therefore carries the shape turned half round, and its plane is turned with it, so the guide shows,
        // and the dough rises in, the shape where the volumes judge it.
        guide.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        guide.Layer = PhysicsLayers.IgnoreRaycast;
        guide.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.PlaneGrid(GuidePlaneSide, GuidePlaneSide, 1, 1);
        var guideMaterial = new Material(Material.UnlitShader) { Name = "DoughGuide-" + id, RenderQueue = Material.TransparentDefaultQueue };
        guideMaterial.MainTexture = MaskTexture("Mask-" + id + "-guide", shape, turned: true);
        guideMaterial.Color = tint;
        var guideRenderer = guide.AddComponent<MeshRenderer>();
        guideRenderer.SharedMaterial = guideMaterial;
        template.m_doughGuideRenderer = guideRenderer;

        template.m_goodColliders = JudgeGroup(root, "Good", shape, good: true);
        template.m_badColliders = JudgeGroup(root, "Bad", shape, good: false);
    });

    /// <summary>Judge spheres on a grid over the covered square: inside the shape for good, in the tray but outside it for bad.</summary>
    static GameObject JudgeGroup(GameObject root, string name, TemplateShape shape, bool good)
    {
        var group = new GameObject(name);
        group.Transform.SetParent(root.Transform, false);
        var sdf = MaskFunction(shape);
        // Bad volumes sit in the thin band between the shape and the wall, so they need a finer grid.
        int grid = good ? V.GoodGrid : V.BadGrid;
        float step = CoveredSize / grid;
        for (int i = 0; i < grid; i++)
            for (int j = 0; j < grid; j++)
            {
                var local = new Vector3(-CoveredSize / 2f + (j + 0.5f) * step, V.JudgeHeight, -CoveredSize / 2f + (i + 0.5f) * step);
                var uv = new Vector2(local.X / CoveredSize + 0.5f, local.Z / CoveredSize + 0.5f);
                float d = sdf(uv);
                bool inside = d < -V.ShapeMargin;
                bool inTray = InTray(shape, new Vector2(local.X, local.Z));
                if (good ? !inside : inside || d < V.BadShapeMargin || !inTray) continue;
                var volume = new GameObject((good ? "Good" : "Bad") + "-" + i + "-" + j);
                volume.Transform.SetParent(group.Transform, false);
                volume.Transform.LocalPosition = local;
                volume.Layer = GameLayers.JudgeTriggers;
                var sphere = volume.AddComponent<SphereCollider>();
                sphere.Radius = step * V.JudgeRadius;
                sphere.IsTrigger = true;
                volume.AddComponent<JudgeTrigger>().m_isGood = good;
            }
        return group;
    }

    /// <summary>
    /// Whether a point is inside the tin the template is made for, clear of its wall: the square template's tin is
    /// square, so its bad volumes reach into the corners.
    /// </summary>
    static bool InTray(TemplateShape shape, Vector2 p)
    {
        float reach = shape == TemplateShape.Square ? TrayDecorations.ShapeFactor(TrayShape.Square, MathF.Atan2(p.Y, p.X)) : 1f;
        return p.Length() < TrayDecorationValues.InnerRadius * reach - V.WallMargin;
    }

    /// <summary>A template's mask as a picture: the area the dough belongs in.</summary>
    public static Sprite Picture(string id, Func<Vector2, float> mask, Color colour)
    {
        var canvas = new PictureCanvas();
        canvas.Fill(p => RoundedBox(p, Mid, new Vector2(0.42f), 0.1f), V.PictureBoard);
        canvas.Shaded(mask, colour, Mid, 0.4f, 0f);
        return canvas.ToSprite(id);
    }
}
