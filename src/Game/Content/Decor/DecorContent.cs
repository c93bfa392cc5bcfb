using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using VTCore.Debugging;
using static Merivane.Game.Content.Decor.DecorPictures;
using static Merivane.Game.Content.Decor.TemplateContent;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// Registers the decorations (by key and catalogue label, and as level-file assets), the catalogue templates,
/// the feature list and the picker's button factory. Decorations are built on first use and then shared.
/// </summary>
public static class DecorContent
{
    public const string CATALOGUES_PATH = "Decor/Catalogues/";
    public const string FEATURES_MANAGER_PATH = "Decor/FeaturesManager";
    public const string BUTTON_FACTORY_PATH = "Decor/DecorationButtonFactory";

    public sealed record DoughEntry(string Id, Color Colour);
    public sealed record ColourEntry(string Id, Color Colour);
    public sealed record SprinkleEntry(string Id, PieceShape Shape, Color[] Colours);
    public sealed record ToppingEntry(string Id, ToppingShape Shape, Color Colour, Color Accent);
    public sealed record TrayEntry(string Id, TrayShape Shape, Color Metal, string TemplateId, AnimationCurveFactory BakeCurve);
    public sealed record TemplateEntry(string Id, MaskShape Shape, Color Tint);

    public delegate Merivane.Engine.Animation.AnimationCurve AnimationCurveFactory();

    static Color C(float r, float g, float b) => new(r, g, b);

    // The first entry of each catalogue is its backup and is unlocked from the start.
    public static readonly DoughEntry[] Doughs =
    {
        new("dough_vanilla", C(0.99f, 0.88f, 0.62f)),
        new("dough_chocolate", C(0.50f, 0.31f, 0.21f)),
        new("dough_strawberry", C(0.98f, 0.70f, 0.74f)),
        new("dough_lemon", C(1.00f, 0.91f, 0.52f)),
        new("dough_red_velvet", C(0.76f, 0.24f, 0.28f)),
        new("dough_matcha", C(0.66f, 0.79f, 0.48f)),
    };

    public static readonly ColourEntry[] Glazes =
    {
        new("glaze_chocolate", C(0.38f, 0.21f, 0.14f)),
        new("glaze_white", C(0.99f, 0.97f, 0.93f)),
        new("glaze_berry", C(0.76f, 0.24f, 0.47f)),
        new("glaze_caramel", C(0.87f, 0.58f, 0.28f)),
        new("glaze_mint", C(0.62f, 0.89f, 0.77f)),
        new("glaze_lemon", C(1.00f, 0.89f, 0.42f)),
    };

    public static readonly ColourEntry[] Icings =
    {
        new("icing_white", C(1.00f, 0.98f, 0.95f)),
        new("icing_blue", C(0.58f, 0.77f, 0.97f)),
        new("icing_mint", C(0.52f, 0.86f, 0.72f)),
        new("icing_pink", C(0.98f, 0.64f, 0.76f)),
        new("icing_yellow", C(1.00f, 0.87f, 0.47f)),
        new("icing_lilac", C(0.78f, 0.68f, 0.94f)),
    };

    static readonly Color Pink = C(0.97f, 0.56f, 0.66f), Mint = C(0.46f, 0.82f, 0.69f), Lilac = C(0.74f, 0.66f, 0.93f),
        Lemon = C(1f, 0.86f, 0.45f), Sky = C(0.53f, 0.73f, 0.95f), Cream = C(1f, 0.98f, 0.94f), Cocoa = C(0.40f, 0.24f, 0.17f),
        Gold = C(0.95f, 0.78f, 0.36f), Cherry = C(0.82f, 0.10f, 0.20f), Leaf = C(0.44f, 0.62f, 0.28f);

    public static readonly SprinkleEntry[] SprinkleMixes =
    {
        new("sprinkles_stars", PieceShape.Star, new[] { Lemon, Gold }),
        new("sprinkles_rainbow", PieceShape.Rod, new[] { Pink, Mint, Lilac, Lemon, Sky }),
        new("sprinkles_hearts", PieceShape.Heart, new[] { Pink, C(0.92f, 0.36f, 0.48f) }),
        new("sprinkles_pearls", PieceShape.Ball, new[] { Cream, C(0.96f, 0.91f, 0.86f) }),
        new("sprinkles_chocolate", PieceShape.Rod, new[] { Cocoa, C(0.55f, 0.35f, 0.24f) }),
        new("sprinkles_gold", PieceShape.Ball, new[] { Gold, C(0.99f, 0.87f, 0.5f) }),
        new("sprinkles_confetti", PieceShape.Disc, new[] { Pink, Mint, Lemon, Sky }),
        new("sprinkles_snow", PieceShape.Flake, new[] { Cream, C(0.86f, 0.93f, 1f) }),
    };

    public static readonly ToppingEntry[] Toppings =
    {
        new("topping_cherry", ToppingShape.Cherry, Cherry, Leaf),
        new("topping_macaron", ToppingShape.Macaron, C(0.98f, 0.70f, 0.80f), Cream),
        new("topping_candle", ToppingShape.Candle, Sky, Cream),
        new("topping_strawberry", ToppingShape.Strawberry, C(0.90f, 0.20f, 0.27f), Leaf),
        new("topping_blueberry", ToppingShape.Blueberry, C(0.30f, 0.36f, 0.66f), C(0.22f, 0.26f, 0.48f)),
        new("topping_cookie", ToppingShape.Cookie, C(0.86f, 0.64f, 0.38f), Cocoa),
        new("topping_flower", ToppingShape.Flower, Lilac, Lemon),
        new("topping_chocolate", ToppingShape.Chocolate, Cocoa, Gold),
    };

    public static readonly TemplateEntry[] Templates =
    {
        new("template_round", MaskShape.Round, C(1f, 1f, 1f)),
        new("template_swirl", MaskShape.Swirl, C(1f, 0.95f, 0.98f)),
        new("template_heart", MaskShape.Heart, C(1f, 0.95f, 0.97f)),
    };

    public static readonly TrayEntry[] Trays =
    {
        new("tray_round", TrayShape.Round, C(0.66f, 0.76f, 0.91f), "template_round",
            () => Merivane.Engine.Animation.AnimationCurve.EaseInOut(0f, 0f, 1f, 1f)),
        new("tray_square", TrayShape.Square, C(0.93f, 0.66f, 0.60f), "template_round",
            () => Merivane.Engine.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f)),
        new("tray_heart", TrayShape.Heart, C(0.95f, 0.56f, 0.68f), "template_heart", HeartBakeCurve),
        new("tray_ring", TrayShape.Ring, C(0.92f, 0.78f, 0.52f), "template_round", RingBakeCurve),
    };

    // The heart tin heats fast at its thin point, then evens out.
    static Merivane.Engine.Animation.AnimationCurve HeartBakeCurve()
    {
        var curve = new Merivane.Engine.Animation.AnimationCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.3f, 0.55f);
        curve.AddKey(1f, 1f);
        return curve;
    }

    // The tall ring warms slowly from the board up.
    static Merivane.Engine.Animation.AnimationCurve RingBakeCurve()
    {
        var curve = new Merivane.Engine.Animation.AnimationCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.6f, 0.35f);
        curve.AddKey(1f, 1f);
        return curve;
    }

    /// <summary>Every catalogue: its label and the ids it holds, in catalogue order.</summary>
    public static IReadOnlyList<(string Label, Type ConfigType, string[] Ids)> Catalogues => new (string, Type, string[])[]
    {
        (TrayManager.ASSET_LABEL, typeof(TrayConfig), Trays.Select(e => e.Id).ToArray()),
        (DoughManager.ASSET_LABEL, typeof(DoughConfig), Doughs.Select(e => e.Id).ToArray()),
        (GlazingManager.ASSET_LABEL, typeof(GlazingConfig), Glazes.Select(e => e.Id).ToArray()),
        (IcingManager.ASSET_LABEL, typeof(IcingConfig), Icings.Select(e => e.Id).ToArray()),
        (SprinkleManager.ASSET_LABEL, typeof(SprinkleConfig), SprinkleMixes.Select(e => e.Id).ToArray()),
        (ToppingManager.ASSET_LABEL, typeof(ToppingConfig), Toppings.Select(e => e.Id).ToArray()),
        (TerrainTemplateLoader.ASSET_LABEL, typeof(TerrainTemplateConfig), Templates.Select(e => e.Id).ToArray()),
    };

    static readonly Dictionary<string, DecorationConfig> s_built = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<DecorationConfig>> s_factories = new(StringComparer.Ordinal);

    static DecorContent() => StaticReset.Register(() =>
    {
        s_built.Clear();
        s_factories.Clear();
    });

    public static void Register()
    {
        s_factories.Clear();
        foreach (var e in Templates) Add(e.Id, TerrainTemplateLoader.ASSET_LABEL, () => BuildTemplate(e));
        foreach (var e in Trays) Add(e.Id, TrayManager.ASSET_LABEL, () => BuildTray(e));
        foreach (var e in Doughs) Add(e.Id, DoughManager.ASSET_LABEL, () => BuildDough(e));
        foreach (var e in Glazes) Add(e.Id, GlazingManager.ASSET_LABEL, () => BuildGlaze(e));
        foreach (var e in Icings) Add(e.Id, IcingManager.ASSET_LABEL, () => BuildIcing(e));
        foreach (var e in SprinkleMixes) Add(e.Id, SprinkleManager.ASSET_LABEL, () => BuildSprinkles(e));
        foreach (var e in Toppings) Add(e.Id, ToppingManager.ASSET_LABEL, () => BuildTopping(e));

        foreach (var (_, type, _) in Catalogues)
            LevelAssetStore.RegisterResolver(type, key => Get(key) is { } config && type.IsInstanceOfType(config) ? config : null);

        Resources.Register(CATALOGUES_PATH + nameof(TrayManager), () => Catalogue<TrayManager>(Trays[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(DoughManager), () => Catalogue<DoughManager>(Doughs[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(GlazingManager), () => Catalogue<GlazingManager>(Glazes[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(IcingManager), () => Catalogue<IcingManager>(Icings[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(SprinkleManager), () => Catalogue<SprinkleManager>(SprinkleMixes[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(ToppingManager), () => Catalogue<ToppingManager>(Toppings[0].Id));
        Resources.Register(CATALOGUES_PATH + nameof(TerrainTemplateLoader), () => Catalogue<TerrainTemplateLoader>(Templates[0].Id));
        Resources.Register(FEATURES_MANAGER_PATH, () => DataAsset.CreateInstance<FeaturesManager>());
        Resources.Register(BUTTON_FACTORY_PATH, () => DecorButtons.BuildFactory());

        ReportEmptyCatalogues();
    }

    /// <summary>The catalogue templates a level instance copies, in the order trays, doughs, glazes, icings, sprinkles, toppings, templates.</summary>
    public static DecorationManager[] CatalogueTemplates() => new[]
    {
        nameof(TrayManager), nameof(DoughManager), nameof(GlazingManager), nameof(IcingManager),
        nameof(SprinkleManager), nameof(ToppingManager), nameof(TerrainTemplateLoader),
    }.Select(name => Resources.Load<DecorationManager>(CATALOGUES_PATH + name)!).ToArray();

    static T Catalogue<T>(string backupId) where T : DecorationManager, new()
    {
        var catalogue = DataAsset.CreateInstance<T>();
        catalogue.m_backupRef = new AssetReference(backupId);
        return catalogue;
    }

    static void Add(string id, string label, Func<DecorationConfig> build)
    {
        s_factories[id] = build;
        AssetStore.Register(id, () => Get(id)!, label);
    }

    /// <summary>The decoration with that id, built on first use; null for an unknown id.</summary>
    public static DecorationConfig? Get(string? id)
    {
        if (id == null) return null;
        if (s_built.TryGetValue(id, out var built) && built) return built;
        if (!s_factories.TryGetValue(id, out var factory)) return null;
        var config = factory();
        config.m_name = id;
        config.Name = id;
        s_built[id] = config;
        return config;
    }

    /// <summary>Logs every catalogue label that no decoration carries; returns the labels.</summary>
    public static List<string> ReportEmptyCatalogues()
    {
        var empty = new List<string>();
        foreach (var (label, _, _) in Catalogues)
        {
            if (AssetStore.KeysWithLabel(label).Count > 0) continue;
            empty.Add(label);
            Debugger.Error("Decoration catalogue '" + label + "' is empty");
        }
        return empty;
    }

    // ---- building ----

    static Material Lit(string name, Color colour, float gloss, float specular = 0.5f)
    {
        var material = new Material(Material.LitShader) { Name = name };
        material.Color = colour;
        material.SetFloat(Material.GlossinessProperty, gloss);
        material.SetFloat(Material.SpecularProperty, specular);
        return material;
    }

    static DoughConfig BuildDough(DoughEntry e)
    {
        var config = DataAsset.CreateInstance<DoughConfig>();
        // Raw batter is paler; the baked look is a deeper, toasted shade of the same colour.
        var material = new Material(Material.CrossFadeShader) { Name = "Dough-" + e.Id };
        material.Color = Lighten(e.Colour, 0.25f);
        material.SetColor(Material.SecondColorProperty, Darken(e.Colour, 0.12f));
        material.SetFloat(Material.BlendProperty, 0f);
        material.SetFloat(Material.GlossinessProperty, 0.25f);
        config.m_doughMaterial = material;
        config.m_doughColour = e.Colour;
        config.m_colour = e.Colour;
        config.m_doughRadius = 1f;
        config.m_doughSizeMultiplier = 1f;
        config.m_doughColliderOffset = 0f;
        config.m_displayImage = DoughPicture(e.Id, e.Colour);
        return config;
    }

    static GlazingConfig BuildGlaze(ColourEntry e)
    {
        var config = DataAsset.CreateInstance<GlazingConfig>();
        config.m_material = Lit("Glaze-" + e.Id, e.Colour, 0.95f, 0.8f);
        config.m_isPattern = false;
        config.m_colour = e.Colour;
        config.m_displayImage = GlazePicture(e.Id, e.Colour);
        return config;
    }

    static IcingConfig BuildIcing(ColourEntry e)
    {
        var config = DataAsset.CreateInstance<IcingConfig>();
        config.material = Lit("Icing-" + e.Id, e.Colour, 0.6f);
        config.ringMat = Lit("IcingRing-" + e.Id, Darken(e.Colour, 0.15f), 0.7f);
        config.isPattern = false;
        config.icingRadius = 1.5f;
        config.m_colour = e.Colour;
        config.m_displayImage = IcingPicture(e.Id, e.Colour);
        return config;
    }

    static SprinkleConfig BuildSprinkles(SprinkleEntry e)
    {
        var config = DataAsset.CreateInstance<SprinkleConfig>();
        config.sprinkles = SprinkleShapes.SprinklePieces(e.Id, e.Shape, e.Colours);
        config.shaker = SprinkleShapes.Shaker(e.Id, e.Colours[0]);
        config.m_colour = e.Colours[0];
        config.m_displayImage = SprinklesPicture(e.Id, e.Shape, e.Colours, StableSeed(e.Id));
        return config;
    }

    // String hashes change from run to run; the picture of a mix must not.
    static int StableSeed(string id)
    {
        uint hash = 2166136261;
        foreach (char c in id) hash = (hash ^ c) * 16777619;
        return (int)(hash & 0xffff);
    }

    static ToppingConfig BuildTopping(ToppingEntry e)
    {
        var config = DataAsset.CreateInstance<ToppingConfig>();
        config.sprinkles = SprinkleShapes.ToppingPieces(e.Id, e.Shape, e.Colour, e.Accent);
        config.shaker = SprinkleShapes.Shaker(e.Id, e.Colour);
        config.m_colour = e.Colour;
        config.m_displayImage = ToppingPicture(e.Id, e.Shape, e.Colour, e.Accent);
        return config;
    }

    static TrayConfig BuildTray(TrayEntry e)
    {
        var config = DataAsset.CreateInstance<TrayConfig>();
        config.m_tray = TrayContent.BuildTemplate(e.Id, new TrayContent.TrayShapeInfo(e.Shape, e.Metal, e.BakeCurve()));
        config.m_templateConfig = Get(e.TemplateId) as TerrainTemplateConfig;
        config.m_colour = e.Metal;
        config.m_displayImage = TrayPicture(e.Id, e.Shape, e.Metal);
        return config;
    }

    static TerrainTemplateConfig BuildTemplate(TemplateEntry e)
    {
        var config = DataAsset.CreateInstance<TerrainTemplateConfig>();
        var mask = MaskTexture("Mask-" + e.Id, e.Shape);
        config.material = PictureMaterial("Template-" + e.Id, mask, e.Tint);
        config.templatePrefab = TemplateContent.BuildTemplate(e.Id, e.Shape, mask, e.Tint);
        config.m_colour = e.Tint;
        config.m_displayImage = TemplatePicture(e.Id, MaskFunction(e.Shape), C(0.98f, 0.80f, 0.52f));
        return config;
    }
}
