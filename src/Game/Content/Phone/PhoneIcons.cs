/*
 * Paints the phone's icons into textures, without image files. An icon property passes a name and
 * a list of layers to Icon, which samples the layers' signed distances at each pixel, blends them
 * back to front and keeps the sprite in a cache under that name. The distance functions at the end
 * give negative values inside a shape and positive ones outside, and MathF.Min of two of them
 * joins the shapes. StartPrebuilding fills the cache over several frames, but it is optional,
 * since reading a property paints a missing icon on the spot.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using VTCore.UI;

namespace Merivane.Game.Content.Phone;

/// <summary>
/// The challenge and reward icons and the phone's own pictures, painted in code from signed distances: each shape
/// is filled in its colour with a soft darker rim, so they read as little stickers on the phone's screen.
/// </summary>
public static class PhoneIcons
{
    /// <summary>
    /// The shapes' coordinates are written for a 192-pixel square with its centre at 96, so
    /// changing this number alone would crop the pictures or leave them off centre.
    /// </summary>
    const int Size = 192;

    /// <summary>
    /// Keyed by the name given to Icon, so two icons with one name would both show whichever was
    /// painted first.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();

    static PhoneIcons() => StaticReset.Register(() =>
    {
        // Empties the cache and also takes the frame callback off, so a half-finished prebuild
        // does not run on after a reset.
        s_cache.Clear();
        EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
    });

    /// <summary>Every icon, in the order they are painted ahead of use, and the game screen's feed faces.</summary>
    static readonly Func<object>[] s_all =
    {
        () => Coin, () => Cake, () => Star, () => Whisk, () => Crown, () => Plates, () => Drop, () => Swirl,
        () => SprinkleDots, () => Cherry, () => Gift, () => Lock, () => Gear, () => Handset, () => Refresh,
        () => Trash, () => Video, () => StarSlot, () => ZoomIn, () => ZoomOut,
        () => Screens.EmojiSheet.Texture,
    };

    /// <summary>
    /// Index in s_all of the next entry to paint. The entries are functions, so creating the array
    /// paints nothing.
    /// </summary>
    static int s_prebuilt;

    /// <summary>
    /// Paints the icons one per frame while the game loads, so that the game scene's load (the phone and the
    /// challenges' icon lists) finds them made. Stops when all are made or the game scene has loaded.
    /// </summary>
    public static void StartPrebuilding()
    {
        // Starting again goes back to the first entry, and removing the callback before adding it
        // keeps a second call from painting two icons a frame. Icons already in the cache are
        // returned without being repainted.
        s_prebuilt = 0;
        EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
        EngineLoop.Register(FramePhase.Input, PrebuildOne);
    }

    static void PrebuildOne()
    {
        // Tested before painting, so with 21 entries the callback paints on 21 frames and removes
        // itself on the next. If the game scene arrives earlier, the remaining icons are painted
        // when they are first read.
        if (s_prebuilt >= s_all.Length || SceneManager.GetSceneByName(Scenes.GameSceneValues.SceneName) != null)
        {
            EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
            return;
        }
        // The index moves on before the painter runs, so an entry that throws is passed over next
        // time and not tried for ever. The result can be dropped because Icon has cached it.
        s_all[s_prebuilt++]();
    }

    /// <summary>One layer of an icon: a shape (signed distance in pixels of a 192-pixel square, y up) and its colour.</summary>
    readonly record struct Layer(Func<Vector2, float> Distance, Color Colour);

    /// <summary>
    /// The filter matters for USE_INGREDIENT alone; a type without a case of its own gets the
    /// plates.
    /// </summary>
    public static Sprite ForChallenge(ChallengeType type, ChallengeIngredient filter) => type switch
    {
        ChallengeType.EARN_COINS => Coin,
        ChallengeType.USE_INGREDIENT => Ingredient(filter),
        ChallengeType.COMPLETE_LEVELS => Cake,
        ChallengeType.PERFECT_BAKES => Star,
        ChallengeType.COMPLETE_FREE_BAKES => Whisk,
        ChallengeType.PLAY_VIP_LEVEL => Crown,
        _ => Plates,
    };

    /// <summary>
    /// The ingredient is read for INGREDIENT rewards alone, and a type not listed shows the gift.
    /// </summary>
    public static Sprite ForReward(RewardType type, ChallengeIngredient ingredient) => type switch
    {
        RewardType.COINS => Coin,
        RewardType.INGREDIENT => Ingredient(ingredient),
        _ => Gift,
    };

    /// <summary>
    /// Serves both challenges and rewards. A value without a picture falls back to the gift, which
    /// is also what ForReward shows for an unlisted type.
    /// </summary>
    public static Sprite Ingredient(ChallengeIngredient filter) => filter switch
    {
        ChallengeIngredient.GLAZE => Drop,
        ChallengeIngredient.ICING => Swirl,
        ChallengeIngredient.SPRINKLES => SprinkleDots,
        ChallengeIngredient.TOPPINGS => Cherry,
        _ => Gift,
    };

    static readonly Color Gold = new(1f, 0.8f, 0.32f), GoldDeep = new(0.9f, 0.62f, 0.18f);
    static readonly Color Pink = UiPalette.Strawberry, Berry = new(0.86f, 0.24f, 0.36f);
    static readonly Color Chocolate = new(0.55f, 0.34f, 0.25f), Cream = UiPalette.Cream;

    /// <summary>
    /// Layers are listed from back to front: the disc, then a ring covering radii 45 to 59, then
    /// the upright mark in the same deep gold.
    /// </summary>
    public static Sprite Coin => Icon("Coin", new Layer(p => Circle(p, C, 74), Gold), new Layer(p => Ring(p, C, 52, 7), GoldDeep),
        new Layer(p => Capsule(p, new Vector2(96, 70), new Vector2(96, 122), 10), GoldDeep));

    public static Sprite Cake => Icon("Cake",
        new Layer(p => RoundBox(p, new Vector2(96, 76), new Vector2(64, 36), 14), Chocolate),
        new Layer(p => RoundBox(p, new Vector2(96, 112), new Vector2(68, 12), 12), Cream),
        new Layer(p => Circle(p, new Vector2(96, 140), 14), Berry));

    public static Sprite Star => Icon("Star", new Layer(p => StarShape(p, C, 80, 36), Gold), new Layer(p => StarShape(p, C, 44, 20), new Color(1f, 0.9f, 0.55f)));

    /// <summary>The place of a star not earned: the star's shape, pale, with a dim outline, so the earned star covers it exactly.</summary>
    public static Sprite StarSlot => Icon("StarSlot", new Layer(p => StarShape(p, C, 80, 36), Cream.WithAlpha(0.7f)),
        new Layer(p => MathF.Abs(StarShape(p, C, 80, 36) + 4f) - 3f, new Color(0.78f, 0.66f, 0.6f)));

    /// <summary>The reference picture's round corner badge: a magnifier with a plus (enlarge) or a minus (shrink).</summary>
    public static Sprite ZoomIn => Icon("ZoomIn", new Layer(p => Circle(p, C, 90), Pink), new Layer(Magnifier, UiPalette.White),
        new Layer(p => MathF.Min(Bar(p, false), Bar(p, true)), Pink));

    public static Sprite ZoomOut => Icon("ZoomOut", new Layer(p => Circle(p, C, 90), Pink), new Layer(Magnifier, UiPalette.White),
        new Layer(p => Bar(p, false), Pink));

    /// <summary>
    /// Centre of the magnifier's glass, set up and left of the icon's centre to leave room for the
    /// handle. The glass and the plus or minus follow it, but the handle has fixed ends and would
    /// have to be moved by hand.
    /// </summary>
    static readonly Vector2 Lens = new(86, 106);

    static float Magnifier(Vector2 p) => MathF.Min(Circle(p, Lens, 44), Capsule(p, new Vector2(118, 74), new Vector2(146, 46), 13));

    /// <summary>
    /// Reaches 27 pixels from the glass's centre, 20 of length and 7 of rounded end, so the sign
    /// stays well within the glass's radius of 44.
    /// </summary>
    static float Bar(Vector2 p, bool upright) => upright
        ? Capsule(p, Lens + new Vector2(0, -20), Lens + new Vector2(0, 20), 7)
        : Capsule(p, Lens + new Vector2(-20, 0), Lens + new Vector2(20, 0), 7);

    public static Sprite Whisk => Icon("Whisk",
        new Layer(p => Capsule(p, new Vector2(96, 28), new Vector2(96, 80), 12), UiPalette.LavenderDeep),
        new Layer(p => MathF.Min(Ring(p, new Vector2(96, 124), 42, 6), Capsule(p, new Vector2(96, 82), new Vector2(96, 166), 6)), new Color(0.72f, 0.74f, 0.8f)));

    public static Sprite Crown => Icon("Crown", new Layer(CrownShape, Gold),
        new Layer(p => Circle(p, new Vector2(96, 96), 12), Berry));

    public static Sprite Plates => Icon("Plates",
        new Layer(p => RoundBox(p, new Vector2(96, 62), new Vector2(76, 12), 12), UiPalette.Blueberry),
        new Layer(p => RoundBox(p, new Vector2(96, 98), new Vector2(60, 12), 12), UiPalette.Mint),
        new Layer(p => RoundBox(p, new Vector2(96, 134), new Vector2(44, 12), 12), Pink));

    public static Sprite Drop => Icon("Drop", new Layer(DropShape, Chocolate), new Layer(p => Circle(p, new Vector2(80, 80), 12), new Color(0.75f, 0.55f, 0.45f)));

    /// <summary>
    /// The three pink shapes are separate layers instead of one union, so each gets its own darker
    /// rim and the tiers stay visible although their colour is the same.
    /// </summary>
    public static Sprite Swirl => Icon("Swirl",
        new Layer(p => RoundBox(p, new Vector2(96, 54), new Vector2(62, 18), 18), Pink),
        new Layer(p => RoundBox(p, new Vector2(96, 92), new Vector2(46, 18), 18), Pink),
        new Layer(p => Circle(p, new Vector2(96, 132), 24), Pink),
        new Layer(p => Ring(p, new Vector2(96, 92), 30, 3), Berry));

    public static Sprite SprinkleDots => Icon("Sprinkles",
        new Layer(p => Capsule(p, new Vector2(46, 60), new Vector2(76, 80), 10), UiPalette.Mint),
        new Layer(p => Capsule(p, new Vector2(112, 48), new Vector2(140, 32), 10), UiPalette.Blueberry),
        new Layer(p => Capsule(p, new Vector2(90, 118), new Vector2(118, 140), 10), Pink),
        new Layer(p => Capsule(p, new Vector2(140, 96), new Vector2(160, 120), 10), UiPalette.Butter),
        new Layer(p => Capsule(p, new Vector2(36, 130), new Vector2(56, 156), 10), UiPalette.Lavender));

    public static Sprite Cherry => Icon("Cherry",
        new Layer(p => Capsule(p, new Vector2(100, 96), new Vector2(130, 168), 6), new Color(0.36f, 0.56f, 0.3f)),
        new Layer(p => Circle(p, new Vector2(92, 72), 46), Berry),
        new Layer(p => Circle(p, new Vector2(74, 88), 10), new Color(1f, 0.6f, 0.66f)));

    public static Sprite Gift => Icon("Gift",
        new Layer(p => RoundBox(p, new Vector2(96, 76), new Vector2(62, 50), 10), UiPalette.Lavender),
        new Layer(p => RoundBox(p, new Vector2(96, 132), new Vector2(70, 14), 8), UiPalette.LavenderDeep),
        new Layer(p => MathF.Min(RoundBox(p, new Vector2(96, 86), new Vector2(10, 62), 3), MathF.Min(Ring(p, new Vector2(74, 158), 16, 5), Ring(p, new Vector2(118, 158), 16, 5))), Pink));

    /// <summary>A padlock, for a locked tab.</summary>
    public static Sprite Lock => Icon("Lock",
        new Layer(p => Arc(p, new Vector2(96, 104), 34, 90f * Mathf.Deg2Rad, 10), new Color(0.6f, 0.6f, 0.66f)),
        new Layer(p => RoundBox(p, new Vector2(96, 72), new Vector2(52, 40), 12), UiPalette.ButterDeep),
        new Layer(p => Circle(p, new Vector2(96, 76), 9), Chocolate));

    /// <summary>A cog, for the settings button.</summary>
    public static Sprite Gear => Icon("Gear", new Layer(GearShape, UiPalette.White), new Layer(p => Circle(p, C, 22), UiPalette.CocoaSoft));

    /// <summary>A phone with a speech dot, for the start screen's phone button.</summary>
    public static Sprite Handset => Icon("Handset",
        new Layer(p => RoundBox(p, new Vector2(96, 96), new Vector2(46, 78), 18), UiPalette.Cocoa),
        new Layer(p => RoundBox(p, new Vector2(96, 100), new Vector2(36, 60), 10), UiPalette.Cream),
        new Layer(p => Circle(p, new Vector2(96, 28), 6), UiPalette.CocoaSoft),
        new Layer(p => RoundBox(p, new Vector2(96, 112), new Vector2(22, 8), 4), Pink),
        new Layer(p => RoundBox(p, new Vector2(90, 88), new Vector2(16, 8), 4), UiPalette.Mint));

    /// <summary>Two arrows round a circle, for a challenge's free re-roll.</summary>
    public static Sprite Refresh => Icon("Refresh",
        new Layer(p => MathF.Min(Arc(p, C, 52, 150f * Mathf.Deg2Rad, 11), Circle(p, new Vector2(140, 122), 18)), UiPalette.White));

    /// <summary>A bin with its lid, for clearing a plate.</summary>
    public static Sprite Trash => Icon("Trash",
        new Layer(p => RoundBox(p, new Vector2(96, 80), new Vector2(44, 52), 10), UiPalette.White),
        new Layer(p => MathF.Min(RoundBox(p, new Vector2(96, 144), new Vector2(58, 9), 5), RoundBox(p, new Vector2(96, 158), new Vector2(18, 8), 4)), UiPalette.White),
        new Layer(p => MathF.Min(RoundBox(p, new Vector2(78, 80), new Vector2(4, 34), 3), RoundBox(p, new Vector2(114, 80), new Vector2(4, 34), 3)), UiPalette.StrawberryDeep));

    /// <summary>A play sign on a screen, for what a rewarded video pays for.</summary>
    public static Sprite Video => Icon("Video",
        new Layer(p => RoundBox(p, C, new Vector2(78, 56), 18), UiPalette.White),
        new Layer(p => Triangle(p, new Vector2(80, 66), new Vector2(80, 126), new Vector2(126, 96)), UiPalette.StrawberryDeep));

    /// <summary>
    /// Works for corners given in either turning order: the third corner tells which side of the
    /// first edge is inside, and the sign makes that side negative. For the Video icon the third
    /// corner lies at +46 from the first edge, so the sign is -1 and the point (96, 96) gets -16
    /// from that edge.
    /// </summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside when on the same side of all three edges; distance is the worst edge distance.
        static float Edge(Vector2 p, Vector2 from, Vector2 to)
        {
            var e = to - from;
            // Normalised so that the result is in pixels, which Icon's edge softening relies on.
            // Two equal corners would give a zero vector and no usable number.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - from, n);
        }
        float d1 = Edge(p, a, b), d2 = Edge(p, b, c), d3 = Edge(p, c, a);
        float sign = Edge(c, a, b) > 0 ? -1f : 1f;
        return MathF.Max(sign * d1, MathF.Max(sign * d2, sign * d3));
    }

    /// <summary>
    /// Centre of the 192-pixel square; it has to be kept at half of Size.
    /// </summary>
    static readonly Vector2 C = new(96, 96);

    /// <summary>
    /// Returns the cached sprite or paints, stores and returns a new one. The layers count only the
    /// first time, so a changed shape under a name already cached is not seen until the cache is
    /// cleared.
    /// </summary>
    static Sprite Icon(string name, params Layer[] layers)
    {
        // An entry is used only if the sprite itself also tests true; otherwise the icon is
        // painted again and replaces the entry.
        if (s_cache.TryGetValue(name, out var cached) && cached) return cached;
        var t = new Texture2D(Size, Size) { Name = "Icon " + name, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Samples at pixel centres. The shapes' centre at 96 then falls between pixels 95 and
            // 96, which keeps symmetrical shapes symmetrical.
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var c = new Color(0f, 0f, 0f, 0f);
            foreach (var layer in layers)
            {
                float d = layer.Distance(p);
                // Turns distance into coverage over one pixel to smooth the edge: -0.5 or less
                // gives 1, 0 gives a half, and 0.5 or more gives 0.
                float a = Mathf.Clamp01(0.5f - d);
                if (a <= 0f) continue;
                // A darker rim just inside the edge gives the flat shape a little depth.
                float rim = Mathf.Clamp01(1f - MathF.Abs(d + 4f) / 4f) * 0.22f;
                // The rim is strongest, at 0.22, four pixels inside the edge and fades to nothing
                // at the edge and at eight pixels in; a distance of -6 gives 0.11.
                var colour = Color.Lerp(layer.Colour, ContentBuilder.Darken(layer.Colour, 0.35f), rim);
                // Coverage is multiplied by the layer's own alpha, so a pale layer such as the
                // StarSlot's stays see-through in its middle too.
                c = Over(c, colour, a * layer.Colour.a);
            }
            pixels[y * Size + x] = c;
        }
        t.SetPixels(pixels);
        t.Apply();
        var sprite = Sprite.Create(t);
        s_cache[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// Lays one colour over another with plain, not premultiplied, alpha. The sum is divided by the
    /// resulting alpha, so a half-covered pixel over nothing keeps the full layer colour at alpha
    /// 0.5 and shows no dark fringe.
    /// </summary>
    static Color Over(Color under, Color over, float alpha)
    {
        // The total is zero when both colours are clear, and returning here avoids dividing by it.
        float a = alpha + under.a * (1f - alpha);
        if (a <= 0f) return new Color(0f, 0f, 0f, 0f);
        float Mix(float o, float u) => (o * alpha + u * under.a * (1f - alpha)) / a;
        return new Color(Mix(over.r, under.r), Mix(over.g, under.g), Mix(over.b, under.b), a);
    }

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The radius is that of the band's middle line, so the band reaches halfWidth to each side of
    /// it.
    /// </summary>
    static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>
    /// Distance to the nearest point of the segment from a to b, less the radius. Clamping h to
    /// 0..1 gives the round ends; a and b have to differ, or h becomes 0 divided by 0.
    /// </summary>
    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// The half size includes the rounded corners, so a larger r does not make the box bigger. With
    /// half (78, 56) and r 18, the point 78 to the right of the centre gives q (18, -38) and a
    /// distance of 18 - 18 = 0, right on the edge.
    /// </summary>
    static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>An arc about <paramref name="c"/> opening upwards by <paramref name="halfAngle"/> each side.</summary>
    static float Arc(Vector2 p, Vector2 c, float radius, float halfAngle, float halfWidth)
    {
        var q = p - c;
        // X comes before Y on purpose: the angle is then 0 straight up and grows to either side,
        // which matches an arc that opens about the top.
        float angle = MathF.Atan2(q.X, q.Y);
        if (MathF.Abs(angle) <= halfAngle) return MathF.Abs(q.Length() - radius) - halfWidth;
        // Past the arc's ends, the nearer end point is used, which rounds it off. A point with x 0
        // is sent to the right end, as a sign of 0 would put the end on the middle line. For the
        // padlock, 90 degrees and radius 34 put the ends at (34, 0) and (-34, 0).
        var end = new Vector2(MathF.Sin(halfAngle) * MathF.Sign(q.X == 0 ? 1 : q.X), MathF.Cos(halfAngle)) * radius;
        return Vector2.Distance(q, end) - halfWidth;
    }

    static float StarShape(Vector2 p, Vector2 c, float outer, float inner)
    {
        // Distance to a five-pointed star polygon, softened a little at its points.
        var q = p - c;
        float best = float.MaxValue;
        bool inside = false;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees and steps by 36, so the even corners are the tips and the first
            // one points straight up.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // Starting j at 9 makes the first edge run from the last corner to the first, which closes
        // the outline.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ba = b - a;
            float h = Mathf.Clamp01(Vector2.Dot(q - a, ba) / Vector2.Dot(ba, ba));
            best = MathF.Min(best, (q - a - ba * h).Length());
            // Counts the edges crossed by a line going right from the point; an odd count means
            // inside. The height test comes first and also rules out level edges, whose division
            // would be by zero.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        // Taking off 4 rounds the tips and grows the star by 4 pixels. StarSlot adds the 4 back to
        // draw its outline along the bare polygon, 3 pixels to each side, and so stays within the
        // grown star.
        return (inside ? -best : best) - 4f;
    }

    static float CrownShape(Vector2 p)
    {
        float band = RoundBox(p, new Vector2(96, 64), new Vector2(64, 22), 8);
        float spikes = MathF.Min(Capsule(p, new Vector2(40, 70), new Vector2(36, 138), 12),
            MathF.Min(Capsule(p, new Vector2(96, 70), new Vector2(96, 150), 12), Capsule(p, new Vector2(152, 70), new Vector2(156, 138), 12)));
        float balls = MathF.Min(Circle(p, new Vector2(36, 146), 14), MathF.Min(Circle(p, new Vector2(96, 160), 14), Circle(p, new Vector2(156, 146), 14)));
        return MathF.Min(band, MathF.Min(spikes, balls));
    }

    static float DropShape(Vector2 p)
    {
        float ball = Circle(p, new Vector2(96, 78), 50);
        float tip = Capsule(p, new Vector2(96, 100), new Vector2(96, 166), 8);
        // A smooth union of the ball and the tip.
        float k = 34f;
        // Mixes the two distances where they differ by less than k; beyond that h is 0 or 1 and
        // the result is the plain minimum. Where they are equal, h is 0.5 and the distance drops
        // by 34 * 0.25 = 8.5, which fills the neck between ball and tip.
        float h = Mathf.Clamp01(0.5f + 0.5f * (tip - ball) / k);
        return Mathf.Lerp(tip, ball, h) - k * h * (1f - h);
    }

    static float GearShape(Vector2 p)
    {
        var q = p - C;
        float angle = MathF.Atan2(q.Y, q.X);
        // The cosine peaks eight times in a turn, giving eight teeth from radius 56 to 72; cutting
        // off its negative half keeps the gaps round and as wide as the teeth.
        float teeth = MathF.Max(0f, MathF.Cos(angle * 8f)) * 16f;
        return Vector2.Distance(p, C) - (56f + teeth);
    }
}
