using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using VTCore.Debugging;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// Registers the decorations of the data files (by key and catalogue label, and as level-file assets), their built-in
/// unlock rules, the catalogue templates, the feature list and the picker's button factory. Decorations are built on
/// first use and then shared.
/// </summary>
public static class DecorContent
{
    public const string CATALOGUES_PATH = "Decor/Catalogues/";
    public const string FEATURES_MANAGER_PATH = "Decor/FeaturesManager";
    public const string BUTTON_FACTORY_PATH = "Decor/DecorationButtonFactory";

    /// <summary>Every catalogue: its label, its kind and the ids it holds, in catalogue order.</summary>
    public static IReadOnlyList<(string Label, Type ConfigType, string[] Ids)> Catalogues => new (string, Type, string[])[]
    {
        (TrayManager.ASSET_LABEL, typeof(TrayConfig), Ids(DecorationData.Trays)),
        (DoughManager.ASSET_LABEL, typeof(DoughConfig), Ids(DecorationData.Doughs)),
        (GlazingManager.ASSET_LABEL, typeof(GlazingConfig), Ids(DecorationData.Glazes)),
        (IcingManager.ASSET_LABEL, typeof(IcingConfig), Ids(DecorationData.Icings)),
        (SprinkleManager.ASSET_LABEL, typeof(SprinkleConfig), Ids(DecorationData.Sprinkles)),
        (ToppingManager.ASSET_LABEL, typeof(ToppingConfig), Ids(DecorationData.Toppings)),
        (TerrainTemplateLoader.ASSET_LABEL, typeof(TerrainTemplateConfig), Ids(DecorationData.Templates)),
    };

    static string[] Ids(IEnumerable<DecorationData.Entry> entries) => entries.Select(e => e.Id).ToArray();

    static readonly Dictionary<string, DecorationConfig> s_built = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<DecorationConfig>> s_factories = new(StringComparer.Ordinal);

    static DecorContent() => StaticReset.Register(() =>
    {
        s_built.Clear();
        s_factories.Clear();
        EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
    });

    /// <summary>
    /// Builds the decorations one per frame while the game loads, so that the game scene's first frame does not
    /// paint them all at once. Stops when every one is built or the game scene has loaded (the rest are built on use).
    /// </summary>
    public static void StartPrebuilding()
    {
        EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
        EngineLoop.Register(FramePhase.Input, PrebuildOne);
    }

    static void PrebuildOne()
    {
        if (SceneManager.GetSceneByName(Scenes.GameSceneValues.SceneName) != null)
        {
            EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
            return;
        }
        foreach (var id in s_factories.Keys)
        {
            if (s_built.TryGetValue(id, out var built) && built) continue;
            Get(id);
            return;
        }
        EngineLoop.Unregister(FramePhase.Input, PrebuildOne);
    }

    public static void Register()
    {
        s_factories.Clear();
        foreach (var e in DecorationData.Templates) Add(e.Id, TerrainTemplateLoader.ASSET_LABEL, () => TemplateDecorations.Build(e));
        foreach (var e in DecorationData.Trays) Add(e.Id, TrayManager.ASSET_LABEL, () => TrayDecorations.Build(e));
        foreach (var e in DecorationData.Doughs) Add(e.Id, DoughManager.ASSET_LABEL, () => DoughDecorations.Build(e));
        foreach (var e in DecorationData.Glazes) Add(e.Id, GlazingManager.ASSET_LABEL, () => GlazeDecorations.Build(e));
        foreach (var e in DecorationData.Icings) Add(e.Id, IcingManager.ASSET_LABEL, () => IcingDecorations.Build(e));
        foreach (var e in DecorationData.Sprinkles) Add(e.Id, SprinkleManager.ASSET_LABEL, () => SprinkleDecorations.Build(e));
        foreach (var e in DecorationData.Toppings) Add(e.Id, ToppingManager.ASSET_LABEL, () => ToppingDecorations.Build(e));
        DecorationData.RegisterUnlockSettings();

        foreach (var (_, type, _) in Catalogues)
            LevelAssetStore.RegisterResolver(type, key => Get(key) is { } config && type.IsInstanceOfType(config) ? config : null);

        // The first decoration of each kind is its backup.
        Resources.Register(CATALOGUES_PATH + nameof(TrayManager), () => Catalogue<TrayManager>(DecorationData.Trays));
        Resources.Register(CATALOGUES_PATH + nameof(DoughManager), () => Catalogue<DoughManager>(DecorationData.Doughs));
        Resources.Register(CATALOGUES_PATH + nameof(GlazingManager), () => Catalogue<GlazingManager>(DecorationData.Glazes));
        Resources.Register(CATALOGUES_PATH + nameof(IcingManager), () => Catalogue<IcingManager>(DecorationData.Icings));
        Resources.Register(CATALOGUES_PATH + nameof(SprinkleManager), () => Catalogue<SprinkleManager>(DecorationData.Sprinkles));
        Resources.Register(CATALOGUES_PATH + nameof(ToppingManager), () => Catalogue<ToppingManager>(DecorationData.Toppings));
        Resources.Register(CATALOGUES_PATH + nameof(TerrainTemplateLoader), () => Catalogue<TerrainTemplateLoader>(DecorationData.Templates));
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

    static T Catalogue<T>(IEnumerable<DecorationData.Entry> entries) where T : DecorationManager, new()
    {
        var catalogue = DataAsset.CreateInstance<T>();
        catalogue.m_backupRef = new AssetReference(entries.FirstOrDefault()?.Id ?? "");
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
}
