using System.Globalization;
using Merivane.Engine;

namespace VTFirebase;

/// <summary>
/// An older counter of watched ads kept in the preference entry "ads_watched", sending "ads_watched_" with the count
/// at every fifth. Nothing in the game calls it.
/// </summary>
public class FirebaseCustomAdsEvents : Behaviour
{
    public const string ADS_WATCHED_KEY = "ads_watched";

    public int count;

    protected override void Awake() => count = Preferences.GetInt(ADS_WATCHED_KEY, 0);

    public void FirebaseAdWatchedFetched()
    {
        Log.Info("&&&& FirebaseFire 1, count = " + count.ToString(CultureInfo.InvariantCulture));
        count++;
        if (count % FirebaseRevenueImpression.ADS_WATCHED_STEP == 0)
        {
            Log.Info("&&&& FirebaseFire 2 " + count.ToString(CultureInfo.InvariantCulture));
            PlatformServices.DefaultInstance?.Analytics.LogEvent(FirebaseRevenueImpression.ADS_WATCHED_EVENT_PREFIX + count.ToString(CultureInfo.InvariantCulture));
        }
        Preferences.SetInt(ADS_WATCHED_KEY, count);
        Preferences.Save();
    }
}
