/*
 * Pins down how a decoration catalogue orders, looks up, selects and groups its configs. Each test
 * opens its own DecorWorld, then fills a catalogue either with configs handed to LoadCatalogue or
 * with assets registered in AssetStore and fetched by Init. Unlock rules are passed to the world's
 * constructor, so a test must choose them before it loads anything. The fallback tests register a
 * resolver in LevelAssetStore, which the catalogue reaches through m_backupRef when an id is
 * unknown.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class DecorationCatalogueTests
{
    /// <summary>
    /// Joins the ids in sequence order, so a single string comparison checks both which configs are
    /// present and how they are sorted.
    /// </summary>
    static string Names(IEnumerable<DecorationConfig> configs) => string.Join(",", configs.Select(c => c.m_name));

    /// <summary>Items as id:rule: "l" free from level 0, "L" locked until level 99, "c" an unaffordable coin price, "cU" a coin item already bought, "r" video, "v" vip, "-" no rule.</summary>
    public static TheoryData<string, string, string> Orders => new()
    {
        // A (locked, vip), B (unlocked, coin), C (locked, coin), D (unlocked, level).
        { "A:v B:cU C:c D:l", "", "B,D,C,A" },
        // Locked ones sort by type text: coin < level < rv < vip; equal keys keep insertion order.
        { "V:v R:r L:L C1:c C2:c", "", "C1,C2,L,R,V" },
        // An unaffordable coin item offered for a video sorts among the video ones.
        { "C1:c R1:r C2:c R2:r", "C1", "C2,C1,R1,R2" },
        // Without a rule a decoration counts as unlocked and comes before typed unlocked ones.
        { "L:L N:- U:l", "", "N,U,L" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheBaseOrderPutsUnlockedFirstThenSortsByUnlockType(string items, string overridden, string expected)
    {
        // Turns "A:v B:cU" into the pairs ["A","v"] and ["B","cU"]; index 0 is the id and index 1
        // the rule code.
        var entries = items.Split(' ').Select(e => e.Split(':')).ToArray();
        // Items coded "-" are filtered out and so get no rule, and "v" falls through to the last
        // arm. "c" and "cU" yield the same 500-coin rule; they differ only in the Unlock call made
        // after loading.
        var rules = entries.Where(e => e[1] != "-").Select(e => e[1] switch
        {
            "l" => (e[0], "level", 0, 0),
            "L" => (e[0], "level", 99, 0),
            "cU" => (e[0], "coin", 0, 500),
            "c" => (e[0], "coin", 0, 500),
            "r" => (e[0], "rv", 0, 0),
            _ => (e[0], "vip", 0, 0),
        }).ToArray();
        using var w = new DecorWorld(DecorWorld.Rules(rules));
        var catalogue = w.LoadCatalogue(entries.Select(e => (DecorationConfig)DecorWorld.Config<TestDecoration>(e[0])).ToArray());
        // Unlocking goes through the rule object found by id, before the ordered lists are read.
        // In the first row this makes B unlocked alongside D, so coin then level gives B,D, and
        // the locked C (coin) and A (vip) follow.
        foreach (var e in entries.Where(e => e[1] == "cU")) catalogue.Get(e[0])!.UnlockConfig!.Unlock();
        // The override makes C1 count as "rv". C2 is then the only coin item and leads, while C1,
        // R1 and R2 tie and keep their insertion order.
        if (overridden.Length > 0) catalogue.Get(overridden)!.UnlockConfig!.TryApplyTemporaryOverride();

        Assert.Equal(expected, Names(catalogue.AllDecorationsOrdered));
        Assert.Equal(expected, Names(catalogue.AllOrdered));
        // The unordered view must still match the input after both ordered views were read, so
        // sorting may not rearrange the stored list.
        Assert.Equal(items.Split(' ').Select(e => e.Split(':')[0]), catalogue.AllDecorations.Select(c => c.m_name));
    }

    [Fact]
    public void LoadingKeepsTheFirstOfTwoDecorationsWithOneIdAndLooksUpByIdWithTheBackupAsFallback()
    {
        using var w = new DecorWorld();
        // Two separate objects share the id "pink", so only a reference comparison can tell which
        // one the catalogue kept.
        var first = DecorWorld.Config<TestDecoration>("pink");
        var second = DecorWorld.Config<TestDecoration>("pink");
        var white = DecorWorld.Config<TestDecoration>("white");
        var catalogue = w.LoadCatalogue(first, second, white);

        Assert.True(catalogue.IsLoaded);
        // Three configs go in and two stay: the later duplicate is dropped and does not overwrite
        // the earlier entry.
        Assert.Equal(2, catalogue.Count);
        Assert.Same(first, catalogue.GetDecoration("pink"));
        Assert.Same(first, catalogue.Get("pink"));
        Assert.Equal(new[] { first, white }, catalogue.All);

        // No backup reference: an unknown id and the unset selection answer nothing.
        Assert.Null(catalogue.GetDecoration("nope"));
        Assert.Equal("", catalogue.Selected);
        Assert.Null(catalogue.SelectedDecoration);

        LevelAssetStore.RegisterResolver(typeof(TestDecoration), key => key == "pink" ? first : null);
        catalogue.m_backupRef = new AssetReference("pink");
        Assert.Same(first, catalogue.GetDecoration("nope"));
        // Selected stores the id as given, even when the catalogue does not hold it. The backup
        // comes in only when the selection is resolved to a config.
        catalogue.Selected = "nope";
        Assert.Equal("nope", catalogue.Selected);
        Assert.Same(first, catalogue.SelectedDecoration);
        Assert.Same(first, catalogue.SelectedT);
    }

    [Fact]
    public void TheTypedLookUpAnswersNothingWhenTheFallbackIsOfAnotherKind()
    {
        using var w = new DecorWorld();
        var catalogue = w.LoadCatalogue(DecorWorld.Config<TestDecoration>("pink"));
        // The backup is an OtherDecoration while the catalogue's own items are TestDecoration. The
        // untyped look-up can return it, but the typed one has to answer null instead of failing
        // on a cast.
        var other = DecorWorld.Config<OtherDecoration>("blue");
        LevelAssetStore.RegisterResolver(typeof(OtherDecoration), key => key == "blue" ? other : null);
        catalogue.m_backupRef = new AssetReference("blue");

        Assert.Same(other, catalogue.GetDecoration("unknown"));
        Assert.Null(catalogue.Get("unknown"));
        catalogue.Selected = "unknown";
        Assert.Same(other, catalogue.SelectedDecoration);
        Assert.Null(catalogue.SelectedT);
    }

    [Fact]
    public void ABackupReferenceThatNamesNothingIsTriedAgainOnTheNextCall()
    {
        using var w = new DecorWorld();
        var catalogue = w.LoadCatalogue();
        catalogue.m_backupRef = new AssetReference("late");
        // This read finds no asset, and the miss must not be cached; otherwise the resolver
        // registered next would never be asked.
        Assert.Null(catalogue.Backup);
        var late = DecorWorld.Config<TestDecoration>("late");
        LevelAssetStore.RegisterResolver(typeof(TestDecoration), key => key == "late" ? late : null);
        Assert.Same(late, catalogue.Backup);
    }

    [Fact]
    public void ACopyOfACatalogueTemplateKeepsItsBackupAndStartsEmpty()
    {
        using var w = new DecorWorld();
        var template = DataAsset.CreateInstance<TestCatalogue>();
        template.m_backupRef = new AssetReference("pink");
        // Gives the template a selection so that the copy's empty one shows it is not carried
        // over, unlike the backup reference.
        template.Selected = "pink";
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("pink", copy.m_backupRef.AssetGUID);
        Assert.Equal("", copy.Selected);
        Assert.Equal(0, copy.Count);
    }

    [Theory]
    [InlineData(typeof(GlazingManager), "glazings", "PopUpPicker.Glaze")]
    [InlineData(typeof(IcingManager), "icings", "PopupPicker.Colours")]
    [InlineData(typeof(SprinkleManager), "sprinkles", "PopupPicker.Sprinkles")]
    [InlineData(typeof(ToppingManager), "toppings", "PopupPicker.Toppings")]
    [InlineData(typeof(TrayManager), "trays", "Trays")]
    [InlineData(typeof(DoughManager), "doughs", "Dough")]
    [InlineData(typeof(TerrainTemplateLoader), "terrains", "")]
    public void EachKindLoadsByItsLabelAndGroupsEverythingUnderItsCategory(Type catalogueType, string label, string category)
    {
        using var w = new DecorWorld();
        var catalogue = (DecorationManager)DataAsset.CreateInstance(catalogueType);
        // Takes the config type from the manager's generic base class. This holds only while each
        // listed manager derives directly from a generic base whose first type argument is its
        // config type; a class in between would break it.
        var kind = catalogueType.BaseType!.GetGenericArguments()[0];
        var a = (DecorationConfig)DataAsset.CreateInstance(kind);
        a.m_name = "a";
        var b = (DecorationConfig)DataAsset.CreateInstance(kind);
        b.m_name = "b";
        AssetStore.Register("a", () => a, label);
        // An extra label must not stop "b" from being found, while "c", which has only an
        // unrelated label, must stay out of the catalogue.
        AssetStore.Register("b", () => b, label, "another-label");
        AssetStore.Register("c", () => DecorWorld.Config<TestDecoration>("c"), "unrelated");
        // Init is asynchronous, so it has to be driven to its end before the groups are read.
        w.Await(catalogue.Init());

        var groups = catalogue.GetDecorationsByCategory();
        var group = Assert.Single(groups);
        Assert.Equal(category, group.Key);
        Assert.Equal(new[] { a, b }, group.Value);
    }
}
