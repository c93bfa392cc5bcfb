using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;

namespace VTAds.UI;

/// <summary>
/// Screen-space canvases that draw above every pop-up layer: simulated ad views must cover the clear-ad pop-up
/// (otherwise closing it would pay a rewarded video nobody watched), and the rewarded input guard sits just under the
/// pop-up canvas so the blocker and the clear-ad pop-up stay usable.
/// </summary>
public static class AdOverlayCanvas
{
    /// <summary>Above the core pop-up canvas and anything the game adds over it.</summary>
    public const int AdViewSortingOrder = 30000;

    /// <summary>Over the game and its gameplay canvas, under the core pop-up canvas.</summary>
    public const int InputGuardSortingOrder = CoreCanvasBuilder.CoreSortingOrder - 1;

    static Canvas? s_adViews;

    static AdOverlayCanvas() => StaticReset.Register(() => s_adViews = null);

    /// <summary>The canvas of the simulated ad views, made on first use and kept across scenes.</summary>
    public static Canvas AdViews()
    {
        if (s_adViews != null && s_adViews) return s_adViews;
        s_adViews = Create("FakeAdsCanvas", AdViewSortingOrder);
        EngineObject.DontDestroyOnLoad(s_adViews.Transform.Root.GameObject);
        return s_adViews;
    }

    /// <summary>A new root canvas at <paramref name="sortingOrder"/> laid out like the kit's canvases; returns its full-screen content canvas.</summary>
    public static Canvas Create(string name, int sortingOrder) => CoreCanvasBuilder.Create(name, sortingOrder);

    /// <summary>Stretches <paramref name="rect"/> over its parent.</summary>
    public static void Fill(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
