using System.Globalization;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using VTCore;
using VTCore.Utils;

namespace Merivane.Game.Meta;

/// <summary>When the phone's tabs show a badge and its start-screen button shakes.</summary>
public static class PhoneAlerts
{
    public const long MILLIS_PER_MINUTE = 60000;

    public static bool HasAnyAlert() => HasChallengesAlert() || HasFreeBakeAlert();

    /// <summary>A completed challenge waits to be claimed.</summary>
    public static bool HasChallengesAlert() =>
        ChallengesManager.Exist && ChallengesManager.Instance!.ActiveChallenges.Any(c => c.IsCompleted && !c.rewardClaimed);

    /// <summary>The progress index: the level the player is on.</summary>
    public static int CurrentLevel() => Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;

    public static bool HasFreeBakeAlert()
    {
        var settings = ChallengesManager.FetchSettings();
        var freeBake = settings?.freeBakeAppSettings;
        if (freeBake == null || CurrentLevel() < freeBake.freeBakeUnlockedAtLevel) return false;
        long now = TimeUtils.GetEpochTimeMills();
        int photos = PhotoCount();
        var plates = freeBake.freeBakePlates ?? new List<InGamePhoneSettings.FreeBakePlate>();
        if (IsCooldownOver(GameSaves.Gameplay()?.GetString(BucketGameplay.FREE_BAKE_RV_COOLDOWN_END_TIME, ""), TimeUtils.UtcNow)
            && IsAnyPlateEmpty(plates.Count, photos)) return true;
        var lastCollected = GameSaves.Gameplay() != null ? BucketGameplay.GetFreeBakeSlotLastCollected() : new List<long>();
        return AccumulatedEarnings(plates, photos, lastCollected, now) >= freeBake.minEarningsRequiredBeforeClaim;
    }

    /// <summary>Photos in the cake-photo store, or -1 without one.</summary>
    static int PhotoCount() => CakeScreenShotHelper.Exist ? CakeScreenShotHelper.Instance!.GetScreenShotData(false).Count : -1;

    /// <summary>Over when the stored end is empty, not an ISO 8601 time, or not after now.</summary>
    public static bool IsCooldownOver(string? endTime, DateTime utcNow)
    {
        if (string.IsNullOrEmpty(endTime)) return true;
        if (!DateTime.TryParseExact(endTime, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var end)) return true;
        return (end.ToUniversalTime() - utcNow).TotalSeconds <= 0;
    }

    /// <summary><paramref name="photos"/> is -1 when there is no photo store.</summary>
    public static bool IsAnyPlateEmpty(int plates, int photos) => plates > 0 && (photos < 0 || photos < plates);

    public static long AccumulatedEarnings(IReadOnlyList<InGamePhoneSettings.FreeBakePlate> plates, int photos, IReadOnlyList<long> lastCollected, long now)
    {
        if (plates.Count == 0 || photos <= 0) return 0;
        int n = Math.Min(photos, plates.Count);
        long total = 0;
        for (int i = 0; i < n && i < lastCollected.Count; i++)
        {
            long t = lastCollected[i];
            if (t <= 0 || now <= t) continue;
            total += plates[i].minutelyRate * ((now - t) / MILLIS_PER_MINUTE);
        }
        return total;
    }
}
