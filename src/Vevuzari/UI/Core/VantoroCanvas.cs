using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Debugging;
using VTCore.Events;
using EngineScreen = Merivane.Engine.Screen;
using Image = Merivane.Engine.UI.Image;

namespace VTCore.UI;

/// <summary>
/// Safe-area fitting shared by the canvas and the rectangle scaler: the safe area, widened to the screen's edge on
/// every side that does not keep out of its unsafe strip, then raised by the banners' height when asked.
/// </summary>
static class SafeAreaFit
{
    public static bool TryCompute(bool top, bool bottom, bool left, bool right, bool adjustToBanners, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        anchorMin = anchorMax = default;
        float screenWidth = EngineScreen.Width, screenHeight = EngineScreen.Height;
        var safe = EngineScreen.SafeArea;
        if (screenHeight == 0f || screenWidth == 0f || float.IsNaN(safe.Y)) return false;
        float x = safe.X, y = safe.Y, width = safe.Width, height = safe.Height;
        if (!top) height += screenHeight - (safe.Height + safe.Y);
        if (!bottom)
        {
            y -= safe.Y;
            height += safe.Y;
        }
        if (!left)
        {
            x -= safe.X;
            width += safe.X;
        }
        if (!right) width += screenWidth - (safe.Width + safe.X);
        if (adjustToBanners)
        {
            float banners = Vevuzari.Ads?.GetBannersHeight() ?? 0f;
            y += banners;
            height -= banners;
        }
        anchorMin = new Vector2(x / screenWidth, y / screenHeight);
        anchorMax = new Vector2((x + width) / screenWidth, (y + height) / screenHeight);
        return true;
    }

    /// <summary>True when the screen or its safe area changed since the last call.</summary>
    public static bool ScreenChanged(ref (int w, int h, Rect safe) seen)
    {
        var now = (EngineScreen.Width, EngineScreen.Height, EngineScreen.SafeArea);
        if (now == seen) return false;
        seen = now;
        return true;
    }
}

/// <summary>
/// Placed on each canvas of a scene: fits the canvas to the screen's safe area, can keep the bottom free for
/// banners, and registers the gameplay canvas with the core interface (which lets start-up loading complete).
/// </summary>
public class VantoroCanvas : Behaviour
{
    [SerializeField] Canvas? m_canvas;
    [SerializeField] Image? m_backgroundImage;
    [SerializeField] Sprite? m_bgSprite;
    [SerializeField] bool m_useTopSafeArea = true;
    [SerializeField] bool m_useBottomSafeArea = true;
    [SerializeField] bool m_useLeftSafeArea = true;
    [SerializeField] bool m_useRightSafeArea = true;
    [SerializeField] bool m_adjustBottomToBanners;
    [SerializeField] bool m_adjustToBannersDynamically;
    [SerializeField] bool m_isGameplayCanvas;

    RectTransform? m_rect;
    bool m_waitingForSdk;
    (int, int, Rect) m_seenScreen;

    /// <summary>The canvas whose rectangle is fitted (for the root canvas of a screen, a nested canvas inside it).</summary>
    public Canvas? Canvas { get => m_canvas; set => m_canvas = value; }
    public Image? BackgroundImage { get => m_backgroundImage; set => m_backgroundImage = value; }
    public Sprite? BackgroundSprite { get => m_bgSprite; set => m_bgSprite = value; }
    public bool UseTopSafeArea { get => m_useTopSafeArea; set => m_useTopSafeArea = value; }
    public bool UseBottomSafeArea { get => m_useBottomSafeArea; set => m_useBottomSafeArea = value; }
    public bool UseLeftSafeArea { get => m_useLeftSafeArea; set => m_useLeftSafeArea = value; }
    public bool UseRightSafeArea { get => m_useRightSafeArea; set => m_useRightSafeArea = value; }
    public bool AdjustBottomToBanners { get => m_adjustBottomToBanners; set => m_adjustBottomToBanners = value; }
    public bool AdjustToBannersDynamically { get => m_adjustToBannersDynamically; set => m_adjustToBannersDynamically = value; }
    public bool IsGameplayCanvas { get => m_isGameplayCanvas; set => m_isGameplayCanvas = value; }

    protected override void Awake()
    {
        if (m_canvas == null) Debugger.Error("VantoroCanvas - Canvas is not set");
        else m_rect = m_canvas.RectTransform;

        if (m_isGameplayCanvas)
        {
            if (Vevuzari.Core != null) Vevuzari.Core.SetGameplayCanvas(m_canvas);
            else
            {
                Debugger.Log("Delaying gameplay canvas setup until splash screen ends", (int)SharedSystems.Systems.CORE, Debugger.Colour.WHITE);
                m_waitingForSdk = true;
                CoreEvents.OnSdkInitialised += SetGameplayCanvas;
            }
        }

        if (m_backgroundImage != null)
        {
            if (m_bgSprite != null) m_backgroundImage.Sprite = m_bgSprite;
            else m_backgroundImage.GameObject.SetActive(false);
        }
    }

    protected override void Start() => UpdateSafeArea();

    // The safe area moves when the device turns or the window changes size.
    protected override void Update()
    {
        if (SafeAreaFit.ScreenChanged(ref m_seenScreen)) UpdateSafeArea();
    }

    /// <summary>Registers this canvas as the gameplay canvas.</summary>
    public void SetGameplayCanvas()
    {
        if (m_waitingForSdk)
        {
            m_waitingForSdk = false;
            CoreEvents.OnSdkInitialised -= SetGameplayCanvas;
        }
        Vevuzari.Core?.SetGameplayCanvas(m_canvas);
    }

    /// <summary>Re-fits the rectangle; the ad layer calls it when banners are shown or hidden.</summary>
    public void UpdateSafeArea()
    {
        if (m_rect == null) return;
        if (!SafeAreaFit.TryCompute(m_useTopSafeArea, m_useBottomSafeArea, m_useLeftSafeArea, m_useRightSafeArea, ShouldAdjustToBanners(),
                out var min, out var max)) return;
        m_rect.AnchorMin = min;
        m_rect.AnchorMax = max;
    }

    /// <summary>Banners get room only when the bottom also keeps out of the unsafe strip.</summary>
    public bool ShouldAdjustToBanners()
    {
        if (!m_adjustBottomToBanners || !m_useBottomSafeArea) return false;
        return !m_adjustToBannersDynamically || (Vevuzari.Ads?.GetBannerAdsEnabled() ?? false);
    }

    protected override void OnDestroy()
    {
        if (m_waitingForSdk) CoreEvents.OnSdkInitialised -= SetGameplayCanvas;
    }
}

/// <summary>The safe-area fitting of <see cref="VantoroCanvas"/> for any interface rectangle.</summary>
public class ScreenSafeAreaScaler : Behaviour
{
    [SerializeField] bool m_useTopSafeArea = true;
    [SerializeField] bool m_useBottomSafeArea = true;
    [SerializeField] bool m_useLeftSafeArea = true;
    [SerializeField] bool m_useRightSafeArea = true;
    [SerializeField] bool m_adjustBottomToBanners;
    [SerializeField] bool m_adjustToBannersDynamically;

    (int, int, Rect) m_seenScreen;

    public bool UseTopSafeArea { get => m_useTopSafeArea; set => m_useTopSafeArea = value; }
    public bool UseBottomSafeArea { get => m_useBottomSafeArea; set => m_useBottomSafeArea = value; }
    public bool UseLeftSafeArea { get => m_useLeftSafeArea; set => m_useLeftSafeArea = value; }
    public bool UseRightSafeArea { get => m_useRightSafeArea; set => m_useRightSafeArea = value; }
    public bool AdjustBottomToBanners { get => m_adjustBottomToBanners; set => m_adjustBottomToBanners = value; }
    public bool AdjustToBannersDynamically { get => m_adjustToBannersDynamically; set => m_adjustToBannersDynamically = value; }

    protected override void Start() => UpdateSafeArea();

    protected override void Update()
    {
        if (SafeAreaFit.ScreenChanged(ref m_seenScreen)) UpdateSafeArea();
    }

    public void UpdateSafeArea()
    {
        if (Transform is not RectTransform rect)
        {
            Debugger.Error("ScreenSafeAreaScaler - " + Name + " has no interface rectangle");
            return;
        }
        if (!SafeAreaFit.TryCompute(m_useTopSafeArea, m_useBottomSafeArea, m_useLeftSafeArea, m_useRightSafeArea, ShouldAdjustToBanners(),
                out var min, out var max)) return;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    /// <summary>Unlike the canvas, the banners get room whatever the bottom safe-area setting.</summary>
    public bool ShouldAdjustToBanners()
    {
        if (!m_adjustBottomToBanners) return false;
        return !m_adjustToBannersDynamically || (Vevuzari.Ads?.GetBannerAdsEnabled() ?? false);
    }
}
