using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using V = Merivane.Game.Content.Prizes.RewardPopUpValues;

namespace Merivane.Game.Content.Prizes;

/// <summary>
/// What the reward pop-ups are made of: a root over a veil that fades in while its card pops up, a cream card with a
/// coloured ribbon, frosting and a title, and a glowing disc for the prize.
/// </summary>
public static class RewardPopUp
{
    public const string CardName = "Card";

    /// <summary>The root: a canvas group that fades, the veil, and intro and outro states (the intro also pops the card).</summary>
    public static RectTransform Root(GameObject root, string name)
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var intro = Fade(name + "Intro", "", 0f, 1f, V.FadeTime);
        var pop = new AnimationCurve(new Keyframe(0f, V.PopFrom), new Keyframe(V.PopTime * 0.65f, V.PopOvershoot), new Keyframe(V.PopTime, 1f));
        intro.SetCurve(CardName, AnimatedProperty.LocalScaleX, pop);
        intro.SetCurve(CardName, AnimatedProperty.LocalScaleY, pop);
        intro.Length = MathF.Max(V.FadeTime, V.PopTime);
        Animate(root, name, AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, intro, false), (PopUpBase.ANIM_OUTRO, Fade(name + "Outro", "", 1f, 0f, V.FadeTime), false));
        UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil, raycast: true);
        return rt;
    }

    static RectTransform Root(GameObject root) => ContentBuilder.Root(root);

    /// <summary>The card: a cream panel with a ribbon across its top, frosting running off it and the title on it.</summary>
    public static RectTransform Card(RectTransform parent, UiBox box, Color ribbon, Color ribbonDeep, string titleKey)
    {
        var card = UiKit.Node(CardName, parent, box.Position, box.Size);
        UiKit.Panel("Panel", card, Vector2.Zero, box.Size, UiPalette.Cream);
        var panel = (RectTransform)card.Find("Panel")!;
        float top = box.Size.Y / 2f;
        UiKit.Image(UiKit.Node("Ribbon", panel, new Vector2(0f, top - V.RibbonHeight / 2f), new Vector2(box.Size.X, V.RibbonHeight)), ribbon, UiArt.Rounded(V.RibbonCorner));
        UiKit.Drips("Frosting", panel, top - V.FrostingDrop, box.Size.X - V.FrostingInset, V.FrostingHeight, ribbon, V.FrostingDrips);
        Localise(UiKit.Title("Title", panel, new Vector2(0f, top - V.TitleDrop), new Vector2(box.Size.X - V.TitleInset, V.TitleHeight), Loc(titleKey),
            V.TitleFontSize, UiPalette.White, ribbonDeep), titleKey);
        return panel;
    }

    /// <summary>A prize's picture on a glowing disc with confetti about it; returns the picture.</summary>
    public static Image Prize(string name, Transform parent, Vector2 position, float size, Color glow, int confettiSeed)
    {
        var holder = UiKit.Node(name, parent, position, new Vector2(size * V.GlowOuter));
        UiKit.Sprinkles("Confetti", holder, Vector2.Zero, new Vector2(size * V.GlowOuter * 1.2f, size * V.GlowOuter), V.ConfettiCount, confettiSeed, size * V.GlowOuter * 0.9f);
        UiKit.Image(UiKit.Node("Glow", holder, Vector2.Zero, new Vector2(size * V.GlowOuter)), glow.WithAlpha(V.GlowAlpha), UiArt.Pill);
        UiKit.Image(UiKit.Node("Disc", holder, Vector2.Zero, new Vector2(size * V.GlowInner)), UiPalette.White, UiArt.Pill);
        var picture = UiKit.Image(UiKit.Node("Picture", holder, Vector2.Zero, new Vector2(size)), UiPalette.White);
        picture.PreserveAspect = true;
        return picture;
    }
}
