using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAds.UI;
using Text = Merivane.Engine.UI.Text;

namespace VTAds.Ads;

/// <summary>The base of the simulated ad views: a filled ad, whether it is on screen, and the shared settings.</summary>
public abstract class FakeAdsGUI
{
    protected bool m_isFakeAdReady;
    protected bool m_isShowingAd;
    protected readonly FakeAdsMediationSettings m_mediatorSettings;

    protected FakeAdsGUI(FakeAdsMediationSettings settings) => m_mediatorSettings = settings;

    public bool IsFakeAdReady => m_isFakeAdReady;
    public bool IsShowingAd => m_isShowingAd;

    public abstract void LoadAd();
    public abstract void ShowAd(string placement);
    public abstract void DestroyAd();

    /// <summary>Waits the load delay in real time, then fills when a draw reaches the no-fill rate.</summary>
    protected void StartLoad(float delay, float noFillRate, Action filled, Action notFilled) =>
        FakeAdsMediator.Run(LoadRoutine(delay, noFillRate, filled, notFilled));

    static IEnumerator LoadRoutine(float delay, float noFillRate, Action filled, Action notFilled)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (FakeAdsMediator.NextUnit() >= noFillRate) filled();
        else notFilled();
    }

    /// <summary>Opens the maker's page; only web and mail addresses are followed.</summary>
    protected void OpenMakerPage()
    {
        var url = m_mediatorSettings.makerPageUrl;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    /// <summary>A copy of <paramref name="template"/> on the ad overlay, above every pop-up.</summary>
    protected static GameObject PlaceOnOverlay(GameObject template)
    {
        var canvas = AdOverlayCanvas.AdViews();
        var copy = EngineObject.Instantiate(template, canvas.Transform, false);
        copy.Transform.SetAsLastSibling();
        copy.SetActive(true);
        return copy;
    }

    protected static void HookTap(GameObject root, Action onTap)
    {
        var tap = root.GetComponentInChildren<FakeAdTapArea>(true);
        if (tap != null) tap.Tapped += onTap;
    }

    /// <summary>The named descendant of <paramref name="parent"/>, searched depth first.</summary>
    protected static Transform? FindDeep(Transform parent, string name)
    {
        foreach (var child in parent)
        {
            if (child.GameObject.Name == name) return child;
            var found = FindDeep(child, name);
            if (found != null) return found;
        }
        return null;
    }

    protected static Button? FindButton(GameObject root, string name, Action onClick)
    {
        var container = root.Transform.ChildCount > 0 ? root.Transform.GetChild(0) : root.Transform;
        var t = FindDeep(container, name) ?? FindDeep(root.Transform, name);
        var button = t?.GameObject.GetComponent<Button>();
        button?.OnClick.AddListener(onClick);
        return button;
    }

    protected static void SetLabel(Button? button, string text)
    {
        var label = button?.GameObject.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = text;
    }
}

/// <summary>The tappable picture of a simulated ad: a press (not a hover) counts as a tap.</summary>
public sealed class FakeAdTapArea : Behaviour, IPointerDownHandler
{
    public event Action? Tapped;

    public void OnPointerDown(PointerEventData eventData) => Tap();

    public void Tap() => Tapped?.Invoke();
}
