using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.UI;

namespace VTAds.UI;

/// <summary>
/// The blocking pop-up shown while a rewarded video is asked for and no ad is ready yet: it retries the show every
/// retry interval until its duration runs out, finishes on the next answer after that, and gives up an overtime later.
/// All its timers run on real time.
/// </summary>
public class RewardAdBlocker : PopUpBase
{
    /// <summary>The rewarded system's side of the blocker.</summary>
    public interface IDelegate
    {
        void RetryRewardVideo();
        void KillRewardAdBlocker();
    }

    double m_closeTimer;
    double m_pingTimer;
    double m_overtimeTimer;
    bool m_finished;
    bool m_pendingRetry;
    bool m_pendingFinish;
    bool m_waitingOnShowAttemptCallback = true;
    IDelegate? m_delegate;

    /// <summary>The ads settings section; the rewarded system hands its own source over.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    public bool PendingRetry => m_pendingRetry;
    public bool PendingFinish => m_pendingFinish;
    public bool WaitingOnShowAttempt => m_waitingOnShowAttemptCallback;

    public void Init(IDelegate del)
    {
        Log("RewardAdBlocker::Init()");
        m_delegate = del;
    }

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of <paramref name="realDelta"/> real seconds.</summary>
    internal void Step(double realDelta)
    {
        if (m_delegate == null || m_finished) return;
        var ads = AdsSettings();
        if (ads == null) return;
        var blocker = ads.RewardAds?.BlockerSettings;
        if (!m_pendingFinish)
        {
            if (blocker == null) return;
            double duration = blocker.Duration / 1000.0;
            double retry = blocker.RetryInterval / 1000.0;
            m_closeTimer += realDelta;
            m_pingTimer += realDelta;
            if (m_closeTimer >= duration)
            {
                if (m_waitingOnShowAttemptCallback) m_pendingRetry = false;
                else RetryShow();
                m_pendingFinish = true;
            }
            else if (m_pingTimer >= retry)
            {
                if (m_waitingOnShowAttemptCallback) m_pendingRetry = true;
                else RetryShow();
            }
            return;
        }

        double kill = Math.Max(1000L, blocker?.OvertimeToKill ?? 0L) / 1000.0;
        m_overtimeTimer += realDelta;
        if (m_overtimeTimer >= kill)
        {
            Log("RewardAdBlocker::Update() - overtimeTimer above threshold. m_waitingOnShowAttemptCallback: " + m_waitingOnShowAttemptCallback
                + ", m_pendingRetry: " + m_pendingRetry + ", m_pendingFinish: " + m_pendingFinish);
            var del = m_delegate;
            m_finished = true;
            del.KillRewardAdBlocker();
        }
    }

    void RetryShow()
    {
        Log("RewardAdBlocker::RetryShow()");
        m_pendingRetry = false;
        m_waitingOnShowAttemptCallback = true;
        m_pingTimer = 0;
        m_delegate?.RetryRewardVideo();
    }

    public void AdLoaded() => Answer("RewardAdBlocker::AdLoaded(): m_waitingOnShowAttemptCallback: ");

    public void AdShowFailed() => Answer("RewardAdBlocker::AdShowFailed(): m_waitingOnShowAttemptCallback: ");

    void Answer(string prefix)
    {
        Log(prefix + m_waitingOnShowAttemptCallback + ", m_pendingRetry: " + m_pendingRetry + ", m_pendingFinish: " + m_pendingFinish);
        m_waitingOnShowAttemptCallback = false;
        if (m_pendingFinish) m_finished = true;
        else if (m_pendingRetry) RetryShow();
    }

    public bool IsFinished()
    {
        Log("RewardAdBlocker::IsFinished(): m_finished: " + m_finished);
        return m_finished;
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
