using Merivane.Engine;
using VTCore.Utils;

namespace Merivane.Game.Level;

/// <summary>
/// The game's entry for interstitials whose end matters to the caller. Whether one is shown is the advert layer's
/// choice; the caller only names the placement and is called back once when the layer is done with the request.
/// </summary>
public class InterstitialManager : MonoSingleton<InterstitialManager>
{
    Action? m_closed;
    long m_pendingRequest;
    long m_nextRequest;

    /// <summary>How a request reaches the advert layer; tests put a scripted layer here.</summary>
    internal static Action<string, Action?> Request { get; set; } = Vantoro.ShowInterstitialAd;

    static InterstitialManager() => StaticReset.Register(() => Request = Vantoro.ShowInterstitialAd);

    protected override void Init() { }

    /// <summary>Whether the latest request has not been finished yet.</summary>
    public bool HasPendingRequest => m_closed != null;

    /// <summary>
    /// Requests an interstitial and calls <paramref name="callBack"/> once when the layer has finished with this
    /// request. The layer's finished call is bound to its own request: a repeated or late call is ignored, and the
    /// end of an older request never completes a newer one.
    /// </summary>
    public void TryShowAd(string location, Action? callBack)
    {
        long request = ++m_nextRequest;
        m_pendingRequest = request;
        m_closed = callBack ?? (() => { });
        var own = m_closed;
        bool finished = false;
        Request(location ?? "", () =>
        {
            if (finished) return;
            finished = true;
            if (m_pendingRequest == request)
            {
                m_closed = null;
                m_pendingRequest = 0;
            }
            try { own(); }
            catch (Exception e) { Log.Exception(e, "interstitial finished callback at \"" + location + "\""); }
        });
    }

    /// <summary>Requests an interstitial and completes when the layer has finished with it.</summary>
    public Task ShowAdAsync(string location)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        TryShowAd(location, () => done.TrySetResult());
        return done.Task;
    }
}
