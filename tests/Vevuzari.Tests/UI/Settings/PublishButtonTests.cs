/*
 * Checks a button that advertises a publishing link: it hides without a link, loads its banner
 * through a replaceable loader and opens the link when pressed. Each test fills in the link
 * settings and, where needed, the content server and BannerLoader before calling Make, because the
 * button acts on them during the frame that Make steps.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using VevuzariTests.Services.Audio;

namespace VevuzariTests.UI.Settings;

public class PublishButtonTests
{
    static PublishButton Make(AudioWorld w, out Image banner)
    {
        var go = new GameObject("Publish", typeof(RectTransform));
        banner = go.AddComponent<Image>();
        go.AddComponent<Button>();
        var button = go.AddComponent<PublishButton>();
        // Assigned before the step, so the button has its image by its first frame.
        button.Banner = banner;
        w.Core.Host.Step();
        return button;
    }

    [Fact]
    public void WithoutAPublishingLinkTheButtonHidesItself()
    {
        using var w = new AudioWorld();
        w.Core.Settings.Links!.PublishingLink = "";
        var button = Make(w, out _);
        Assert.False(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBannerComesFromTheContentServerAndAPressOpensTheCurrentLink()
    {
        using var w = new AudioWorld();
        w.Core.Settings.Links!.PublishingLink = "https://example.org/studio";
        w.Core.Settings.Links.PublishingBannerURI = "/banners/studio.png";
        VTCore.NetworkEndpointSettings.Current = new VTCore.NetworkEndpointSettings { ContentServerUrl = "https://cdn.example.org/" };
        var asked = new List<string>();
        var picture = Sprite.CreateSolid();
        PublishButton.BannerLoader = (url, done, _) =>
        {
            asked.Add(url);
            done(picture);
        };

        var button = Make(w, out var banner);

        Assert.True(button.GameObject.ActiveSelf);
        // The server address ends in a slash and the banner path starts with one, yet the joined
        // address must hold just one. The failure test below uses a server address without the
        // slash.
        Assert.Equal("https://cdn.example.org/banners/studio.png", Assert.Single(asked));
        Assert.Same(picture, banner.Sprite);
        // Changed after the button was built, to prove that the link is read at the press and not
        // kept from start-up.
        w.Core.Settings.Links.PublishingLink = "https://example.org/next";
        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("https://example.org/next", Application.OpenedUrls[^1]);
    }

    [Fact]
    public void AFailedBannerLoadIsLoggedAndTheButtonStays()
    {
        using var w = new AudioWorld();
        w.Core.Settings.Links!.PublishingLink = "https://example.org/studio";
        w.Core.Settings.Links.PublishingBannerURI = "/banners/studio.png";
        VTCore.NetworkEndpointSettings.Current = new VTCore.NetworkEndpointSettings { ContentServerUrl = "https://cdn.example.org" };
        // Fails at once with a reason, which must end up in the log line while the button stays
        // usable without its banner.
        PublishButton.BannerLoader = (_, _, failed) => failed("404");
        var button = Make(w, out _);
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal(1, w.Core.Analytics.Log.Count("LoadImage() failed for: publishing banner ad, reason: 404"));
    }
}
