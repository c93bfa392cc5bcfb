using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Consent;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Loading;
using VTCore.UI;
using EngineLog = Merivane.Engine.Log;

namespace VTCore;

/// <summary>
/// Makes sure start-up never hangs silently: once the loading gate has started, loading must complete within a time
/// limit, not counting the time a start-up pop-up (other than the splash) is open and waits for the player. When it
/// does not, the error screen shows which dependencies are still pending, and the console says the same.
/// </summary>
public class StartupWatchdog : Behaviour
{
    public const float DEFAULT_SECONDS = 30f;
    public const string TIMEOUT_FORMAT = "Loading did not finish within {0} seconds. Still waiting for: {1}";

    readonly HashSet<PopUpBase> m_waitingPopUps = new(ReferenceEqualityComparer.Instance);
    LoadingManager? m_loadingManager;
    float m_limit = DEFAULT_SECONDS;
    float m_elapsed;
    bool m_running;
    bool m_fired;

    /// <summary>Seconds counted so far.</summary>
    public float Elapsed => m_elapsed;

    public float Limit => m_limit;

    /// <summary>The watchdog is counting (the gate has started and loading has not completed).</summary>
    public bool IsRunning => m_running;

    /// <summary>The time ran out and the error screen was shown.</summary>
    public bool HasFired => m_fired;

    /// <summary>A start-up pop-up, or the consent-form SDK's own form, is open and waits for the player: the clock stands still.</summary>
    public bool IsWaitingForPlayer => m_waitingPopUps.Count > 0 || ConsentForms.IsFormShowing;

    /// <summary>Starts counting for <paramref name="loadingManager"/>; a limit of 0 or less switches the watchdog off.</summary>
    public void Begin(LoadingManager loadingManager, float limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(loadingManager);
        m_loadingManager = loadingManager;
        m_limit = limitSeconds;
        m_elapsed = 0f;
        m_fired = false;
        m_running = limitSeconds > 0f;
        if (!m_running) return;
        CoreEvents.PopupShown += HandlePopupShown;
        CoreEvents.PopupClosed += HandlePopupClosed;
        LoadingManager.OnLoadingCompleted += Stop;
    }

    protected override void Update()
    {
        if (!m_running) return;
        if (m_loadingManager == null || m_loadingManager.IsLoaded)
        {
            Stop();
            return;
        }
        m_waitingPopUps.RemoveWhere(p => p == null);
        if (IsWaitingForPlayer) return;
        m_elapsed += Time.UnscaledDeltaTime;
        if (m_elapsed >= m_limit) Fire();
    }

    void Fire()
    {
        Stop();
        m_fired = true;
        string message = string.Format(CultureInfo.InvariantCulture, TIMEOUT_FORMAT, m_limit, DescribePending());
        Debugger.Error(message);
        EngineLog.Error(message);
        StartupErrorScreen.Show(message);
    }

    /// <summary>The keys of the dependencies that have not completed, or what the gate is still missing.</summary>
    public string DescribePending()
    {
        var gate = m_loadingManager;
        if (gate == null) return "the loading gate";
        var pending = gate.Dependencies.Where(d => !d.Value.completed).Select(d => DescribeKey(d.Key)).ToList();
        if (pending.Count == 0 && gate.HasShownLoadedScene && Vevuzari.Core?.GetGameplayCanvas() == null) pending.Add("the gameplay canvas");
        if (pending.Count == 0 && !gate.HasShownLoadedScene) pending.Add("the game scene to start loading");
        return string.Join(", ", pending);
    }

    static string DescribeKey(object key) => key switch
    {
        string s => s,
        EngineObject o => o.GetType().Name,
        _ => key.GetType().Name,
    };

    void Stop()
    {
        if (!m_running) return;
        m_running = false;
        CoreEvents.PopupShown -= HandlePopupShown;
        CoreEvents.PopupClosed -= HandlePopupClosed;
        LoadingManager.OnLoadingCompleted -= Stop;
        m_waitingPopUps.Clear();
    }

    void HandlePopupShown(PopUpBase popup)
    {
        if (popup is not SplashScreenUI) m_waitingPopUps.Add(popup);
    }

    void HandlePopupClosed(PopUpBase popup) => m_waitingPopUps.Remove(popup);

    protected override void OnDestroy() => Stop();
}
