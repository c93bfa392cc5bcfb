/*
 * Gathers text keys from step classes, loaded templates and feed data, and checks that each has an
 * English text. Every test builds pairs of a place and a key and passes them to one shared lookup,
 * whose result must be empty. Since an empty list of pairs would pass as well, the tests also
 * assert that there was something to check. Static state is reset around each test, and the
 * template test adds a UI world of its own.
 */
using Merivane.Engine;
using Merivane.Game.Content.Screens;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTLocalisation.Localisation;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.Tests.UI;

/// <summary>Keys that reach the texts through data rather than through the key constants: step titles, the labels and
/// buttons of the shipped screens and pop-ups, and the feed's numbered captions.</summary>
public sealed class ShippedTextKeysTests : IDisposable
{
    public ShippedTextKeysTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// Returns "place: key" once for each key that gives the fallback or a blank text. Empty keys
    /// are skipped, so a caller for whom a key is required has to check that itself, as the step
    /// title test does.
    /// </summary>
    static List<string> Missing(IEnumerable<(string where, string key)> keys)
    {
        var localisation = new LocalisationManager();
        localisation.SetLanguage("en");
        return keys.Where(k => k.key.Length > 0)
            .Where(k => localisation.GetString(k.key) is var text && (text == LocalisationManager.FALLBACK_TEXT || string.IsNullOrWhiteSpace(text)))
            .Select(k => k.where + ": " + k.key).Distinct().ToList();
    }

    [Fact]
    public void EveryStepKindsTitleResolves()
    {
        // Only concrete steps with a public parameterless constructor can be created below. The
        // search covers the assembly that holds LevelStep, so step classes declared in another
        // assembly are left out.
        var kinds = typeof(LevelStep).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(LevelStep)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null).ToList();
        // Two known steps prove that the reflection filter still finds the real classes.
        Assert.Contains(typeof(LevelStepBake), kinds);
        Assert.Contains(typeof(LevelStepCutTheCake), kinds);
        var titles = kinds.Select(t => (t.Name, ((LevelStep)Activator.CreateInstance(t)!).TitleLocaleStringID)).ToList();
        Assert.All(titles, t => Assert.NotEqual("", t.TitleLocaleStringID));
        Assert.Empty(Missing(titles));
    }

    [Fact]
    public void EveryLabelAndServeButtonOfTheShippedScreensAndPopUpsResolves()
    {
        using var world = new UiWorld();
        // The templates can be loaded by path only once the content is registered.
        ScreensContent.Register();
        var paths = new[]
        {
            GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN),
            GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN),
            PopUpBaking.PREFAB_NAME, PopUpLevelTheCake.PREFAB_NAME, PopUpCutTheCake.PREFAB_NAME, PopUpGlazing.PREFAB_NAME,
            PopUpIcing.PREFAB_NAME, PopUpSprinkles.PREFAB_NAME, PopUpToppings.PREFAB_NAME, PopUpPicker.PREFAB_NAME,
            PopUpTraySelection.PREFAB_NAME, PopUpStudioUpgradeBase.PREFAB_NAME,
        };
        var keys = new List<(string, string)>();
        foreach (var path in paths)
        {
            var made = Resources.Load<object>(path);
            var template = made as GameObject ?? (made as Component)?.GameObject;
            Assert.True(template != null, "no template at " + path);
            foreach (var label in template!.GetComponentsInChildren<LocalisedLabel>(true)) keys.Add((path, label.Key));
            // Serve buttons keep a key for each configuration instead of a label, so the
            // configuration type is added to the place to tell them apart in a failure.
            foreach (var serve in template.GetComponentsInChildren<ServeButton>(true))
                foreach (var config in serve.StartButtonConfigs) keys.Add((path + " " + config.type, config.localeKey));
        }
        Assert.NotEmpty(keys);
        Assert.Empty(Missing(keys));
    }

    [Fact]
    public void EveryNumberedCaptionOfTheFeedResolves()
    {
        var data = SocialFeedContent.BuildData();
        var keys = new List<(string, string)>();
        foreach (var (mood, group) in new[] { ("good", data.goodFeedback), ("average", data.averageFeedback), ("bad", data.badFeedback) })
        {
            // A count of zero would skip the loop below and let the mood pass unchecked.
            Assert.True(group.numberOfLocalisedCaptions > 0, mood + " has no captions");
            // Captions are numbered from 1 and the number is appended to the group's key:
            // "GoodCaption.String" with 11 captions gives GoodCaption.String1 to
            // GoodCaption.String11.
            for (int i = 1; i <= group.numberOfLocalisedCaptions; i++) keys.Add((mood, group.localeKey + i));
        }
        Assert.Empty(Missing(keys));
    }
}
