/*
 * Supplies the social feed with its feedback catalogue and with the hidden comment object that
 * displays one entry from it. Register ties BuildData to DATA_PATH, and BuildCommentWidget loads
 * from the same path, so the two must agree on that key. If the load gives null, the widget builds
 * its own catalogue, so it has data even without a registration. The numbers and names come from
 * SocialFeedValues.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.SocialFeedValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The social feed: its catalogue of commenters, faces and captions, and the comment that shows one of them.</summary>
public static class SocialFeedContent
{
    public const string DATA_PATH = "Configs/FakeSocialMediaData";

    public static void Register() => Resources.Register(DATA_PATH, () => BuildData());

    public static FakeSocialMediaData BuildData()
    {
        var data = DataAsset.CreateInstance<FakeSocialMediaData>();
        data.Name = "FakeSocialMediaData";
        data.fakeUsernames.AddRange(V.Usernames);
        data.goodFeedback = Group(V.Good, "GoodCaption.String");
        data.averageFeedback = Group(V.Average, "AverageCaption.String");
        data.badFeedback = Group(V.Bad, "BadCaption.String");
        return data;
    }

    /// <summary>
    /// Expands a first index and a count into consecutive face indices: the average group's (48,
    /// 16, 10) gives faces 48 to 63 and 10 captions. With the present values good takes 0 to 23 and
    /// bad 24 to 47, so no face belongs to two groups.
    /// </summary>
    static FakeSocialMediaData.FeedbackGroup Group((int First, int Count, int Captions) faces, string localeKey) => new()
    {
        feedbackEmojis = Enumerable.Range(faces.First, faces.Count).ToList(),
        localeKey = localeKey,
        numberOfLocalisedCaptions = faces.Captions,
    };

    /// <summary>The comment template: a rounded bubble with the commenter's face, name and caption, hidden until the feed copies it.</summary>
    public static InstagramFeedWidget BuildCommentWidget(Transform parent)
    {
        var rt = UiKit.Node("InstagramFeedWidget", parent, Vector2.Zero, V.WidgetSize);
        // The intro's alpha curve addresses a CanvasGroup on the root itself (empty path), so the
        // group has to sit here and not on the bubble.
        rt.GameObject.AddComponent<CanvasGroup>();
        var bubble = UiKit.Node("Bubble", rt, Vector2.Zero, V.WidgetSize);
        UiKit.Image(bubble, UiPalette.White.WithAlpha(V.BubbleAlpha), UiArt.Rounded(V.BubbleCorner));
        var emojiRt = UiKit.Node("Emoji", rt, V.Emoji.Position, V.Emoji.Size);
        var emoji = UiKit.Image(emojiRt, UiPalette.White);
        emoji.PreserveAspect = true;
        var user = UiKit.Label("Username", rt, V.Username.Position, V.Username.Size, "", V.UsernameFontSize, UiPalette.StrawberryDeep, TextAnchor.MiddleLeft, true);
        var caption = UiKit.Label("Caption", rt, V.Caption.Position, V.Caption.Size, "", V.CaptionFontSize, UiPalette.Cocoa, TextAnchor.MiddleLeft);
        var limiter = bubble.GameObject.AddComponent<InstagramFeedCommentWidthLimiter>();
        limiter.RectTransform = bubble;
        limiter.LayoutElement = bubble.GameObject.AddComponent<LayoutElement>();

        var widget = rt.GameObject.AddComponent<InstagramFeedWidget>();
        widget.UsernameText = user;
        widget.CaptionText = caption;
        widget.EmojiImage = emoji;
        // The face indices in the catalogue refer to cells of this sheet, so the sheet's order and
        // the ranges in SocialFeedValues must change together.
        widget.EmojiSheet = EmojiSheet.Texture;
        widget.Data = Resources.Load<FakeSocialMediaData>(DATA_PATH) ?? BuildData();

        var intro = Pop("CommentIntro", "", V.IntroFrom, 1f, V.IntroTime);
        // Alpha is full at 0.15 s, halfway through the 0.3 s pop, so the emoji effect at 0.2 s
        // starts on an opaque comment.
        intro.SetCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, 0f, V.IntroFadeTime, 1f));
        intro.AddEvent(V.EmojiEffectAt, nameof(InstagramFeedWidget.AnimCallbackPlayEmojiVFX));
        var outro = Fade("CommentOutro", "", 1f, 0f, V.OutroTime);
        // The event sits at the fade's last moment, 0.3 s; an earlier time would remove the
        // comment while it can still be seen.
        outro.AddEvent(V.OutroTime, nameof(InstagramFeedWidget.AnimCallbackDestroy));
        var complete = Pop("CommentLevelComplete", "", V.LevelCompleteFrom, 1f, V.LevelCompleteTime);
        widget.Animator = Animate(rt.GameObject, "InstagramFeedWidget", AnimatorUpdateMode.UnscaledTime,
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO, intro, false),
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO, outro, false),
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_LEVELCOMPLETESCREEN, complete, false));
        // Switched off last, once every reference and the animator are in place; a copy has to be
        // activated before it shows.
        rt.GameObject.SetActive(false);
        return widget;
    }
}
