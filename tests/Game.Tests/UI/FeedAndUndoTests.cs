/*
 * Checks the social feed's comment stack and the undo button by driving them in a headless UI
 * world. The feed tests build a template comment with fixed data, send comments, run the host
 * forward and read back the feed's active list and the comments' positions. The undo tests put a
 * one-step level in the level manager, create the button, then send gameplay events or press it
 * and look at its visibility, tween and undo count. Reward videos are answered by a handler set in
 * the constructor. In both classes the UI world must exist before objects are created, and it is
 * disposed after each test.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTAds.Ads;

namespace Merivane.Game.Tests.UI;

public sealed class FakeInstaFeedTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own world.
    /// </summary>
    readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a feed around a hand-made comment template. The one username and the one emoji per
    /// mood leave the picks a single outcome, so tests can assert exact values. Callers run a host
    /// step before sending the first comment.
    /// </summary>
    FakeInstaFeed NewFeed()
    {
        var template = new GameObject("Comment", typeof(RectTransform));
        var widget = template.AddComponent<InstagramFeedWidget>();
        widget.UsernameText = new GameObject("User", typeof(RectTransform)).AddComponent<Text>();
        widget.UsernameText.Transform.SetParent(template.Transform, false);
        widget.CaptionText = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        widget.CaptionText.Transform.SetParent(template.Transform, false);
        var data = DataAsset.CreateInstance<FakeSocialMediaData>();
        data.fakeUsernames.Add("sugarfan");
        data.goodFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = { 5 }, localeKey = "GoodCaption.String", numberOfLocalisedCaptions = 11 };
        data.badFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = { 40 }, localeKey = "BadCaption.String", numberOfLocalisedCaptions = 10 };
        widget.Data = data;
        // Switched off so that the template itself does not take part in the scene as a comment.
        template.SetActive(false);

        var feed = new GameObject("Feed", typeof(RectTransform)).AddComponent<FakeInstaFeed>();
        feed.Widget = widget;
        return feed;
    }

    static float Y(InstagramFeedWidget w) => w.RectTransform!.AnchoredPosition.Y;

    [Fact]
    public void AFourthCommentPushesTheOthersUpAndRetiresTheOldest()
    {
        var feed = NewFeed();
        m_world.Host.Step();
        var sent = new List<InstagramFeedWidget>();
        // The ratings alternate 3, 1, 3, 1, so the last comment comes from the bad group, whose
        // only emoji is 40. Half a second passes after each one, which gives the stack time to
        // move and the retired comment time to play out.
        for (int i = 0; i < 4; i++)
        {
            feed.SendNewCommentToStack(i % 2 == 0 ? 3 : 1);
            // The newest comment is the last in the list, so the list runs from oldest to newest.
            sent.Add(feed.ActiveComments[^1]);
            m_world.Host.RunSeconds(0.5f);
        }

        Assert.Equal(3, feed.ActiveComments.Count);
        Assert.Equal(sent.Skip(1), feed.ActiveComments);
        Assert.False(sent[0]); // its outro ended with its destruction
        // Newest at the bottom; each older one stacked a further 100 units up.
        Assert.Equal(new[] { 200f, 100f, 0f }, feed.ActiveComments.Select(c => MathF.Round(Y(c))).ToArray());
        Assert.Equal("sugarfan:", sent[3].UsernameText!.Value);
        Assert.Equal(40, sent[3].EmojiIndex);
        // The emoji index is turned into a fraction of 64 frames: 40 / 64 = 0.625.
        Assert.Equal(40 / 64f, sent[3].EmojiStartFrame);
    }

    [Fact]
    public void CommentsLeaveAfterTheirLifetimeOfRealTime()
    {
        var feed = NewFeed();
        m_world.Host.Step();
        // At quarter speed the 5.1 seconds run below amount to only about 1.3 seconds of scaled
        // time. The comment still has to leave between 4.9 and 5.1 seconds, so its lifetime cannot
        // follow the time scale.
        Time.TimeScale = 0.25f;
        feed.SendNewCommentToStack(3);
        m_world.Host.RunSeconds(4.9f);
        Assert.Single(feed.ActiveComments);
        m_world.Host.RunSeconds(0.2f);
        Assert.Empty(feed.ActiveComments);
    }

    [Fact]
    public void TheLastStageOfTheLevelClearsTheStack()
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        // Toppings is the last of the two steps, so the end of the dough stage must leave both
        // comments alone and the end of the toppings stage must remove them at once, without
        // another frame.
        level.steps.Add(new LevelStepBake());
        level.steps.Add(new LevelStepToppings());
        LevelManager.Instance!.CurrentLevel = level;
        var feed = NewFeed();
        m_world.Host.Step();
        feed.SendNewCommentToStack(3);
        m_world.Host.Step();
        feed.SendNewCommentToStack(1);

        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Assert.Equal(2, feed.ActiveComments.Count);
        GameplayEvents.SendEndStageEvent(StageType.TOPPINGS);
        Assert.Empty(feed.ActiveComments);
    }
}

public sealed class UndoButtonTests : IDisposable
{
    readonly UiWorld m_world = new();
    readonly List<string> m_requests = new();
    /// <summary>
    /// The handler reads this field when a video is requested, so a test can change the outcome
    /// between two presses.
    /// </summary>
    AdsManager.VideoResult m_answer = AdsManager.VideoResult.Finished;

    public UndoButtonTests()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The result is delivered inside the request call, so a press has run its whole course
        // when it returns and tests can assert without stepping the host.
        Vantoro.SetRewardAdRequest((location, onResult) =>
        {
            m_requests.Add(location);
            onResult(m_answer);
        });
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Stands in as the current step and counts the undos that reach it.
    /// </summary>
    sealed class CountingStep : LevelStep
    {
        public int Undos;
        public override StageType StepType => StageType.ICING;
        public override void Undo() => Undos++;
    }

    (UndoButton undo, CountingStep step) NewUndo(bool freeBake = false)
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        if (freeBake) level.levelType = Merivane.Game.Level.Level.SHOP_DEFINE;
        var step = new CountingStep();
        level.steps.Add(step);
        // The level is made current before the button exists, and the button then gets one frame
        // to start up before a test uses it.
        LevelManager.Instance!.CurrentLevel = level;
        var go = new GameObject("Undo", typeof(RectTransform));
        go.AddComponent<Button>();
        var undo = go.AddComponent<UndoButton>();
        m_world.Host.Step();
        return (undo, step);
    }

    [Fact]
    public void AFailedVideoLeavesTheButtonUsableAndUndoesNothing()
    {
        var (undo, step) = NewUndo();
        int used = 0;
        UndoButton.OnUndoButtonUsed += () => used++;
        m_answer = AdsManager.VideoResult.Failed;

        // A failed video must still have been requested, exactly once and at the undo location,
        // but it neither undoes a step nor raises the used event.
        undo.OnUndoButtonPressed();
        Assert.Equal(new[] { AdLocations.Reward.REWARD_UNDO }, m_requests);
        Assert.True(undo.Button!.Interactable);
        Assert.Equal(0, step.Undos);
        Assert.Equal(0, used);

        // The same button is pressed again with a finished video, which shows that the failure
        // left nothing blocking it.
        m_answer = AdsManager.VideoResult.Finished;
        undo.OnUndoButtonPressed();
        Assert.Equal(1, step.Undos);
        Assert.Equal(1, used);
        Assert.True(undo.Button.Interactable);
    }

    [Fact]
    public void TheStepsSavedStatesDecideWhetherTheButtonShows()
    {
        var (undo, step) = NewUndo();
        // Drawing alone brings the button up; the start of a step then hides it, because nothing
        // has been saved for that step yet.
        GameplayEvents.SendNozzleStartedDrawing();
        Assert.True(undo.IsShown);
        GameplayEvents.SendOnStepStarted(step);
        Assert.False(undo.IsShown);
        var state = new LevelStep.StepState(step);
        // The number is the count of saved states left: 1 after the push shows the button, 0 after
        // the pop hides it.
        GameplayEvents.SendLevelStepStatePushed(state, 1);
        Assert.True(undo.IsShown);
        GameplayEvents.SendLevelStepStatePopped(state, 0);
        Assert.False(undo.IsShown);
        // Drawing shows the button again first, so that the hidden state checked below is the work
        // of the baking event.
        GameplayEvents.SendNozzleStartedDrawing();
        GameplayEvents.SendStartBakingEvent();
        Assert.False(undo.IsShown);
    }

    [Fact]
    public void AWrongIngredientWigglesFromRestAndAFreeBakeHidesInstead()
    {
        var (undo, step) = NewUndo();
        GameplayEvents.SendOnIncorrectIngredientUsed();
        Assert.True(undo.IsShown);
        var first = undo.AttentionTween!;
        Assert.Equal(0.72f, first.Duration(), 3);
        // 0.1 seconds falls well inside the 0.72 second wiggle, so the button must be caught
        // turned away from rest.
        m_world.Host.RunSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, undo.Button!.Transform.LocalRotation);

        // A repeated mistake ends the running wiggle and starts a new one. A new wiggle that began
        // from the tilted angle would not come back to rest, which the rotation check below would
        // catch.
        GameplayEvents.SendOnIncorrectIngredientStillBeingUsed();
        Assert.False(first.IsActive());
        Assert.NotSame(first, undo.AttentionTween);
        m_world.Host.RunSeconds(1f);
        // A dot product near 1 means the two rotations are almost equal; one second is longer than
        // the wiggle, so it has ended upright.
        Assert.True(Quaternion.Dot(Quaternion.Identity, undo.Button.Transform.LocalRotation) > 0.9999f);

        GameplayEvents.SendOnStepEnded(step);
        Assert.Null(undo.AttentionTween);

        var level = LevelManager.Instance!.CurrentLevel!;
        // The type is changed on the level already in play, so the button has to look at it when
        // the event arrives. In a shop level the same mistake hides the button and starts no
        // tween.
        level.levelType = Merivane.Game.Level.Level.SHOP_DEFINE;
        GameplayEvents.SendOnIncorrectIngredientUsed();
        Assert.False(undo.IsShown);
        Assert.Null(undo.AttentionTween);
    }
}
