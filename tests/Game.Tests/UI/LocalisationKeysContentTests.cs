/*
 * Checks the localisation key constants against the English texts. Reflection collects the string
 * constants, and the tests then look up each key's text, compare each constant's name with its
 * key, and format a few texts that take a number. A constant added later is picked up without a
 * change here. Static state is reset before and after each test.
 */
using System.Reflection;
using Merivane.Engine;
using Merivane.Game.UI;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.UI;

public sealed class LocalisationKeysContentTests : IDisposable
{
    public LocalisationKeysContentTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// IsLiteral keeps only const fields, so a static readonly string would not be checked.
    /// </summary>
    static IEnumerable<FieldInfo> KeyFields() =>
        typeof(LocalisationKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string));

    [Fact]
    public void EveryKeyResolvesInTheShippedEnglishTexts()
    {
        var localisation = new LocalisationManager();
        localisation.SetLanguage("en");
        // Confirms that the switch to English took effect before the lookups rely on it.
        Assert.Equal("en", localisation.GetCurrentLanguage());

        var missing = new List<string>();
        foreach (var field in KeyFields())
        {
            string key = (string)field.GetRawConstantValue()!;
            string text = localisation.GetString(key);
            // A key counts as missing when it yields the fallback text or a blank one. Keys are
            // gathered first so that one failure lists them all.
            if (text == LocalisationManager.FALLBACK_TEXT || string.IsNullOrWhiteSpace(text)) missing.Add(key);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EachConstantIsNamedAfterItsKey()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in KeyFields())
        {
            string key = (string)field.GetRawConstantValue()!;
            // For example, "LockedNotification.LevelLocked" must be held by
            // LockedNotification_LevelLocked.
            Assert.Equal(key.Replace('.', '_'), field.Name);
            Assert.True(keys.Add(key), "duplicate key " + key);
        }
        // The keys the decoration picker and its locked notices read by text.
        Assert.Contains("LockedNotification.LevelLocked", keys);
        Assert.Contains("LockedNotification.CoinLocked", keys);
        Assert.Contains("PopupNoConnection.NoAdToShow", keys);
        Assert.Contains("PopUpPicker.Glaze", keys);
    }

    [Fact]
    public void FormattedTextsTakeTheirArgument()
    {
        var localisation = new LocalisationManager();
        localisation.SetLanguage("en");
        foreach (var key in new[] { LocalisationKeys.LockedNotification_LevelLocked, LocalisationKeys.StartScreen_Serve, LocalisationKeys.UnlockType_Level })
        {
            // string.Format ignores an argument that has no placeholder, so a text that lost its
            // {0} would come back without the 12.
            string formatted = string.Format(localisation.GetString(key), 12);
            Assert.Contains("12", formatted);
        }
    }
}
