/*
 * Drives the desktop review card through a headless world: request a review, launch it, step the
 * host, find the card and tap it. The launch operation stays unfinished while the card is up, so
 * its IsDone tells the tests when the card has closed.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Review;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.Review;

public sealed class DesktopInAppReviewTests : IDisposable
{
    readonly World m_world = new();

    /// <summary>
    /// The simulated taps go through the UI's event handling, so each test's world gets an
    /// EventSystem first.
    /// </summary>
    public DesktopInAppReviewTests() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose()
    {
        m_world.Dispose();
        // Clears static state, so that nothing from this world leaks into the next test.
        StaticReset.ResetAll();
    }

    [Fact]
    public void The_card_shows_five_stars_and_not_now_and_the_launch_ends_when_it_closes()
    {
        var review = new DesktopInAppReview();
        var request = review.RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, request.Error);

        var launch = review.LaunchReviewFlow(request.Result!);
        m_world.Host.Step();
        var card = EngineObject.FindObjectOfType<DesktopReviewCard>()!;
        Assert.Equal(DesktopReviewCard.StarCount, card.StarButtons.Count);
        Assert.False(launch.IsDone);
        // A second launch while the card is up shows nothing more.
        Assert.True(review.LaunchReviewFlow(request.Result!).IsDone);
        // The refused launch ended at once, and the count confirms that it did not put up a second
        // card.
        Assert.Equal(1, review.CardsShown);

        HeadlessTaps.Tap(m_world.Host, card.NotNowButton.GameObject);
        Assert.True(launch.IsDone);
        Assert.False(review.IsCardShowing);
    }

    [Fact]
    public void A_star_thanks_the_player_and_closes_the_card_shortly_after()
    {
        var review = new DesktopInAppReview();
        var launch = review.LaunchReviewFlow(review.RequestReviewFlow().Result!);
        m_world.Host.Step();
        var card = EngineObject.FindObjectOfType<DesktopReviewCard>()!;

        // Star buttons count from 0 and ratings from 1, so index 3 gives a rating of 4.
        HeadlessTaps.Tap(m_world.Host, card.StarButtons[3].GameObject);
        Assert.Equal(4, card.Rating);
        Assert.Contains(card.GetComponentsInChildren<Text>(true), t => t.Value == DesktopReviewCard.Thanks);
        Assert.False(launch.IsDone);

        // The extra tenth of a second carries the clock safely past the moment the thanks end.
        m_world.Host.RunSeconds(DesktopReviewCard.ThanksSeconds + 0.1f);
        Assert.True(launch.IsDone);
        Assert.False(review.IsCardShowing);
    }
}
