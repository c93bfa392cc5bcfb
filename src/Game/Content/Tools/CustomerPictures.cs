using System.Numerics;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTFirebase;
using static Merivane.Game.Content.Decor.PictureShapes;
using V = Merivane.Game.Content.Tools.CustomerPictureValues;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// The cake each customer asks for, drawn in 2D from the level's decorations: the tin, the dough, the glaze and
/// icing in their colours, and the sprinkles and toppings from their display pictures. Registered under the
/// level's picture id (the speech bubble) and as a reference picture with its levelled-cake ("_K") variant.
/// </summary>
public static class CustomerPictures
{
    public const string LEVELS_FOLDER = FirebaseServerManager.CONFIGS_RESOURCES_PATH + "/" + LevelData.LEVELS_SUB_DIRECTORY;

    static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string[]> s_levelDecorations = new(StringComparer.Ordinal);

    static CustomerPictures() => StaticReset.Register(() =>
    {
        s_textures.Clear();
        s_levelDecorations.Clear();
    });

    /// <summary>Finds each level's picture id and decorations in the level files and registers its pictures.</summary>
    public static void Register()
    {
        foreach (var (imageId, decorations) in ReadLevels(Path.Combine(Resources.AssetsRoot, LEVELS_FOLDER)))
        {
            s_levelDecorations[imageId] = decorations;
            string id = imageId;
            Resources.Register(ReferenceImageManager.REFERENCE_IMAGE_PATH + id, () => SpriteFor(id, levelled: false));
            Resources.Register(ReferenceImageManager.REFERENCE_IMAGE_PATH + id + ReferenceImageManager.KNIFE_PREFIX, () => SpriteFor(id, levelled: true));
        }
        LevelAssetStore.RegisterResolver(typeof(Texture2D), key => s_levelDecorations.ContainsKey(key) ? TextureFor(key, levelled: false) : null);
    }

    /// <summary>The picture ids and decoration ids of every level file in the folder; unreadable files are skipped.</summary>
    public static List<(string imageId, string[] decorations)> ReadLevels(string folder)
    {
        var found = new List<(string, string[])>();
        if (!Directory.Exists(folder)) return found;
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file)) is not JsonObject root) continue;
                string imageId = root["levelImageId"]?.GetValue<string>() ?? "";
                if (!LevelAssetStore.IsPlainId(imageId)) continue;
                var decorations = new List<string>();
                if (root["steps"] is JsonArray steps)
                    foreach (var step in steps.OfType<JsonObject>())
                        if (step["data"] is JsonObject data)
                            foreach (var (_, value) in data)
                                if (value is JsonValue v && v.TryGetValue(out string? id) && LevelAssetStore.IsPlainId(id)) decorations.Add(id!);
                found.Add((imageId, decorations.ToArray()));
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning("Customer picture: skipped level file " + Path.GetFileName(file) + ": " + e.Message);
            }
        }
        return found;
    }

    static Sprite SpriteFor(string id, bool levelled)
    {
        var texture = TextureFor(id, levelled);
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), V.PixelsPerUnit);
    }

    static Texture2D TextureFor(string id, bool levelled)
    {
        string key = levelled ? id + ReferenceImageManager.KNIFE_PREFIX : id;
        if (s_textures.TryGetValue(key, out var cached) && cached) return cached;
        var configs = s_levelDecorations.TryGetValue(id, out var ids)
            ? ids.Select(d => LevelAssetStore.Load(d, typeof(DecorationConfig)) as DecorationConfig).Where(c => c != null).Select(c => c!).ToList()
            : new List<DecorationConfig>();
        var texture = Draw(key, configs, levelled);
        s_textures[key] = texture;
        return texture;
    }

    /// <summary>Draws the cake of these decorations; a levelled cake has a flat top.</summary>
    public static Texture2D Draw(string name, IReadOnlyList<DecorationConfig> configs, bool levelled)
    {
        var canvas = new PictureCanvas(V.SIZE);
        var centre = V.Centre;
        // Tin (tray), cake body, glaze on top, icing swirl, then sprinkles and toppings.
        var tray = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.TRAY);
        var dough = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.DOUGH);
        var glaze = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.GLAZING);
        var icing = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.ICING);

        canvas.Fill(p => Vector2.Distance(p, new Vector2(0.5f, 0.5f)) - V.BackdropRadius, V.Backdrop);
        var tin = tray?.m_colour ?? V.DefaultTin;
        canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, -0.2f), new Vector2(0.4f, 0.1f)), Shade(tin, 0.8f));
        var body = (dough as DoughConfig)?.DoughColour ?? dough?.m_colour ?? V.DefaultDough;
        float top = levelled ? V.LevelledTop : V.CakeTop;
        canvas.Fill(p => SideBox(p, centre, V.CakeHalfWidth, V.CakeBottom, top), body);
        canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, -0.2f), new Vector2(0.32f, 0.08f)), Shade(body, 0.85f));
        var topColour = glaze != null ? glaze.m_colour : Shade(body, 1.08f);
        canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, top), new Vector2(0.32f, levelled ? 0.08f : 0.1f)), topColour);
        if (glaze != null)
            for (int i = 0; i < 7; i++)
            {
                float x = -0.27f + i * 0.09f;
                canvas.Fill(p => Drip(p, centre + new Vector2(x, top - 0.06f), 0.025f, 0.05f + (i % 3) * 0.025f), glaze.m_colour);
            }
        if (icing != null)
            for (int i = 0; i < 10; i++)
            {
                float a = i / 10f * MathF.Tau;
                var at = centre + new Vector2(MathF.Cos(a) * 0.24f, top + MathF.Sin(a) * 0.065f);
                canvas.Fill(p => Vector2.Distance(p, at) - 0.03f, icing.m_colour);
                canvas.Fill(p => Vector2.Distance(p, at + new Vector2(-0.008f, 0.01f)) - 0.01f, Shade(icing.m_colour, 1.25f));
            }
        int slot = 0;
        foreach (var piece in configs.Where(c => c.DecorationConfigType is DecorationConfig.DecorationType.SPRINKLE or DecorationConfig.DecorationType.TOPPING))
        {
            var picture = piece.m_displayImage?.Texture as Texture2D;
            var at = centre + new Vector2(-0.12f + 0.24f * (slot % 2), top + 0.02f + 0.03f * (slot / 2));
            if (picture != null) canvas.Stamp(picture, at, 0.14f);
            else canvas.Fill(p => Vector2.Distance(p, at) - 0.04f, piece.m_colour);
            slot++;
        }
        return canvas.ToTexture(name);
    }

    static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);

    /// <summary>The cake's side: a box from the bottom ellipse centre to the top one.</summary>
    static float SideBox(Vector2 p, Vector2 c, float halfWidth, float bottom, float top)
    {
        float dx = MathF.Abs(p.X - c.X) - halfWidth;
        float dy = MathF.Max(c.Y + bottom - p.Y, p.Y - (c.Y + top));
        return MathF.Max(dx, dy);
    }

    static float Drip(Vector2 p, Vector2 c, float r, float length)
    {
        var q = p - c;
        q.Y = q.Y > 0f ? q.Y : MathF.Min(0f, q.Y + length);
        return q.Length() - r;
    }
}
