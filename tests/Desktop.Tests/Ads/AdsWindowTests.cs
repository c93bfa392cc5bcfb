using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Scenes;
using Merivane.TestSupport;
using VTAds.Ads;
using VTGameSettings;

namespace Merivane.Desktop.Tests.Ads;

/// <summary>
/// Once the ad manager has bound its providers and the game is up, shows the simulated interstitial, switches
/// banners on or opens a pop-up, and notes when.
/// </summary>
public sealed class AdShot : Behaviour
{
    public bool Banner;

    /// <summary>A pop-up template to open instead of an ad.</summary>
    public string? PopUpPath;

    /// <summary>The frame and the unscaled time at which the ad or pop-up was asked for; -1 before.</summary>
    public static int ShownFrame = -1;
    public static float ShownAt;

    /// <summary>The shown interstitial's close-button label at the last frame, the one the shot is taken of.</summary>
    public static string? LastCloseLabel;

    protected override void Awake()
    {
        LastCloseLabel = null;
        ShownFrame = -1;
        GameUp.Reset();
    }

    protected override void LateUpdate()
    {
        if (FakeAdsMediator.Agent.Interstitial?.CloseButton is { } close)
            LastCloseLabel = close.GetComponentInChildren<Merivane.Engine.UI.Text>()?.Value;
    }

    protected override void Start() => StartCoroutine(Run());

    System.Collections.IEnumerator Run()
    {
        AdsManager? manager = null;
        while (manager == null || !manager.IsBound || !GameUp.Now())
        {
            manager ??= FindObjectOfType<AdsManager>();
            yield return null;
        }
        if (PopUpPath != null)
        {
            var popup = VTCore.UI.PopUpBase.ShowPopup<VTCore.UI.PopUpBase>(PopUpPath);
            if (popup is VTAds.UI.IAdBreakPopup adBreak) adBreak.Initialise(() => { }, () => { });
            Shown();
            yield break;
        }
        if (Banner)
        {
            manager.EnableBannerAds(true);
            Shown();
            yield break;
        }
        AdsProviderBase? provider = null;
        while (provider == null || !provider.IsInterstitialReady())
        {
            provider = manager.GetProvidersInProject().FirstOrDefault(p => p.GetProviderName() == AdsProviderFakeAds.PROVIDER_NAME);
            yield return null;
        }
        provider.ShowInterstitial("screenshot", null);
        Shown();
    }

    static void Shown()
    {
        ShownFrame = Time.FrameCount;
        ShownAt = Time.UnscaledTime;
    }
}

[Collection(DisplayCollection.Name)]
public class AdsWindowTests
{
    /// <summary>
    /// Starts the game with the shot driver in its game scene and pictures the frame at which <paramref name="ready"/>
    /// first holds after the driver has shown its ad or pop-up.
    /// </summary>
    static DecodedImage Shoot(bool banner, string file, Func<bool> ready, string? popUpPath = null)
    {
        using var run = new WindowRun();
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
                // The real start-up runs (it creates and binds the ad manager); the game scene gets the shot driver.
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    var shot = new GameObject("Ad Shot").AddComponent<AdShot>();
                    shot.Banner = banner;
                    shot.PopUpPath = popUpPath;
                });
            },
        };
        run.AfterFrame = _ =>
        {
            if (AdShot.ShownFrame < 0 || !ready()) return;
            run.Save(file);
            run.Finish();
        };
        run.Run(options, 900);
        Assert.True(AdShot.ShownFrame >= 0, "the ad or pop-up was never shown");
        Assert.True(File.Exists(file), "the shown ad or pop-up was never ready for its picture");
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
        // Pictured shortly after it is shown, so the five-second close countdown is still running.
        var image = Shoot(false, file, () => Time.UnscaledTime - AdShot.ShownAt >= 1f);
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
        // Pictured a moment after the banner has been placed (it loads after being switched on).
        float? placedAt = null;
        var image = Shoot(true, file, () =>
        {
            if (placedAt == null && FakeAdsMediator.Agent.Banner?.Instance is { ActiveInHierarchy: true }) placedAt = Time.UnscaledTime;
            return Time.UnscaledTime - placedAt >= 0.5f;
        });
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
        // Once the card's entrance has played.
        var image = Shoot(false, file, () => Time.UnscaledTime - AdShot.ShownAt >= 1.2f, path);
        // The cream card sits in the middle of the screen.
        int cream = Matching(image, image.Width / 3, image.Height / 2 - 20, image.Width * 2 / 3, image.Height / 2 + 60, p => p.r > 230 && p.g > 225 && p.b > 200);
        Assert.True(cream > 500, $"no card in the middle ({cream})");
    }
}
