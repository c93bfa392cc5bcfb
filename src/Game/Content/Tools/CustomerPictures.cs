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
        GameplayEvents.LevelInstanceLoaded -= PrepaintAroundLoadedLevel;
        GameplayEvents.LevelInstanceLoaded += PrepaintAroundLoadedLevel;
    }

    // The loaded level's pictures are shown when its game screen opens, the next level's when it loads: both are
    // painted on a worker now, so neither screen paints in its first frame.
    static void PrepaintAroundLoadedLevel()
    {
        var levels = LevelManager.Exist ? LevelManager.Instance : null;
        if (levels?.CurrentLevel is not { } current) return;
        _ = PrepaintAsync(current.texture.AssetGUID);
        var all = levels.AllLevels;
        int at = -1;
        for (int i = 0; i < all.Count; i++) if (ReferenceEquals(all[i], current)) at = i;
        if (at >= 0 && all.Count > 1) _ = PrepaintAsync(all[(at + 1) % all.Count].texture.AssetGUID);
    }

    /// <summary>
    /// Paints a level's pictures (plain and levelled) on a worker ahead of their first use. A picture asked for
    /// before the worker is done is painted there and then, as without this.
    /// </summary>
    public static async Task PrepaintAsync(string id)
    {
        if (!s_levelDecorations.ContainsKey(id)) return;
        foreach (bool levelled in new[] { false, true })
        {
            string key = KeyOf(id, levelled);
            if (s_textures.TryGetValue(key, out var cached) && cached) continue;
            var (configs, shape) = Resolve(id);
            var pictures = PiecePictures(configs);
            var canvas = await Task.Run(() => Paint(configs, levelled, shape, pictures));
            if (s_textures.TryGetValue(key, out cached) && cached) continue;
            s_textures[key] = canvas.ToTexture(key);
        }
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

    static string KeyOf(string id, bool levelled) => levelled ? id + ReferenceImageManager.KNIFE_PREFIX : id;

    static Texture2D TextureFor(string id, bool levelled)
    {
        string key = KeyOf(id, levelled);
        if (s_textures.TryGetValue(key, out var cached) && cached) return cached;
        var (configs, shape) = Resolve(id);
        var texture = Draw(key, configs, levelled, shape);
        s_textures[key] = texture;
        return texture;
    }

    /// <summary>A level picture's decorations and the shape of its tin (a square tin's cake is square).</summary>
    static (List<DecorationConfig> configs, TrayShape shape) Resolve(string id)
    {
        var configs = s_levelDecorations.TryGetValue(id, out var ids)
            ? ids.Select(d => LevelAssetStore.Load(d, typeof(DecorationConfig)) as DecorationConfig).Where(c => c != null).Select(c => c!).ToList()
            : new List<DecorationConfig>();
        var shape = ids == null ? TrayShape.Round : DecorationData.Trays.FirstOrDefault(t => ids.Contains(t.Id))?.Shape ?? TrayShape.Round;
        return (configs, shape);
    }

    static IEnumerable<DecorationConfig> Pieces(IReadOnlyList<DecorationConfig> configs) =>
        configs.Where(c => c.DecorationConfigType is DecorationConfig.DecorationType.SPRINKLE or DecorationConfig.DecorationType.TOPPING);

    // The pieces' own pictures, looked up on the main thread so that the painting can run on a worker.
    static Texture2D?[] PiecePictures(IReadOnlyList<DecorationConfig> configs) =>
        Pieces(configs).Select(p => p.m_displayImage?.Texture as Texture2D).ToArray();

    /// <summary>Draws the cake of these decorations; a levelled cake has a flat top; a square tin's cake is square.</summary>
    public static Texture2D Draw(string name, IReadOnlyList<DecorationConfig> configs, bool levelled, TrayShape tin = TrayShape.Round) =>
        Paint(configs, levelled, tin, PiecePictures(configs)).ToTexture(name);

    // Touches no engine object but the pieces' pictures, which are only read.
    static PictureCanvas Paint(IReadOnlyList<DecorationConfig> configs, bool levelled, TrayShape tin, Texture2D?[] pictures)
    {
        bool square = tin == TrayShape.Square;
        var canvas = new PictureCanvas(V.SIZE);
        var centre = V.Centre;
        // Tin (tray), cake body, glaze on top, icing swirl, then sprinkles and toppings.
        var tray = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.TRAY);
        var dough = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.DOUGH);
        var glaze = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.GLAZING);
        var icing = configs.FirstOrDefault(c => c.DecorationConfigType == DecorationConfig.DecorationType.ICING);

        canvas.Fill(p => Vector2.Distance(p, new Vector2(0.5f, 0.5f)) - V.BackdropRadius, V.Backdrop);
        var tinColour = tray?.m_colour ?? V.DefaultTin;
        var body = (dough as DoughConfig)?.DoughColour ?? dough?.m_colour ?? V.DefaultDough;
        float top = levelled ? V.LevelledTop : V.CakeTop;
        float depth = levelled ? 0.08f : 0.1f;
        var topColour = glaze != null ? glaze.m_colour : Shade(body, 1.08f);
        // Where the top's front edge is at x, and where a glaze drip starts hanging from it.
        Func<float, float> frontEdge;
        if (square)
        {
            // Seen corner-on from a little above: the top a flat diamond, two side faces, the nearer left one in shade.
            float a = V.CakeHalfWidth;
            canvas.Fill(p => Diamond(p, centre + new Vector2(0f, V.CakeBottom), new Vector2(0.42f, 0.13f)), Shade(tinColour, 0.8f));
            canvas.Fill(p => Prism(p, centre, a, V.CakeBottom, top, depth), body);
            canvas.Fill(p => MathF.Max(Prism(p, centre, a, V.CakeBottom, top, depth), p.X - centre.X), Shade(body, 0.86f));
            canvas.Fill(p => Diamond(p, centre + new Vector2(0f, top), new Vector2(a, depth)), topColour);
            frontEdge = x => top - depth * (1f - MathF.Abs(x) / a);
        }
        else if (tin == TrayShape.Heart)
        {
            // Point towards the viewer: the top a squashed heart, the side the top swept down to the bottom one. A
            // heart squashed as flat as the round cake's rim loses its notch: it is seen a little more from above.
            depth *= 1.7f;
            var topHeart = SquashedHeart(centre + new Vector2(0f, top), V.CakeHalfWidth, depth);
            var bottomHeart = SquashedHeart(centre + new Vector2(0f, V.CakeBottom), V.CakeHalfWidth, depth);
            float lobes = HeartWidestAbovePoint * depth * 2f / HeartHeight;
            canvas.Fill(SquashedHeart(centre + new Vector2(0f, V.CakeBottom), 0.42f, 0.13f), Shade(tinColour, 0.8f));
            Func<Vector2, float> side = p => MathF.Min(MathF.Min(topHeart(p), bottomHeart(p)),
                SideBox(p, centre, V.CakeHalfWidth, V.CakeBottom - depth + lobes, top - depth + lobes));
            canvas.Fill(side, body);
            // The two sides meet at the point in a crease: the left one in a little shade.
            canvas.Fill(p => MathF.Max(side(p), p.X - centre.X), Shade(body, 0.9f));
            canvas.Fill(topHeart, topColour);
            frontEdge = x => LowestInside(topHeart, centre.X + x, centre.Y + top - depth * 1.5f, centre.Y + top + depth) - centre.Y;
        }
        else
        {
            canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, -0.2f), new Vector2(0.4f, 0.1f)), Shade(tinColour, 0.8f));
            canvas.Fill(p => SideBox(p, centre, V.CakeHalfWidth, V.CakeBottom, top), body);
            canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, -0.2f), new Vector2(0.32f, 0.08f)), Shade(body, 0.85f));
            canvas.Fill(p => Ellipse(p, centre + new Vector2(0f, top), new Vector2(0.32f, depth)), topColour);
            frontEdge = _ => top - 0.1f;
        }
        if (glaze != null)
            for (int i = 0; i < 7; i++)
            {
                // A square cake's front edge runs down to its nearest corner: the drips keep inside the side points.
                bool cornered = tin is TrayShape.Square or TrayShape.Heart;
                float x = cornered ? -0.24f + i * 0.08f : -0.27f + i * 0.09f;
                canvas.Fill(p => Drip(p, centre + new Vector2(x, frontEdge(x) + (cornered ? 0.015f : 0.04f)), 0.025f, 0.05f + (i % 3) * 0.025f), glaze.m_colour);
            }
        if (icing != null)
            for (int i = 0; i < 10; i++)
            {
                float a = i / 10f * MathF.Tau;
                var around = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // A ring of dots following the top's rim: an ellipse, or a diamond on a square cake.
                if (square) around /= MathF.Abs(around.X) + MathF.Abs(around.Y);
                // A heart's top narrows towards its point: the ring keeps further in.
                else if (tin == TrayShape.Heart) around = around * 0.65f + new Vector2(0f, 0.25f);
                var at = centre + new Vector2(around.X * 0.24f, top + around.Y * 0.065f);
                canvas.Fill(p => Vector2.Distance(p, at) - 0.03f, icing.m_colour);
                canvas.Fill(p => Vector2.Distance(p, at + new Vector2(-0.008f, 0.01f)) - 0.01f, Shade(icing.m_colour, 1.25f));
            }
        int slot = 0;
        foreach (var piece in Pieces(configs))
        {
            var picture = pictures[slot];
            var at = centre + new Vector2(-0.12f + 0.24f * (slot % 2), top + 0.02f + 0.03f * (slot / 2));
            if (picture != null) canvas.Stamp(picture, at, 0.14f);
            else canvas.Fill(p => Vector2.Distance(p, at) - 0.04f, piece.m_colour);
            slot++;
        }
        return canvas;
    }

    static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);

    /// <summary>The cake's side: a box from the bottom ellipse centre to the top one.</summary>
    static float SideBox(Vector2 p, Vector2 c, float halfWidth, float bottom, float top)
    {
        float dx = MathF.Abs(p.X - c.X) - halfWidth;
        float dy = MathF.Max(c.Y + bottom - p.Y, p.Y - (c.Y + top));
        return MathF.Max(dx, dy);
    }

    /// <summary>A diamond of half extents <paramref name="half"/>: a square seen corner-on from above, squashed.</summary>
    static float Diamond(Vector2 p, Vector2 c, Vector2 half)
    {
        var q = Vector2.Abs(p - c);
        // Distance to the edge line x/a + y/b = 1.
        return (q.X * half.Y + q.Y * half.X - half.X * half.Y) / MathF.Sqrt(half.X * half.X + half.Y * half.Y);
    }

    /// <summary>A square cake's outline seen corner-on: the top diamond swept down to the bottom one.</summary>
    static float Prism(Vector2 p, Vector2 c, float halfWidth, float bottom, float top, float depth)
    {
        float x = MathF.Abs(p.X - c.X);
        float slope = depth * (1f - x / halfWidth);
        return MathF.Max(x - halfWidth, MathF.Max(c.Y + bottom - slope - p.Y, p.Y - (c.Y + top + slope)));
    }

    // The picture heart: lobes' widest point 0.75 of its size above its point, its whole height about 1.1 sizes,
    // half its width 0.604 sizes.
    const float HeartWidestAbovePoint = 0.75f, HeartHeight = 1.104f, HeartHalfWidth = 0.604f;

    /// <summary>
    /// A heart seen from the front and a little above, its point towards the viewer: <paramref name="middle"/> is
    /// the middle of its height, <paramref name="depth"/> half its squashed height.
    /// </summary>
    static Func<Vector2, float> SquashedHeart(Vector2 middle, float halfWidth, float depth)
    {
        float size = halfWidth / HeartHalfWidth;
        float squash = depth * 2f / (HeartHeight * size);
        var point = middle - new Vector2(0f, depth);
        // Distances shrink with the squash across and stretch along: scaled between, the soft edge stays about a pixel.
        float scale = MathF.Sqrt(squash);
        return p => Heart(new Vector2(p.X, point.Y + (p.Y - point.Y) / squash), point, size) * scale;
    }

    /// <summary>The lowest height between the two at which the shape covers the column at x (the upper bound if none).</summary>
    static float LowestInside(Func<Vector2, float> sdf, float x, float from, float to)
    {
        const int Steps = 64;
        for (int k = 0; k <= Steps; k++)
        {
            float y = from + (to - from) * k / Steps;
            if (sdf(new Vector2(x, y)) < 0f) return y;
        }
        return to;
    }

    static float Drip(Vector2 p, Vector2 c, float r, float length)
    {
        var q = p - c;
        q.Y = q.Y > 0f ? q.Y : MathF.Min(0f, q.Y + length);
        return q.Length() - r;
    }
}
