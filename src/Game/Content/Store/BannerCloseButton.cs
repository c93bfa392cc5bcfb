using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTAds.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;

namespace Merivane.Game.Content.Store;

/// <summary>
/// The little close button at the banner's top-right corner, on a canvas of the game scene just above its screens
/// (pop-ups of the core canvas cover it). It shows only until no-ads is owned.
/// </summary>
public static class BannerCloseButton
{
    public const string CanvasName = "BannerCloseCanvas";
    public const string ButtonName = "BannerCloseButton";
    public const int SortingOrder = 1;
    public const float Size = 84f;

    public static TryCloseBannerPopUp Build()
    {
        var canvasObject = new GameObject(CanvasName, typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvasObject.AddComponent<CanvasScaler>();

        var rootRt = UiKit.Stretch("BannerClose", canvasObject.Transform);
        rootRt.GameObject.AddComponent<PurchasedNoAdsControlsActive>().NoAdsWillTurnOff = true;
        // As tall as the banner, so the button sits on its top edge.
        var strip = UiKit.Node("BannerStrip", rootRt, Vector2.Zero, new Vector2(0f, 0f));
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.AnchoredPosition = Vector2.Zero;
        strip.GameObject.AddComponent<BannerHeightFitter>();
        var control = strip.GameObject.AddComponent<TryCloseBannerPopUp>();

        var button = Anchored(ButtonName, strip, new Vector2(1f, 1f), new Vector2(-Size * 0.5f - 12f, Size * 0.5f + 8f), new Vector2(Size));
        UiKit.Shadow("Shadow", button, Vector2.Zero, new Vector2(Size), 16f, 8f);
        var face = UiKit.Image(UiKit.Node("Face", button, Vector2.Zero, new Vector2(Size)), UiPalette.White, UiArt.Pill, raycast: true);
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = UiKit.Node("Cross", face.Transform, Vector2.Zero, new Vector2(Size * 0.5f, 10f));
            bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            UiKit.Image(bar, UiPalette.Cocoa, UiArt.Pill);
        }
        var press = face.GameObject.AddComponent<Button>();
        press.TargetGraphic = face;
        press.PressScale = UiKit.ButtonPressScale;
        ButtonHandler.Bind(press, control, nameof(TryCloseBannerPopUp.OnTryCloseBanner));
        control.CloseButtonRootRect = button;
        return control;
    }
}
