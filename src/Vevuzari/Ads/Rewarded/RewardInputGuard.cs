using Merivane.Engine;
using Merivane.Engine.UI;
using VTAds.UI;

namespace VTAds.Ads;

/// <summary>An invisible full-screen catcher that keeps taps from the game while a rewarded request waits for its result.</summary>
public sealed class RewardInputGuard : Behaviour
{
    /// <summary>A new guard on its own canvas under the pop-up layer.</summary>
    public static RewardInputGuard Create()
    {
        var canvas = AdOverlayCanvas.Create("RewardInputGuard", AdOverlayCanvas.InputGuardSortingOrder);
        var root = canvas.Transform.Root.GameObject;
        var catcher = new GameObject("Catcher", typeof(RectTransform));
        var rect = (RectTransform)catcher.Transform;
        rect.SetParent(canvas.Transform, false);
        AdOverlayCanvas.Fill(rect);
        var image = catcher.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = true;
        return root.AddComponent<RewardInputGuard>();
    }
}
