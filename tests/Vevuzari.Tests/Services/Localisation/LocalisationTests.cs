/*
 * Checks how texts are chosen and looked up, using real language files in a temporary folder. A
 * test makes a LanguageFolder, which points the static Resources.AssetsRoot at its own directory,
 * writes the JSON files it needs, and then initialises a TextManager or LocalisationManager that
 * reads them. Files must be written before that first read. LanguageChoiceTests covers which file
 * wins and what happens to absent, outdated or broken ones, and LookUpTests covers dotted paths
 * and lists in one shared text. LanguageIdTests needs no folder, as it checks plain string
 * conversions.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTLocalisation.Localisation;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Services.Localisation;

/// <summary>A world whose resource store reads language files from a temporary assets folder.</summary>
sealed class LanguageFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this world already exists when
    /// AssetsRoot is changed.
    /// </summary>
    readonly InterfaceWorld m_world = new(registerCore: false);
    /// <summary>
    /// The new Guid gives each instance its own directory, so files from one test cannot turn up in
    /// another.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "merivane-loc-tests", Guid.NewGuid().ToString("N"));

    public LanguageFolder()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Configs", "Localisation"));
        Resources.AssetsRoot = Root;
    }

    /// <summary>
    /// The file name and the locale inside the file are separate arguments, so a test can make them
    /// disagree. textJson is pasted in unquoted and must itself be a JSON value: ("en", "en", 1,
    /// "{}") gives {"version":1,"locale":"en","text":{}}.
    /// </summary>
    public LanguageFolder Write(string fileId, string locale, int version, string textJson)
    {
        string json = "{\"version\":" + version + ",\"locale\":\"" + locale + "\",\"text\":" + textJson + "}";
        return WriteRaw(fileId, json);
    }

    /// <summary>
    /// Takes the content as it is, without the version and locale wrapper, so a test can supply
    /// text that does not parse.
    /// </summary>
    public LanguageFolder WriteRaw(string fileId, string content)
    {
        // Written before the first look-up: the resource store keeps what it has loaded.
        File.WriteAllText(Path.Combine(Root, "Configs", "Localisation", "Localisation_" + fileId + ".txt"), content);
        return this;
    }

    public IReadOnlyList<string> Lines => m_world.Lines;

    public void Dispose()
    {
        m_world.Dispose();
        // A file that is still held open must not fail a test that has passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class LanguageChoiceTests
{
    /// <summary>
    /// The first row has no pt_BR file, so pt_BR is shortened to pt. In the last row the device
    /// names no language, and English is chosen although de is present too.
    /// </summary>
    public static TheoryData<string[], string, string> ChoiceCases => new()
    {
        // files present, device language, chosen language
        { new[] { "en", "pt" }, "pt_BR", "pt" },
        { new[] { "en", "pt", "pt_BR" }, "pt_BR", "pt_BR" },
        { new[] { "en", "zh", "zh_Hant" }, "zh_Hant", "zh_Hant" },
        { new[] { "en" }, "de_AT", "en" },
        { new[] { "en", "de" }, "", "en" },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void TheDeviceLanguageFallsBackToItsShortFormThenToEnglish(string[] files, string device, string chosen)
    {
        using var folder = new LanguageFolder();
        // Each file greets with its own id, so the look-up below proves which file supplied the
        // texts, separately from the reported language.
        foreach (var id in files) folder.Write(id, id, 1, "{\"Hello\":\"hello " + id + "\"}");
        var texts = new TextManager();
        texts.InitializeInGame(device);
        Assert.Equal(chosen, texts.GetCurrentLanguage());
        Assert.Equal("hello " + chosen, texts.Get("Hello"));
    }

    [Fact]
    public void WithoutAnEnglishFileThereIsNoLanguageAndEveryLookUpIsMissing()
    {
        // Nothing is written here, so even the last fallback, English, finds no file. Strings then
        // answer with the fallback text, counts and the version with zero, and GetAll with an
        // empty result.
        using var folder = new LanguageFolder();
        var texts = new TextManager();
        texts.InitializeInGame("fr");
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, texts.Get("Hello"));
        Assert.False(texts.Contains("Hello"));
        Assert.Equal(0, texts.Count("List"));
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, texts.GetRandom("List"));
        Assert.Empty(texts.GetAll("List"));
        Assert.Equal(0, texts.GetCurrentVersion());
    }

    [Fact]
    public void AFileRegisteredUnderAnotherLocaleLeavesThePreviousLanguageCurrent()
    {
        using var folder = new LanguageFolder();
        // The file named fr declares the locale de, so reading it provides no texts for fr.
        folder.Write("en", "en", 1, "{\"Hello\":\"hello\"}").Write("fr", "de", 1, "{\"Hello\":\"hallo\"}");
        var texts = new TextManager();
        texts.InitializeInGame("en");
        texts.SetCurrentLanguage("fr");
        // The reported language and the source of the texts part here: the name becomes fr while
        // the look-up still answers from the English file.
        Assert.Equal("fr", texts.GetCurrentLanguage());
        Assert.Equal("hello", texts.Get("Hello"));
    }

    [Fact]
    public void AnEqualVersionKeepsTheLoadedTextsAndAHigherOneReplacesThem()
    {
        using var folder = new LanguageFolder();
        // All three files declare the locale en and so compete for the same texts. Version 2 loads
        // first, en_GB with 2 is turned down, and en_US with 3 takes over.
        folder.Write("en", "en", 2, "{\"Hello\":\"first\"}").Write("en_GB", "en", 2, "{\"Hello\":\"same version\"}")
            .Write("en_US", "en", 3, "{\"Hello\":\"newer\"}");
        var manager = new LocalisationManager();
        manager.SetLanguage("en");
        Assert.False(manager.ReadLanguageFile("en_GB"));
        // Selecting en again after each read makes the next look-up show what is held for that
        // locale now.
        manager.SetLanguage("en");
        Assert.Equal("first", manager.GetString("Hello"));
        Assert.True(manager.ReadLanguageFile("en_US"));
        manager.SetLanguage("en");
        Assert.Equal("newer", manager.GetString("Hello"));
        Assert.Equal(3, manager.GetCurrentVersion());
    }

    [Fact]
    public void ABrokenFileIsLoggedAndKeepsWhatWasReadBeforeTheBreak()
    {
        using var folder = new LanguageFolder();
        // The entries are read in order: Before is stored, the number under Bad stops the reading,
        // and After is never reached. The fr file fails as a whole, which sends the choice on to
        // English.
        folder.Write("en", "en", 1, "{\"Before\":\"kept\",\"Bad\":12,\"After\":\"lost\"}").WriteRaw("fr", "this is not JSON");
        var texts = new TextManager();
        texts.InitializeInGame("fr");

        Assert.Equal("en", texts.GetCurrentLanguage());
        Assert.Equal("kept", texts.Get("Before"));
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, texts.Get("After"));
    }
}

public class LookUpTests
{
    /// <summary>
    /// The key L occurs both at the top and inside A, with two and three entries, so a count tells
    /// which list was found. After follows the nested group B, which shows that the path returns to
    /// A once B is closed.
    /// </summary>
    const string Texts = """
        {
          "Top": "top text",
          "L": ["t0", "t1"],
          "Empty": [],
          "A": {
            "Name": "a name",
            "L": ["a0", "a1", "a2"],
            "B": { "C": { "Deep": "deep text" } },
            "After": ["x"]
          }
        }
        """;

    /// <summary>
    /// Writes the file before initialising, and leaves the folder to the caller, who must keep it
    /// until the look-ups are done.
    /// </summary>
    static TextManager Load(LanguageFolder folder)
    {
        folder.Write("en", "en", 1, Texts);
        var texts = new TextManager();
        texts.InitializeInGame("en");
        return texts;
    }

    [Theory]
    [InlineData("Top", "top text")]
    [InlineData("A.Name", "a name")]
    [InlineData("A.B.C.Deep", "deep text")]
    [InlineData("A", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("A.B", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("A.B.C", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("A.Missing", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("Missing.Name", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("A.L", LocalisationManager.FALLBACK_TEXT)]
    public void TextsAreFoundByTheirDottedPathAndGroupsOrListsAreNotTexts(string key, string expected)
    {
        using var folder = new LanguageFolder();
        Assert.Equal(expected, Load(folder).Get(key));
    }

    [Fact]
    public void ListsAreFoundByTheirPathAtAnyDepthAndAfterANestedGroup()
    {
        using var folder = new LanguageFolder();
        var texts = Load(folder);
        Assert.Equal(3, texts.Count("A.L"));
        Assert.Equal("a2", texts.Get("A.L", 2));
        Assert.Equal(2, texts.Count("L"));
        Assert.Equal("t1", texts.Get("L", 1));
        Assert.Equal(new[] { "x" }, texts.GetAll("A.After"));
        // A leading dot is not another way to name the top level, so the list L is not found by
        // this key.
        Assert.Equal(0, texts.Count(".L"));
        // Entries of A.L start with "a" and those of the top-level L with "t", so a draw from the
        // wrong list would fail.
        for (int i = 0; i < 50; i++) Assert.StartsWith("a", texts.GetRandom("A.L"));
        // The list has indices 0 to 2, so 3 is the first one past its end and gives the fallback
        // text instead of an exception.
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, texts.Get("A.L", 3));
    }

    [Fact]
    public void AnEmptyListCountsZeroAndHasNoRandomEntry()
    {
        using var folder = new LanguageFolder();
        var texts = Load(folder);
        // A count of zero does not tell an empty list from a missing one.
        Assert.Equal(0, texts.Count("Empty"));
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, texts.GetRandom("Empty"));
    }

    [Fact]
    public void ContainsLooksOnlyAtTheTopLevel()
    {
        using var folder = new LanguageFolder();
        var texts = Load(folder);
        Assert.True(texts.Contains("Top"));
        // A is a group, so Contains is true although Get("A") gives the fallback text. A true
        // answer therefore does not promise a text.
        Assert.True(texts.Contains("A"));
        Assert.False(texts.Contains("A.Name"));
    }

    [Fact]
    public void TheMissingStringsSwitchAnswersEveryLookUp()
    {
        using var folder = new LanguageFolder();
        var texts = Load(folder);
        // The switch is static, so it also affects the manager loaded above. It overrides a found
        // text, a missing key and a list entry alike.
        TextManager.DEBUG_TEST_MISSING_STRINGS = true;
        Assert.Equal(TextManager.DEBUG_MISSING_STRING_TEXT, texts.Get("Top"));
        Assert.Equal(TextManager.DEBUG_MISSING_STRING_TEXT, texts.Get("Nothing"));
        Assert.Equal(TextManager.DEBUG_MISSING_STRING_TEXT, texts.Get("A.L", 0));
    }

    [Fact]
    public void TheFacadeForwardsToTheTextManager()
    {
        using var folder = new LanguageFolder();
        var texts = Load(folder);
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        Assert.Equal("deep text", Vevuzari.Localisation!.GetLocalisedString("A.B.C.Deep"));
        Assert.Equal("en", Vevuzari.Localisation.GetCurrentLanguage());
    }
}

public class LanguageIdTests
{
    /// <summary>
    /// A region or script after the language is kept and later parts are dropped: pt-BR-x-custom
    /// becomes pt_BR. Chinese is mapped to a script, so zh-TW gives zh_Hant, while zh-CN and plain
    /// zh give zh_Hans.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "en_GB")]
    [InlineData("en_GB", "en_GB")]
    [InlineData("fr", "fr")]
    [InlineData("pt-BR-x-custom", "pt_BR")]
    [InlineData("zh-Hant-TW", "zh_Hant")]
    [InlineData("zh-TW", "zh_Hant")]
    [InlineData("zh-CN", "zh_Hans")]
    [InlineData("zh", "zh_Hans")]
    [InlineData("", "")]
    public void PlatformLanguageTagsBecomeFileIds(string tag, string id) => Assert.Equal(id, LanguageIds.FromLanguageTag(tag));

    /// <summary>
    /// The encoding and modifier are cut off. C and POSIX name no language and give an empty id,
    /// which the choice of language above answers with English.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8@euro", "de_AT")]
    [InlineData("fr_FR.UTF-8", "fr_FR")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    public void PosixLocalesBecomeFileIds(string locale, string id) => Assert.Equal(id, LanguageIds.FromPosixLocale(locale));
}
