/*
 * Checks that texts looked up by key resolve in English instead of falling back. Each test opens
 * an InterfaceWorld with registerCore off, initialises a TextManager for a language and compares
 * what Get returns with LocalisationManager.FALLBACK_TEXT. The keys come from a literal list, from
 * the reminder in the loaded Firebase settings, and from the element constants of three pop-ups.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Content;

/// <summary>The English file the game ships holds every text the SDK and its core pop-ups ask for.</summary>
public class ShippedTextsTests
{
    /// <summary>Every key the SDK's code asks for is in the English file.</summary>
    [Theory]
    [InlineData("LoadingScreen.Loading")]
    [InlineData("PopupNoConnection.NoAdToShow")]
    [InlineData("NoAdsPopup.Title")]
    [InlineData("NoAdsPopup.Description1")]
    [InlineData("NoAdsPopup.Description2")]
    [InlineData("NoAdsPopup.Continue")]
    [InlineData("TermsOfUse.Title")]
    [InlineData("TermsOfUse.Description")]
    [InlineData("TermsOfUse.PrivacyPolicyText")]
    [InlineData("TermsOfUse.TermsOfServiceText")]
    [InlineData("TermsOfUse.Accept")]
    [InlineData("PopUpSettings.PrivacyPolicy")]
    [InlineData("PopUpSettings.AdPreferences")]
    [InlineData("PopUpSettings.TermsAndConditions")]
    [InlineData("SettingsScreen.EmailRecipient")]
    [InlineData("SettingsScreen.EmailSubject")]
    [InlineData("SettingsScreen.EmailBody")]
    [InlineData("Generic.GameName")]
    [InlineData("Generic.MoneyFormat")]
    [InlineData("SocialFollowPopup.Title")]
    [InlineData("SocialFollowPopup.Body")]
    public void SdkKeysAreInTheEnglishFile(string key)
    {
        using var w = new InterfaceWorld(registerCore: false);
        var texts = new TextManager();
        texts.InitializeInGame("en");
        // The fallback text stands for a missing key, so this catches absence only: wrong wording
        // in the file still passes.
        Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, texts.Get(key));
    }

    [Fact]
    public void TheBuiltInReminderHasItsTextsInTheEnglishFile()
    {
        using var w = new InterfaceWorld(registerCore: false);
        // The loader is registered ahead of the load that asks for these settings by path.
        VTFirebase.FirebaseScriptableObject.RegisterDefaultAssetLoader<VTFirebase.FirebaseGameSettings>();
        var settings = Resources.Load<VTFirebase.FirebaseGameSettings>("FirebaseConfigs/CoreSettings")!;
        var texts = new TextManager();
        texts.InitializeInGame("en");

        // Single fails on no message as well as on two, so adding a second built-in notification
        // means changing this test.
        var reminder = Assert.Single(settings.PushNotifications!.Messages!)!;
        Assert.Equal("daily_reminder", reminder.MessageId);
        // One day in milliseconds: 24 x 60 x 60 x 1000 = 86,400,000.
        Assert.Equal(86_400_000L, reminder.TimeMS);
        Assert.Equal("PushNotifications.Reminder.Title", reminder.Title);
        Assert.Equal("PushNotifications.Reminder.Message", reminder.Message);
        // Title and Message hold keys, not wording, so each still has to go through the
        // TextManager.
        Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, texts.Get(reminder.Title!));
        Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, texts.Get(reminder.Message!));
        Assert.True(settings.Rating!.Enabled);
        Assert.Equal(3, settings.Rating.ShowAfterXGames);
    }

    [Fact]
    public void EveryTextOfTheCorePopUpsIsInTheEnglishFile()
    {
        using var w = new InterfaceWorld(registerCore: false);
        var texts = new TextManager();
        texts.InitializeInGame("en_GB");
        // The regional code en_GB has to settle on plain "en", or the lookups below would not be
        // testing the English file.
        Assert.Equal("en", texts.GetCurrentLanguage());
        // Each pop-up name is joined to its elements with a dot, giving nine keys of the form
        // "PopUpInfo." plus the value of TITLE.
        var keys = new[]
        {
            ("PopUpInfo", new[] { PopUpInfo.TITLE, PopUpInfo.BODY, PopUpInfo.CLOSE }),
            ("PopupForceUpgrade", new[] { PopupForceUpgrade.TITLE, PopupForceUpgrade.BODY, PopupForceUpgrade.UPGRADE }),
            ("PopUpForceConnection", new[] { PopUpForceConnection.TITLE, PopUpForceConnection.BODY, PopUpForceConnection.WAITING }),
        };
        foreach (var (popup, elements) in keys)
            foreach (var element in elements)
                Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, texts.Get(popup + "." + element));
    }
}
