using System.Numerics;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.UI;

namespace Merivane.Game.Content.Tools;

/// <summary>
/// The cake each customer asks for, drawn in 2D from the level's decorations: the tin, the dough, the glaze and
/// icing in their colours, and the sprinkles and toppings from their display pictures. Registered under the
/// level's picture id (the speech bubble) and as a reference picture with its levelled-cake ("_K") variant.
/// </summary>
public static class CustomerPictures
{
    public const int SIZE = 256;
    public const string LEVELS_FOLDER = "FirebaseConfigs/Levels";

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
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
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
        var canvas = new Painter(SIZE);
        var centre = new Vector2(0.5f, 0.45f);
        // Tin (tray), cake body, glaze on top, icing swirl, then sprinkles and toppings.
        var tray = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.TRAY);
        var dough = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.DOUGH);
        var glaze = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.GLAZING);
        var icing = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.ICING);

        canvas.Fill(p => Vector2.Distance(p, new Vector2(0.5f, 0.5f)) - 0.48f, new Color(1f, 0.98f, 0.95f));
        var tin = tray?.m_colour ?? new Color(0.78f, 0.8f, 0.84f);
        canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, -0.2f), new Vector2(0.4f, 0.1f)), Shade(tin, 0.8f));
        var body = (dough as DoughConfig)?.DoughColour ?? dough?.m_colour ?? ToolsContent.BakedDough;
        float top = levelled ? 0.1f : 0.16f;
        canvas.Fill(p => SideBox(p, centre, 0.32f, -0.2f, top), body);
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

    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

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

    /// <summary>A small anti-aliased painter over a square RGBA picture; y runs upwards.</summary>
    sealed class Painter
    {
        readonly int m_size;
        readonly Color[] m_pixels;

        public Painter(int size)
        {
            m_size = size;
            m_pixels = new Color[size * size];
        }

        public void Fill(Func<Vector2, float> sdf, Color colour)
        {
            float px = 1f / m_size;
            for (int y = 0; y < m_size; y++)
                for (int x = 0; x < m_size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    float cover = Math.Clamp(0.5f - sdf(p) / px, 0f, 1f) * colour.a;
                    if (cover <= 0f) continue;
                    Blend(y * m_size + x, colour, cover);
                }
        }

        public void Stamp(Texture2D picture, Vector2 centre, float size)
        {
            int half = (int)(size * m_size / 2f);
            int cx = (int)(centre.X * m_size), cy = (int)(centre.Y * m_size);
            for (int y = -half; y < half; y++)
                for (int x = -half; x < half; x++)
                {
                    int tx = cx + x, ty = cy + y;
                    if (tx < 0 || ty < 0 || tx >= m_size || ty >= m_size) continue;
                    var c = picture.GetPixel((x + half) * picture.Width / (2 * half), (y + half) * picture.Height / (2 * half));
                    if (c.a > 0f) Blend(ty * m_size + tx, c, c.a);
                }
        }

        void Blend(int i, Color c, float a)
        {
            var d = m_pixels[i];
            float outA = a + d.a * (1f - a);
            if (outA <= 0f) return;
            m_pixels[i] = new Color((c.r * a + d.r * d.a * (1f - a)) / outA, (c.g * a + d.g * d.a * (1f - a)) / outA,
                (c.b * a + d.b * d.a * (1f - a)) / outA, outA);
        }

        public Texture2D ToTexture(string name)
        {
            var texture = new Texture2D(m_size, m_size) { Name = name };
            for (int y = 0; y < m_size; y++)
                for (int x = 0; x < m_size; x++) texture.SetPixel(x, y, m_pixels[y * m_size + x]);
            return texture;
        }
    }
}
