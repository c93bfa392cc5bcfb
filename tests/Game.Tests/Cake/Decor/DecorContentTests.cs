/*
 * Checks the shipped decoration content for consistency: catalogues, unlock rules, sprinkle
 * entries, level files, localised texts, trays and templates. Each test makes a DecorWorld, and
 * those that need decorations then call DecorContent.Register; that order matters because the
 * world's constructor resets static state. LevelFileKeys reads the level files as raw JSON, so the
 * keys it yields do not depend on the level loader. Many asserts pass an id or key as their
 * message, which names the faulty entry when a loop fails.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Tests.Level;
using VTCore;
using VTFirebase;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class DecorContentTests
{
    /// <summary>
    /// Yields each non-empty string in the "data" of each step. Files without "steps" are skipped,
    /// but a step without "data" throws, and so does a value that is neither a string nor null.
    /// Keys can repeat, so the caller removes duplicates.
    /// </summary>
    static IEnumerable<string> LevelFileKeys()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, LevelData.LEVELS_SUB_DIRECTORY);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("steps", out var steps)) continue;
            foreach (var step in steps.EnumerateArray())
                foreach (var value in step.GetProperty("data").EnumerateObject())
                    if (value.Value.GetString() is { Length: > 0 } key) yield return key;
        }
    }

    [Fact]
    public void EveryCatalogueLoadsWithItsBackupFirstAndEveryIdHasExactlyOneRuleAndItsSprinkleEntry()
    {
        using var w = new DecorWorld();
        DecorContent.Register();
        var rules = GameSettingsRecords.Get<DecorationUnlockSettings>(DecorationUnlockSettings.OBJECT_NAME)!.unlockConfigs;
        var sprinkles = GameSettingsRecords.Get<SprinkleSettings>(SprinkleSettings.OBJECT_NAME)!;
        // Rules are matched to decorations by id alone, so two rules with one id would be
        // ambiguous.
        Assert.Equal(rules.Length, rules.Select(r => r.id).Distinct().Count());

        var templates = DecorContent.CatalogueTemplates();
        var expected = DecorContent.Catalogues;
        Assert.Equal(expected.Count, templates.Length);
        var allIds = new List<string>();
        for (int i = 0; i < templates.Length; i++)
        {
            var catalogue = EngineObject.Instantiate(templates[i]);
            // Init finishes only as frames pass, so Await steps the host until the task is done.
            w.Await(catalogue.Init());
            var (label, type, ids) = expected[i];
            // This compares order as well as content. The order counts because the first
            // decoration is also the backup that an unknown id falls back to.
            Assert.Equal(ids, catalogue.AllDecorations.Select(d => d.m_name));
            Assert.All(catalogue.AllDecorations, d => Assert.IsType(type, d));
            Assert.Same(catalogue.AllDecorations[0], catalogue.Backup);
            Assert.Same(catalogue.Backup, catalogue.GetDecoration("no-such-id"));
            // The first of each kind is free from the start.
            var first = catalogue.AllDecorations[0].UnlockConfig!;
            Assert.Equal((UnlockConfig.LEVEL_UNLOCK_TYPE, 0), (first.type, first.unlockLevel));
            foreach (var decoration in catalogue.AllDecorations)
            {
                Assert.Equal(1, rules.Count(r => r.id == decoration.m_name));
                Assert.NotNull(decoration.m_displayImage);
                Assert.Equal(decoration.m_name, decoration.UnlockConfig!.id);
                Assert.Contains(decoration.UnlockConfig.type, new[] { "level", "coin", "rv", "vip" });
                if (decoration.UnlockConfig.type == "coin") Assert.True(decoration.UnlockConfig.coinCost > 0, decoration.m_name);
                if (decoration is SprinkleConfig or ToppingConfig)
                {
                    var data = sprinkles.GetSprinkleConfigFromClientID(decoration.m_name);
                    Assert.NotNull(data);
                    // The boosted rate may equal the normal rate but not fall below it. For the
                    // scale, X must be positive and no larger than Y.
                    Assert.True(data!.sprinkleRate > 0 && data.sprinkleBoostRate >= data.sprinkleRate, decoration.m_name);
                    Assert.True(data.sprinkleScale.X > 0 && data.sprinkleScale.X <= data.sprinkleScale.Y, decoration.m_name);
                }
            }
            allIds.AddRange(ids);
        }
        // Ids must be unique across all catalogues together, not just inside one, since
        // DecorContent.Get looks them up without a kind.
        Assert.Equal(allIds.Count, allIds.Distinct().Count());
        // Every rule belongs to a decoration, and every sprinkle entry to a sprinkle mix or a topping.
        Assert.Empty(rules.Select(r => r.id).Except(allIds));
        // The loop above goes from decorations to entries; these two checks go the other way and
        // catch entries left behind when a decoration is renamed or removed.
        Assert.Empty(sprinkles.sprinkleDatas.Select(d => d.clientID).Except(allIds.Where(id => DecorContent.Get(id) is SprinkleConfig or ToppingConfig)));
        Assert.Empty(DecorContent.ReportEmptyCatalogues());
    }

    [Fact]
    public void EveryDecorationKeyOfTheLevelFilesResolvesToItsKind()
    {
        using var w = new DecorWorld();
        DecorContent.Register();
        var keys = LevelFileKeys().Distinct().ToList();
        // Without this, an empty or wrongly read folder would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(keys);
        foreach (var key in keys)
            Assert.True(LevelAssetStore.Load(key, typeof(DecorationConfig)) is DecorationConfig, key);

        foreach (var id in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, LevelData.LEVELS_SUB_DIRECTORY), "Level_*.json")
                     .Select(Path.GetFileNameWithoutExtension))
        {
            var level = LevelWorld.LoadDefault(id!);
            // A step whose serialized values are all empty names no decoration, so its config may
            // be null. One non-empty value is enough to require a config.
            foreach (var step in level.Steps)
                if (step is IDecorationProvider provider && step.Serialize().data.Values.Any(v => v.Length > 0))
                    Assert.NotNull(provider.DecorationConfig);
            // Levels without a bake step are skipped; a bake step needs both a tray object and a
            // template config.
            if (level.GetStep<LevelStepBake>() is { } bake)
            {
                Assert.NotNull(bake.TrayConfig?.m_tray);
                Assert.NotNull(bake.TrayConfig!.m_templateConfig);
            }
        }
    }

    [Fact]
    public void EveryTextTheDecorationsUseIsInTheLocalisationFile()
    {
        using var w = new DecorWorld();
        var texts = new TextManager();
        texts.InitializeInGame("en");
        var keys = new[]
        {
            UnlockTypeCost.LEVEL_TEXT_KEY, DecorationButton.LEVEL_LOCKED_KEY, DecorationButton.COIN_LOCKED_KEY, Vantoro.NO_AD_TO_SHOW_KEY,
            GlazingManager.CATEGORY_KEY, IcingManager.CATEGORY_KEY, SprinkleManager.CATEGORY_KEY, ToppingManager.CATEGORY_KEY,
            "Generic.New", "Generic.Watch", "VIP.Title",
        };
        foreach (var key in keys)
        {
            var text = texts.Get(key);
            // A missing key is expected to show up as the fallback text, so a plain non-empty
            // check would not notice it.
            Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, text);
            Assert.False(string.IsNullOrWhiteSpace(text), key);
        }
        // These texts are formatted with a level number; without the placeholder the number would
        // silently vanish from the message.
        foreach (var key in new[] { UnlockTypeCost.LEVEL_TEXT_KEY, DecorationButton.LEVEL_LOCKED_KEY })
            Assert.Contains("{0}", texts.Get(key));
    }

    [Fact]
    public void WithNoDecorationsRegisteredEveryCatalogueIsReportedEmptyAtStartUp()
    {
        // Register is left out on purpose. DecorWorld brings the unlock rules only, and rules
        // alone do not fill a catalogue.
        using var w = new DecorWorld();
        var reported = DecorContent.ReportEmptyCatalogues();
        Assert.Equal(DecorContent.Catalogues.Select(c => c.Label), reported);
        // The report must reach the log as well as the return value; the world collects the log
        // lines in SdkLines.
        foreach (var label in reported) Assert.Contains(w.SdkLines, l => l.Contains("'" + label + "' is empty"));
    }

    [Fact]
    public void TraysCarryTheirGeometryAndTemplatesTheirMaskAndJudgeVolumes()
    {
        using var w = new DecorWorld();
        DecorContent.Register();
        foreach (var entry in DecorationData.Trays)
        {
            var config = (TrayConfig)DecorContent.Get(entry.Id)!;
            var tray = config.m_tray!.GetComponent<Tray>()!;
            Assert.True(tray.IsTerrainDoughTray());
            Assert.NotNull(tray.m_templateSpawnPoint);
            Assert.NotNull(tray.AntiClippingPlane());
            Assert.NotEmpty(tray.ClippingPlanes());
            // Only square trays may go without a radial clip; any other shape needs at least one.
            Assert.True(tray.RadialClips().Length > 0 || entry.Shape == TrayShape.Square, entry.Id);
            // The curve has to end higher than it starts, though this does not require it to rise
            // all the way.
            Assert.True(tray.m_bakingCurve.Evaluate(1f) > tray.m_bakingCurve.Evaluate(0f), entry.Id);
            Assert.NotNull(config.m_tray.GetComponentInChildren<TraySheen>(true));
        }
        var template = (TerrainTemplateConfig)DecorContent.Get("template_round")!;
        var mask = (Texture2D)template.material!.MainTexture!;
        // The centre pixel must be visible and a pixel next to the corner fully transparent, which
        // a round shape in a square texture gives.
        Assert.True(mask.GetPixel(mask.Width / 2, mask.Height / 2).a > 0f);
        Assert.Equal(0f, mask.GetPixel(1, 1).a);
        Assert.True(template.material.GetFloat(TerrainTemplateConfig.SCALE_PROPERTY) > 0f);
        var placed = template.templatePrefab!.GetComponent<TerrainTemplate>()!;
        Assert.NotNull(placed.DoughGuide);
        Assert.True(placed.Good!.Transform.ChildCount > 0);
        Assert.True(placed.Bad!.Transform.ChildCount > 0);
    }
}
