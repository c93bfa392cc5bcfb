using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Scenes;
using VTAds.Ads;
using VTGameSettings;

namespace Merivane.Desktop.Tests.Ads;

/// <summary>Once the ad manager has bound its providers, shows the simulated interstitial or switches banners on.</summary>
public sealed class AdShot : Behaviour
{
    public bool Banner;

    /// <summary>A pop-up template to open instead of an ad.</summary>
    public string? PopUpPath;

    /// <summary>The frame from which the interstitial is shown, so the shot catches its countdown.</summary>
    public int ShowFromFrame;

    /// <summary>The shown interstitial's close-button label at the last frame, the one the shot is taken of.</summary>
    public static string? LastCloseLabel;

    protected override void Awake() => LastCloseLabel = null;

    protected override void LateUpdate()
    {
        if (FakeAdsMediator.Agent.Interstitial?.CloseButton is { } close)
            LastCloseLabel = close.GetComponentInChildren<Merivane.Engine.UI.Text>()?.Value;
    }

    protected override void Start() => StartCoroutine(Run());

    System.Collections.IEnumerator Run()
    {
        AdsManager? manager = null;
        while (manager == null || !manager.IsBound)
        {
            manager = FindObjectOfType<AdsManager>();
            yield return null;
        }
        if (PopUpPath != null)
        {
            while (Time.FrameCount < ShowFromFrame) yield return null;
            var popup = VTCore.UI.PopUpBase.ShowPopup<VTCore.UI.PopUpBase>(PopUpPath);
            if (popup is VTAds.UI.IAdBreakPopup adBreak) adBreak.Initialise(() => { }, () => { });
            yield break;
        }
        if (Banner)
        {
            manager.EnableBannerAds(true);
            yield break;
        }
        while (Time.FrameCount < ShowFromFrame) yield return null;
        AdsProviderBase? provider = null;
        while (provider == null || !provider.IsInterstitialReady())
        {
            provider = manager.GetProvidersInProject().FirstOrDefault(p => p.GetProviderName() == AdsProviderFakeAds.PROVIDER_NAME);
            yield return null;
        }
        provider.ShowInterstitial("screenshot", null);
    }
}

[Collection(DisplayCollection.Name)]
public class AdsWindowTests
{
    static DecodedImage Shoot(bool banner, string file, int frames, string? popUpPath = null, int showLead = 150)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                GameEntry.Configure();
                // The real start-up runs (it creates and binds the ad manager); the game scene gets the shot driver.
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    var shot = new GameObject("Ad Shot").AddComponent<AdShot>();
                    shot.Banner = banner;
                    shot.PopUpPath = popUpPath;
                    shot.ShowFromFrame = frames - showLead;
                });
            },
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        var host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = frames, ScreenshotPath = file });
        try { host.Run(); }
        catch (DesktopWindowException e) { Skip.If(true, $"a window could not be opened here: {e.Message}"); }
        Assert.True(host.ScreenshotWritten, "the screenshot was not written");
        return ImageCodec.Load(file);
    }

    static int Matching(DecodedImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (match(image.PixelFromTop(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void A_simulated_interstitial_covers_the_game_with_its_countdown()
    {
        string file = Path.Combine(Path.GetTempPath(), "merivane-ads", "interstitial.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Shown shortly before the shot, so the five-second close countdown is still running.
        var image = Shoot(false, file, 600, showLead: 45);
        Assert.Contains(AdShot.LastCloseLabel, new[] { "1", "2", "3", "4", "5" });
        // The dark backdrop fills the corners; the blue advert fills the middle.
        int dark = Matching(image, 0, 0, image.Width, 60, p => p.r < 50 && p.g < 40 && p.b < 50);
        int advert = Matching(image, image.Width / 3, image.Height / 3, image.Width * 2 / 3, image.Height / 2, p => p.b > 200 && p.r < 170);
        Assert.True(dark > image.Width * 30 / 4 / 2, $"no full-screen backdrop ({dark})");
        Assert.True(advert > 1000, $"no advert in the middle ({advert})");
    }

    [SkippableFact]
    public void The_simulated_banner_sits_along_the_bottom_edge()
    {
        string file = Path.Combine(Path.GetTempPath(), "merivane-ads", "banner.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var image = Shoot(true, file, 600);
        int bottom = Matching(image, 0, image.Height - 12, image.Width, image.Height, p => p.b > 200 && p.r < 170 && p.g > 150);
        Assert.True(bottom > image.Width, $"no banner along the bottom ({bottom})");
    }

    [SkippableTheory]
    [InlineData(VTAds.UI.AdsContent.RewardAdBlockerPath, "blocker.png")]
    [InlineData(VTAds.UI.AdsContent.FullScreenAdBreakPath, "adbreak.png")]
    [InlineData(VTAds.UI.AdsContent.ClearAdsPath, "clearad.png")]
    public void Ad_pop_ups_open_as_cards_over_the_game(string path, string name)
    {
        string file = Path.Combine(Path.GetTempPath(), "merivane-ads", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var image = Shoot(false, file, 400, path);
        // The cream card sits in the middle of the screen.
        int cream = Matching(image, image.Width / 3, image.Height / 2 - 20, image.Width * 2 / 3, image.Height / 2 + 60, p => p.r > 230 && p.g > 225 && p.b > 200);
        Assert.True(cream > 500, $"no card in the middle ({cream})");
    }
}
