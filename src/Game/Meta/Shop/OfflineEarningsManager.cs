using System.Globalization;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTCore.Utils;
using VTFirebase;
using PushNotificationInfo = VTVexa.PushNotificationInfo;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// The cakes on display earn coins while the game is away. Coming back after more than the remote minimum, a
/// pop-up offers what they earned since the last collection; leaving stamps the time, collects every cake and
/// schedules a notification for when the last cake stops earning.
/// </summary>
public class OfflineEarningsManager : MonoSingleton<OfflineEarningsManager>
{
    public const string BANK_CONTEXT = "none";
    public const string BANK_REWARD_TYPE = "collect";

    bool m_init;
    bool m_paused;
    Action<bool>? m_onPause;

    public bool Initialised => m_init;

    protected override void Init()
    {
        m_onPause = pause =>
        {
            try { OnPause(pause); }
            catch (Exception e) { Log.Exception(e, "offline earnings, pause " + pause); }
        };
        // The high-priority fan-out runs before the save of the same pause, so what is stamped here is saved.
        CoreEvents.highPriorityOnApplicationPause += m_onPause;
        TryShowOfflineEarnings();
        m_init = true;
    }

    protected override void OnDestroy()
    {
        if (m_onPause != null) CoreEvents.highPriorityOnApplicationPause -= m_onPause;
        m_onPause = null;
        base.OnDestroy();
    }

    // An offer still waiting to be paid keeps the stamp it was computed from.
    protected override void Start()
    {
        if (!UnpaidOfferShowing()) ResetOfflineTime();
    }

    static bool UnpaidOfferShowing() => PopUpOfflineEarnings.IsShowing() && !PopUpOfflineEarnings.CurrentHasPaid();

    static BucketGameplaySubmodule? Bucket()
    {
        if (Vevuzari.Core == null) return null;
        try { return BucketGameplaySubmodule.GetBucket(); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { return null; }
    }

    static long Now() => TimeUtils.GetEpochTimeMills();

    static VexaGameSettings? Settings() => GameSaves.GameSettings();

    public static void ResetOfflineTime() => Bucket()?.SetLong(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP, Now());

    /// <summary>When the player left; now when nothing readable is stored.</summary>
    public static long WhileAwayTimeStamp(long now)
    {
        string? text = Bucket()?.GetString(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP, null);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long stamp) ? stamp : now;
    }

    /// <summary>Offers what the cakes earned when the player was away for longer than the minimum.</summary>
    public void TryShowOfflineEarnings()
    {
        long now = Now();
        long away = now - WhileAwayTimeStamp(now);
        long minimum = Settings()?.gameplaySettings?.minOfflineEarnings ?? 0L;
        if (away <= minimum || PopUpOfflineEarnings.IsShowing()) return;
        int amount = CalcOfflineEarnings();
        if (amount < 1) return;
        var popup = PopUpBase.ShowPopup<PopUpOfflineEarnings>(PopUpOfflineEarnings.PREFAB_NAME, null, true);
        popup?.Config(amount);
    }

    /// <summary>What every record earned since its last collection, up to when it stops earning.</summary>
    public static int CalcOfflineEarnings()
    {
        var photos = CakeScreenShotHelper.Instance;
        if (photos == null) return 0;
        long now = Now();
        long display = Settings()?.gameplaySettings?.bakeDisplayTime ?? 0L;
        long total = 0;
        foreach (var record in photos.GetScreenShotData(false))
        {
            long since = record.lastCollectedTimestamp != 0 ? record.lastCollectedTimestamp : record.timestamp;
            long end = Math.Min(now, record.timestamp + display);
            long span = Math.Min(end - since, display);
            total += Earnings(span, record.numOfStars);
        }
        return ToCoins(total);
    }

    /// <summary>
    /// The coins of one record over a span: whole seconds of the span per whole seconds of the interval, in units;
    /// nothing below one unit.
    /// </summary>
    public static int Earnings(long spanMs, int numOfStars)
    {
        var shelves = Settings()?.shelfSettings;
        long interval = (shelves?.earnCoinEveryX ?? 0L) / 1000;
        if (interval <= 0 || spanMs <= 0) return 0;
        float units = spanMs / 1000 / (float)interval;
        if (!(units >= 1f)) return 0;
        float value = ShopCakeValueCalc.GetValue(numOfStars, ShopCakeValueCalc.LevelConfig.SHOP);
        return ToCoins(MathF.Ceiling(units * value * (shelves?.shelfCakeEarningMulti ?? 0f)));
    }

    /// <summary>A coin amount as a 32-bit count, never negative.</summary>
    public static int ToCoins(double amount) => double.IsNaN(amount) || amount <= 0 ? 0 : amount >= int.MaxValue ? int.MaxValue : (int)amount;

    void OnPause(bool pause)
    {
        if (!pause)
        {
            m_paused = false;
            if (m_init) TryShowOfflineEarnings();
            return;
        }
        // Closing the window after a minimise pauses only once.
        if (m_paused) return;
        m_paused = true;
        if (!UnpaidOfferShowing())
        {
            ResetOfflineTime();
            CakeScreenShotHelper.Instance?.Collect();
        }
        TrySendPushNotification();
    }

    /// <summary>Schedules the notification for when the last displayed cake stops earning, saying what they will have earned.</summary>
    public void TrySendPushNotification()
    {
        var photos = CakeScreenShotHelper.Instance;
        var settings = Settings();
        if (photos == null || settings?.gameplaySettings == null) return;
        long display = settings.gameplaySettings.bakeDisplayTime;
        long latest = 0;
        long total = 0;
        foreach (var record in photos.GetScreenShotData(false))
        {
            long span = record.lastCollectedTimestamp != 0 ? display + (record.timestamp - record.lastCollectedTimestamp) : display;
            latest = Math.Max(latest, span);
            total += Earnings(span, record.numOfStars);
        }
        if (total <= 0 || latest <= 0) return;
        var info = settings.projectPushNotificationSettings?.maxOfflineEarnings;
        if (info == null) return;
        string body = Format(Vantoro.GetLocalisedText(info.message ?? ""), ToCoins(total));
        SetPush(info, latest, body, null);
    }

    static string Format(string text, int total)
    {
        try { return string.Format(CultureInfo.CurrentCulture, text, total); }
        catch (FormatException)
        {
            Log.Warning("Offline earnings: the notification text cannot take the total; it is sent as it is");
            return text;
        }
    }

    /// <summary>A local notification after <paramref name="timeOverride"/> ms (the record's own time for -1), not cancellable.</summary>
    public void SetPush(PushNotificationInfo info, long timeOverride, string? messageOverride, string? titleOverride)
    {
        long delay = timeOverride == -1 ? info.timeInMilliSeconds : timeOverride;
        string body = messageOverride ?? Vantoro.GetLocalisedText(info.message ?? "");
        string title = titleOverride ?? Vantoro.GetLocalisedText(info.title ?? "");
        Vevuzari.PushNotifications?.CreateLocalPushNotification(delay, title, body, "", "", false);
    }
}
