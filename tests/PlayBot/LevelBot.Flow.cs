using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>The start screen, set up and taking presses: the serve button shows and no pop-up covers it.</summary>
    public static StartScreen? ReadyStartScreen() =>
        GameView.TopScreen() is StartScreen { HasCompletedInitialSetup: true } s && s && s.GameObject.ActiveInHierarchy
        && !(s.InputBlocker?.ActiveInHierarchy ?? false) ? s : null;

    static Button? ServeButton(StartScreen? screen) =>
        screen?.ServeButton?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy);

    IEnumerator StartFromStartScreen()
    {
        yield return Wait(() => ReadyStartScreen() != null && GameView.Offered(ServeButton(ReadyStartScreen())), "the start screen's serve button");
        m_record.CoinsBefore = Balance();
        yield return Moment("start-screen");
        var screen = ReadyStartScreen()!;
        yield return TapWhenOffered(() => ServeButton(screen), "the serve button");
        yield return Wait(() => GameView.Stage == StageType.DOUGH || GameView.TopScreen() is GameScreen, "the level to start");
    }

    IEnumerator FinishLevel()
    {
        var instance = GameView.Instance!;
        var judge = instance.JudgingSystemManager;
        yield return Wait(() => GameView.TopScreen() is GameScreen g && g.StarFeedback is { } s && s && s.GameObject.ActiveInHierarchy, "the stars");
        int stars = judge?.NumStars() ?? 0;
        m_record.Stars = stars;
        m_record.GoodHits = judge?.m_countGoodCollisions ?? 0;
        m_record.GoodVolumes = judge?.m_numGoodColliders ?? 0;
        m_record.BadHits = judge?.m_countBadCollisions ?? 0;
        m_record.BadVolumes = judge?.m_numBadColliders ?? 0;
        var shown = ((GameScreen)GameView.TopScreen()!).StarFeedback!;
        yield return Wait(() => shown.PlayedState != null, "the star widget to play");
        int drawn = shown.PlayedState switch { LevelCompleteUI.ONE_STAR => 1, LevelCompleteUI.TWO_STARS => 2, LevelCompleteUI.THREE_STARS => 3, _ => 0 };
        Check(drawn == stars, $"the star widget plays {shown.PlayedState}, the judge gave {stars}");
        yield return Moment("stars");

        yield return Wait(() => GameView.TopScreen() is LevelCompleteScreen, "the level-complete screen");
        var complete = (LevelCompleteScreen)GameView.TopScreen()!;
        var qte = complete.EarningsQTE!;
        yield return Wait(() => GameView.Offered(m_options.WatchMultiplierVideo ? qte.RvButton : qte.DeclineButton), "the multiplier's buttons",
            detail: () => GameView.WhyNotOffered(qte.RvButton) + "; " + GameView.WhyNotOffered(qte.DeclineButton));
        yield return Moment("level-complete");
        long before = Balance();
        if (m_options.WatchMultiplierVideo) yield return TapWhenOffered(() => qte.RvButton, "the multiplier's video button");
        else
        {
            yield return TapWhenOffered(() => qte.DeclineButton, "the collect button");
            if (GameView.Open<PopUpQTELastChance>() is { } lastChance)
                yield return TapWhenOffered(() => GameView.ButtonWiredTo(lastChance, nameof(PopUpQTELastChance.OnDeclineBonusPressed)), "the last chance's no thanks");
        }
        yield return Wait(() => complete.MoneyAwarded, "the payment");
        m_record.Earned = complete.TotalEarnings;
        Check(complete.TotalEarnings > 0, "the level paid nothing");
        Check(Balance() == before + complete.TotalEarnings, $"the balance went from {before} to {Balance()}, not by the {complete.TotalEarnings} paid");
        yield return Moment("paid");

        string level = m_record.Level;
        yield return Wait(() =>
            GameView.Open<UnlockPopup>() != null
            || (ReadyStartScreen() != null && GameView.Levels?.CurrentLevel?.LevelName != level), "the unlock pop-up or the next start screen", m_options.MaxWaitFrames * 2);
        if (GameView.Open<UnlockPopup>() is { } unlock)
        {
            yield return Moment("unlock");
            yield return TapWhenOffered(() => GameView.ButtonWiredTo(unlock, nameof(UnlockPopup.OnContinueButtonPressed)), "the unlock pop-up's continue");
        }
        yield return Wait(() => ReadyStartScreen() != null && GameView.Levels?.CurrentLevel?.LevelName != level, "the next level's start screen", m_options.MaxWaitFrames * 2);
        m_record.CoinsAfter = Balance();
        yield return Moment("next-start-screen");
    }
}
