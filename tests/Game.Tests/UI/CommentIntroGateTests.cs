/*
 * Checks when a comment feed accepts a new comment, by running real animation clips on a headless
 * host. NewFeed builds a comment template and a feed that uses it. The tests then send comments,
 * step time and read ActiveComments and CanAddComment. They cover an intro that finishes, one that
 * cannot play and one cut short by removal.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.UI;

/// <summary>The feed takes one comment at a time: a comment asked for while another enters is dropped, never queued,
/// and the feed opens again however the entering comment's intro ends.</summary>
public sealed class CommentIntroGateTests : IDisposable
{
    /// <summary>
    /// The tests reckon their waits from this length, so it has to match the intro clip built in
    /// NewFeed.
    /// </summary>
    const float IntroTime = 0.3f;
    readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A feed whose comment template plays a real intro clip, or has an animator without the intro state.</summary>
    FakeInstaFeed NewFeed(bool withIntro)
    {
        var template = new GameObject("Comment", typeof(RectTransform));
        template.AddComponent<CanvasGroup>();
        var widget = template.AddComponent<InstagramFeedWidget>();
        var data = DataAsset.CreateInstance<FakeSocialMediaData>();
        data.fakeUsernames.Add("sugarfan");
        data.goodFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = { 5 }, localeKey = "GoodCaption.String", numberOfLocalisedCaptions = 11 };
        data.badFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = { 40 }, localeKey = "BadCaption.String", numberOfLocalisedCaptions = 10 };
        widget.Data = data;
        var outro = ContentBuilder.Fade("Out", "", 1f, 0f, 0.2f);
        // The event fires at the clip's end and destroys the comment. Without it a removed comment
        // would outlive its outro.
        outro.AddEvent(0.2f, nameof(InstagramFeedWidget.AnimCallbackDestroy));
        // The two animators differ only in the intro state. Both keep the outro, so removal works
        // the same way in either.
        widget.Animator = withIntro
            ? ContentBuilder.Animate(template, "Comment", AnimatorUpdateMode.UnscaledTime,
                (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO, ContentBuilder.Fade("In", "", 0f, 1f, IntroTime), false),
                (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO, outro, false))
            : ContentBuilder.Animate(template, "Comment", AnimatorUpdateMode.UnscaledTime,
                (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO, outro, false));
        // Only the template is switched off, so that it does not play as a comment itself when the
        // host steps.
        template.SetActive(false);

        var feed = new GameObject("Feed", typeof(RectTransform)).AddComponent<FakeInstaFeed>();
        feed.Widget = widget;
        m_world.Host.Step();
        return feed;
    }

    [Fact]
    public void ACommentAskedForDuringAnIntroIsDroppedAndTheNextAfterItIsTaken()
    {
        var feed = NewFeed(withIntro: true);
        feed.SendNewCommentToStack(3);
        // 0.15 s into a 0.3 s intro, so the first comment is still entering when the second is
        // asked for.
        m_world.Host.RunSeconds(IntroTime / 2);
        feed.SendNewCommentToStack(1);
        Assert.Single(feed.ActiveComments);
        Assert.False(feed.CanAddComment);

        // Brings the total to 0.45 s, past the intro's end.
        m_world.Host.RunSeconds(IntroTime);
        Assert.True(feed.CanAddComment);
        feed.SendNewCommentToStack(1);
        // A queued request would have made this 3, 1, 1. The single 1 is the comment sent after
        // the feed reopened.
        Assert.Equal(new[] { 3, 1 }, feed.ActiveComments.Select(c => c.Stars));
    }

    [Fact]
    public void AnIntroTheAnimatorRefusesLeavesTheFeedOpen()
    {
        var feed = NewFeed(withIntro: false);
        // Sent with no step in between: if the feed closed to wait for an intro that never plays,
        // only the first would get in.
        for (int i = 0; i < 3; i++) feed.SendNewCommentToStack(3);
        Assert.Equal(3, feed.ActiveComments.Count);
        Assert.True(feed.CanAddComment);
    }

    [Theory]
    [InlineData(false)] // the level's last stage clears the stack while the newest comment enters
    [InlineData(true)]  // the comment is taken away directly
    public void ACommentRemovedDuringItsIntroReopensTheFeed(bool direct)
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        // Toppings is the level's only step, so ending that stage ends the last one. The level
        // must be current before the event is sent.
        level.steps.Add(new LevelStepToppings());
        LevelManager.Instance!.CurrentLevel = level;
        var feed = NewFeed(withIntro: true);
        feed.SendNewCommentToStack(3);
        // One step lets the intro begin without letting it finish.
        m_world.Host.Step();
        var entering = feed.ActiveComments[0];

        if (direct) feed.RemoveComment(entering);
        else GameplayEvents.SendEndStageEvent(StageType.TOPPINGS);
        // The comment leaves the list at once, while its object lives on until the outro is over.
        Assert.Empty(feed.ActiveComments);
        m_world.Host.RunSeconds(1f);
        // The variable still holds a reference. The engine object's conversion to bool gives false
        // once it has been destroyed.
        Assert.False(entering); // its outro ran and destroyed it

        feed.SendNewCommentToStack(1);
        Assert.Single(feed.ActiveComments);
        // One star marks this as the new comment and not the removed one, which had three.
        Assert.Equal(1, feed.ActiveComments[0].Stars);
    }
}
