using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.UI;

/// <summary>
/// A banner for the publisher's page, loaded from the content server; hides itself when no publishing link is
/// configured and opens the link when pressed.
/// </summary>
public class PublishButton : BaseBehaviour
{
    const int Channel = (int)SharedSystems.Systems.CROSS_PROMOTION;
    public const string BANNER_CACHE_NAME = "PublishingBanner";

    /// <summary>
    /// Fetches a picture by address: (url, on success, on failure with the reason). The web-image cache plugs itself
    /// in here; without it the banner keeps the template's picture.
    /// </summary>
    public static Action<string, Action<Sprite>, Action<string>>? BannerLoader { get; set; }

    static PublishButton() => StaticReset.Register(() => BannerLoader = null);

    [SerializeField] Image? m_banner;
    string m_url = "";

    public Image? Banner { get => m_banner; set => m_banner = value; }

    public string Url => m_url;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnPublishPressed);

    protected override void Start()
    {
        var links = Vevuzari.GameSettings?.GetCoreSettings()?.Links;
        m_url = links?.PublishingLink ?? "";
        if (string.IsNullOrEmpty(m_url))
        {
            GameObject.SetActive(false);
            return;
        }
        string? bannerPath = links?.PublishingBannerURI;
        if (string.IsNullOrEmpty(bannerPath)) return;
        string imageUrl = NetworkEndpointSettings.Join(NetworkEndpointSettings.Current.ContentServerUrl, bannerPath);
        if (imageUrl.Length == 0)
        {
            LoadFailed("no content server is configured");
            return;
        }
        Debugger.Log("LoadImage() imageUrl: " + imageUrl, Channel, Debugger.Colour.WHITE);
        var loader = BannerLoader;
        if (loader == null)
        {
            LoadFailed("there is no web-image cache");
            return;
        }
        loader(imageUrl, ShowBanner, LoadFailed);
    }

    void ShowBanner(Sprite sprite)
    {
        if (this && m_banner != null) m_banner.Sprite = sprite;
    }

    static void LoadFailed(string reason) =>
        Debugger.Log("LoadImage() failed for: publishing banner ad, reason: " + reason, Channel, Debugger.Colour.WHITE);

    /// <summary>Opens the publishing link as the settings give it now.</summary>
    public void OnPublishPressed()
    {
        string link = Vevuzari.GameSettings?.GetCoreSettings()?.Links?.PublishingLink ?? m_url;
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }
}
