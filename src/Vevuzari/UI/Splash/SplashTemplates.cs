using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using VTLocalisation.Localisation;

namespace VTCore.Loading;

/// <summary>The templates of the splash pop-up and the loading screen that the boot scene hands to the loading gate.</summary>
public static class SplashTemplates
{
    public const string SplashName = "SplashScreen";
    public const string LoadingScreenName = "LoadingScreen";

    /// <summary>A cream page with the logo in its middle; the logo fades in, holds and fades out.</summary>
    public static GameObject CreateSplash() => Template.Create(SplashName, root =>
    {
        var rt = (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;

        SplashParts.Image(SplashParts.Stretch("Background", root.Transform), SplashParts.Cream,
            SplashParts.VerticalGradient(SplashParts.Blush, SplashParts.Cream));
        var logo = SplashParts.Image(SplashParts.Rect("Logo", root.Transform, new Vector2(0, 90), new Vector2(560, 560)),
            SplashParts.White, Sprite.Create(SplashParts.LogoTexture()));
        logo.RaycastTarget = false;
        logo.PreserveAspect = true;

        var splash = root.AddComponent<SplashScreenUI>();
        splash.Logo = logo;
        splash.Curve = new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.75f, 1f), new Keyframe(1f, 0f));
    });

    /// <summary>
    /// The game's name over the logo, a rounded progress bar and the loading text. It carries a canvas of its own at
    /// <paramref name="sortingOrder"/>, so that it stays under the pop-ups of the core canvas it is created on.
    /// </summary>
    public static GameObject CreateLoadingScreen(int sortingOrder, string title) => Template.Create(LoadingScreenName, root =>
    {
        var rt = (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;

        SplashParts.Image(SplashParts.Stretch("Background", root.Transform), SplashParts.Cream,
            SplashParts.VerticalGradient(SplashParts.Mint, SplashParts.Blush));

        var titleLabel = SplashParts.Label(SplashParts.Rect("Title", root.Transform, new Vector2(0, 600), new Vector2(1000, 220)),
            title, 150, SplashParts.Cocoa, true);
        titleLabel.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var badge = SplashParts.Image(SplashParts.Rect("Logo", root.Transform, new Vector2(0, 90), new Vector2(460, 460)),
            SplashParts.White, Sprite.Create(SplashParts.LogoTexture()));
        badge.RaycastTarget = false;
        badge.PreserveAspect = true;

        var track = SplashParts.Image(SplashParts.Rect("ProgressTrack", root.Transform, new Vector2(0, -520), new Vector2(720, 56)),
            new Color(1f, 1f, 1f, 0.75f), Sprite.CreateRounded(28));
        track.RaycastTarget = false;
        var fill = SplashParts.Image(SplashParts.Rect("ProgressFill", track.Transform, Vector2.Zero, new Vector2(700, 40)),
            SplashParts.Rose, Sprite.CreateRounded(20));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;

        var text = SplashParts.Label(SplashParts.Rect("LoadingText", root.Transform, new Vector2(0, -630), new Vector2(1000, 100)),
            "Loading...", 52, SplashParts.Cocoa);
        var wrapper = text.GameObject.AddComponent<UITextWrapper>();
        wrapper.SetTextComponent(text);

        var screen = root.AddComponent<LoadingScreen>();
        screen.LoadingText = wrapper;
        screen.ProgressFill = fill;
    });
}
