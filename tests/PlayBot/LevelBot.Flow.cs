/*
 * Takes the bot from the start screen into a level and, once the level is played, from the stars
 * back to the next start screen. StartFromStartScreen notes the opening balance and enters the
 * level; FinishLevel adds stars, hit counts, earnings and the closing balance to the same
 * m_record, so it has to run second. Both wait through WaitOnStartScreen where the start screen
 * may be covered, which keeps the handling of adverts, cards, offers and upgrades in one loop. The
 * flows are coroutines: they press a button, then wait for the game state that shows the press
 * took effect.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Store;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.Platform.Review;
using VTCore.UI;
using VTMarket;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>The start screen, set up and taking presses: the serve button shows and no pop-up covers it.</summary>
    public static StartScreen? ReadyStartScreen() =>
        GameView.TopScreen() is StartScreen { HasCompletedInitialSetup: true } s && s && s.GameObject.ActiveInHierarchy
        && !(s.InputBlocker?.ActiveInHierarchy ?? false) ? s : null;

    /// <summary>
    /// Looks among the children for a button that is active now, so callers ask again on each try
    /// instead of keeping the result. Null when there is no screen or no active button.
    /// </summary>
    static Button? ServeButton(StartScreen? screen) =>
        screen?.ServeButton?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Ends once the level is entered, either by the serve button or by a phone tutorial that
    /// starts the level itself.
    /// </summary>
    IEnumerator StartFromStartScreen()
    {
        // A free-bake tutorial comes back to a start screen, so the whole check is repeated until
        // a tutorial enters the level or none is showing.
        while (true)
        {
            // Either sign is enough: while a tutorial holds the screen only the phone button can
            // be pressed, and waiting for the serve button alone would time out.
            yield return WaitOnStartScreen(() => ReadyStartScreen() is { } ready && (TutorialHolderShows(ready) || GameView.Offered(ServeButton(ready))), "the start screen's serve button",
                () => GameView.TopScreen() is StartScreen s ? $"set up {s.HasCompletedInitialSetup}, blocker {s.InputBlocker?.ActiveInHierarchy}, serve {GameView.WhyNotOffered(ServeButton(s))}" : "no start screen");
            // Written again on each round, so after a free-bake detour it holds the balance with
            // which this level really starts.
            m_record.CoinsBefore = Balance();
            yield return Moment("start-screen");
            var screen = ReadyStartScreen()!;
            if (!TutorialHolderShows(screen)) break;
            // A phone tutorial holds the start screen: a player follows it through the phone.
            bool entered = false;
            // An iterator cannot return a value, so the outcome comes through the callback: true
            // when the lifted serve button started the level, false after a free bake.
            yield return FollowPhoneTutorial(screen, e => entered = e);
            if (!entered) continue;
            yield return Wait(() => GameView.Stage == StageType.DOUGH || GameView.TopScreen() is GameScreen, "the level to start");
            yield break;
        }
        var serve = ReadyStartScreen()!;
        yield return TapWhenOffered(() => ServeButton(serve), "the serve button");
        yield return Wait(() => GameView.Stage == StageType.DOUGH || GameView.TopScreen() is GameScreen, "the level to start");
    }

    /// <summary>
    /// Waits on the start screen, taking what it puts in the way as a player does: an upgrade it presents as the
    /// one thing to press (the veil over the screen) is bought, and the upgrade pop-up that follows is closed; the
    /// review card is answered "Not now" once it has been drawn settled (the "review-card" moment).
    /// </summary>
    public IEnumerator WaitOnStartScreen(Func<bool> condition, string what, Func<string>? detail = null)
    {
        // The condition is tested before anything else, so a wait that is already met costs no
        // frame. Each pass deals with at most one obstacle and then starts over, because closing
        // one thing can reveal another.
        for (int i = 0; !condition(); i++)
        {
            // Passes are counted, not frames: handling a pop-up takes many frames but adds one to
            // the count.
            if (i > m_options.MaxWaitFrames * 2) Fail("timed out waiting for " + what + (detail != null ? " [" + detail() + "]" : ""));
            // Adverts come first in the order of checks, ahead of the pop-ups and the upgrade.
            if (ShowingAdvertClose() is { } close)
            {
                yield return CloseAdvert(close);
                continue;
            }
            if (EngineObject.FindObjectOfType<DesktopReviewCard>() is { } review && review && review.GameObject.ActiveInHierarchy)
            {
                // The card can come up over an upgrade the start screen presents: left up, it would hold the next level back.
                yield return Wait(() => !review || GameView.Offered(review.NotNowButton) && GameView.DrawnScale(review.NotNowButton) > 0.97f, "the review card to settle");
                // The wait above also ends when the card goes away by itself, and then there is no
                // button left to press.
                if (!review) continue;
                yield return Moment("review-card");
                yield return TapWhenOffered(() => review.NotNowButton, "the review card's \"Not now\"");
                yield return Wait(() => !review || !review.GameObject.ActiveInHierarchy, "the review card to close");
                continue;
            }
            // The cast gives both pop-up types a common base for the fallback; the special offer
            // is only looked for when no subscription pop-up is open.
            if (((PopUpBase?)GameView.Open<SubscriptionFullScreenPopUp>() ?? GameView.Open<SpecialOfferPopup>()) is { } offer)
            {
                // Offers a player passes on: closed by their cross.
                yield return Moment("offer-pop-up");
                yield return TapWhenOffered(() => offer.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName), "the offer's close");
                // A pop-up that has begun to close is enough; the loop's condition decides when
                // the screen is ready again.
                yield return Wait(() => !offer || offer.IsClosing, "the offer to close");
                continue;
            }
            // Comes before the upgrade button's check, so a pop-up left by a purchase is closed
            // before another upgrade is considered.
            if (GameView.Open<PopUpStudioUpgrade>() is { } upgradePopUp)
            {
                yield return Moment("upgrade-pop-up");
                yield return TapWhenOffered(() => GameView.ButtonWiredTo(upgradePopUp, nameof(PopUpStudioUpgrade.OnMissOutPressed)), "the upgrade pop-up's close");
                yield return Wait(() => !upgradePopUp || upgradePopUp.IsClosing, "the upgrade pop-up to close");
                continue;
            }
            // The active mask is what tells an upgrade the screen insists on from one merely on
            // show; without it the bot leaves the button alone and spends nothing.
            if (GameView.TopScreen() is StartScreen start && start.UpgradeButton is { } upgrade && upgrade.ForceUpgradeMask is { ActiveInHierarchy: true }
                && GameView.Offered(upgrade.Button))
            {
                // Counted before the press, so the "upgrade-offered" moment already sees the new
                // total.
                UpgradesBought++;
                yield return Moment("upgrade-offered");
                yield return TapWhenOffered(() => upgrade.Button, "the offered upgrade");
                continue;
            }
            // Reached only when nothing was in the way, to let the game run a frame before the
            // next look.
            yield return null;
        }
    }

    /// <summary>Studio upgrades the bot bought when the start screen presented them.</summary>
    public int UpgradesBought { get; private set; }

    /// <summary>
    /// Checks what the level shows and pays against the judge and the balance, and leaves the bot
    /// on the next level's start screen. The game instance must exist when it starts.
    /// </summary>
    IEnumerator FinishLevel()
    {
        var instance = GameView.Instance!;
        var judge = instance.JudgingSystemManager;
        yield return Wait(() => GameView.TopScreen() is GameScreen g && g.StarFeedback is { } s && s && s.GameObject.ActiveInHierarchy, "the stars");
        // Without a judge the stars and counts are recorded as zero, and the widget is then
        // expected to play its no-star state.
        int stars = judge?.NumStars() ?? 0;
        m_record.Stars = stars;
        m_record.GoodHits = judge?.m_countGoodCollisions ?? 0;
        m_record.GoodVolumes = judge?.m_numGoodColliders ?? 0;
        m_record.BadHits = judge?.m_countBadCollisions ?? 0;
        m_record.BadVolumes = judge?.m_numBadColliders ?? 0;
        var shown = ((GameScreen)GameView.TopScreen()!).StarFeedback!;
        yield return Wait(() => shown.PlayedState != null, "the star widget to play");
        // Turns the played state back into a number to compare with the judge: TWO_STARS gives 2,
        // which fails the check if the judge gave 3. A state outside the three counts as 0.
        int drawn = shown.PlayedState switch { LevelCompleteUI.ONE_STAR => 1, LevelCompleteUI.TWO_STARS => 2, LevelCompleteUI.THREE_STARS => 3, _ => 0 };
        Check(drawn == stars, $"the star widget plays {shown.PlayedState}, the judge gave {stars}");
        // The picture shows the stars once the earned ones have popped in.
        var starsAnimator = shown.m_animator?.Animator;
        // The time in the animation when the last earned star is fully out: for two stars, the
        // first star's time plus two intervals plus one pop.
        float popped = Merivane.Game.Content.Bake.LevelCompleteStarsAnimatorValues.FirstStarAt
            + drawn * Merivane.Game.Content.Bake.LevelCompleteStarsAnimatorValues.STAR_INTERVAL + Merivane.Game.Content.Bake.LevelCompleteStarsAnimatorValues.STAR_POP;
        // Normalized time is a fraction of the state's length, so 0.5 of a 2 second state is 1
        // second, comparable with the time above. A missing animator or a hidden widget ends the
        // wait, since no star would pop in then.
        yield return Wait(() => starsAnimator == null || !shown.GameObject.ActiveInHierarchy
            || starsAnimator.GetCurrentAnimatorStateInfo(0) is var info && info.IsName(shown.PlayedState!) && info.NormalizedTime * info.Length >= popped,
            "the earned stars to pop in");
        yield return Moment("stars");

        yield return Wait(() => GameView.TopScreen() is LevelCompleteScreen, "the level-complete screen");
        var complete = (LevelCompleteScreen)GameView.TopScreen()!;
        var qte = complete.EarningsQTE!;
        // Waits only for the button the options will use, but reports on both if it times out.
        yield return Wait(() => GameView.Offered(m_options.WatchMultiplierVideo ? qte.RvButton : qte.DeclineButton), "the multiplier's buttons",
            detail: () => GameView.WhyNotOffered(qte.RvButton) + "; " + GameView.WhyNotOffered(qte.DeclineButton));
        yield return Moment("level-complete");
        // Has to be read before the button is pressed, as the payment that follows is measured
        // against it.
        long before = Balance();
        if (m_options.WatchMultiplierVideo) yield return TapWhenOffered(() => qte.RvButton, "the multiplier's video button");
        else
        {
            yield return TapWhenOffered(() => qte.DeclineButton, "the collect button");
            // Turning down the multiplier can leave a last-chance pop-up open, which is declined
            // too.
            if (GameView.Open<PopUpQTELastChance>() is { } lastChance)
                yield return TapWhenOffered(() => GameView.ButtonWiredTo(lastChance, nameof(PopUpQTELastChance.OnDeclineBonusPressed)), "the last chance's no thanks");
        }
        // Both branches meet here; the balance is compared only after the screen reports the money
        // as awarded.
        yield return Wait(() => complete.MoneyAwarded, "the payment");
        m_record.Earned = complete.TotalEarnings;
        Check(complete.TotalEarnings > 0, "the level paid nothing");
        // With 500 before and 120 earned, the balance must be exactly 620; a double payment would
        // show 740 and fail.
        Check(Balance() == before + complete.TotalEarnings, $"the balance went from {before} to {Balance()}, not by the {complete.TotalEarnings} paid");
        yield return Moment("paid");

        // Kept to recognise the next start screen: a ready screen that still names this level does
        // not count.
        string level = m_record.Level;
        // The unlock pop-up must be part of the condition, because WaitOnStartScreen does not
        // close it and would otherwise wait behind it.
        yield return WaitOnStartScreen(() =>
            GameView.Open<UnlockPopup>() != null
            || (ReadyStartScreen() != null && GameView.Levels?.CurrentLevel?.LevelName != level), "the unlock pop-up or the next start screen");
        if (GameView.Open<UnlockPopup>() is { } unlock)
        {
            yield return Moment("unlock");
            yield return TapWhenOffered(() => GameView.ButtonWiredTo(unlock, nameof(UnlockPopup.OnContinueButtonPressed)), "the unlock pop-up's continue");
        }
        // Passes at once if the wait above already ended on the next start screen; after an unlock
        // pop-up it does the real waiting.
        yield return WaitOnStartScreen(() => ReadyStartScreen() != null && GameView.Levels?.CurrentLevel?.LevelName != level, "the next level's start screen",
            () => GameView.TopScreen() is StartScreen s ? $"set up {s.HasCompletedInitialSetup}, initialising {s.IsInitialising}, active {s.GameObject.ActiveInHierarchy}, blocker {s.InputBlocker?.ActiveInHierarchy}, level {GameView.Levels?.CurrentLevel?.LevelName}, serve {GameView.WhyNotOffered(ServeButton(s))}" : "no start screen");
        // Read after the waits, so it includes what happened to the balance on the way and may
        // differ from CoinsBefore plus Earned.
        m_record.CoinsAfter = Balance();
        yield return Moment("next-start-screen");
    }
}
