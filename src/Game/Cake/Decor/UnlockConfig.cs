using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTAds.Ads;
using VTCore;

namespace Merivane.Game.Cake.Decor;

/// <summary>Something that can be locked behind an unlock rule.</summary>
public interface IUnlockable
{
    UnlockConfig? UnlockConfig { get; }
}

/// <summary>
/// How one decoration or feature becomes available: by player level, rewarded video, coins or the subscription.
/// It answers whether the item is unlocked and performs the payment it asks for; the unlocked and used lists
/// live in the game's save buckets.
/// </summary>
[Serializable]
public class UnlockConfig
{
    public const string LEVEL_UNLOCK_TYPE = "level";
    public const string RV_UNLOCK_TYPE = "rv";
    public const string COIN_UNLOCK_TYPE = "coin";
    public const string VIP_UNLOCK_TYPE = "vip";

    public const string UNLOCKED_DECORATIONS_KEY = "UNLOCKED_DECORATIONS";
    public const string ALL_USED_DECORATION_IDS_KEY = "all_used_decoration_ids";
    public const string FAILED_TO_UNLOCK = "Failed to Unlock";

    public string id = "";
    public string type = LEVEL_UNLOCK_TYPE;
    public int unlockLevel;
    public int coinCost;

    [NonSerialized] bool m_temporaryOverride;

    /// <summary>The outcome of one unlock attempt: the type paid, or "Failed to Unlock".</summary>
    public sealed record UnlockResult(bool Success, string Context);

    static Action<string, Action<AdsManager.VideoResult>> s_requestRewardVideo = RequestRewardVideo;

    static UnlockConfig() => StaticReset.Register(() => s_requestRewardVideo = RequestRewardVideo);

    /// <summary>Replaces the rewarded-video request, for tests that script the video's result.</summary>
    internal static void SetRewardVideoRequest(Action<string, Action<AdsManager.VideoResult>>? request) =>
        s_requestRewardVideo = request ?? RequestRewardVideo;

    /// <summary>"rv" while the temporary video offer is on; otherwise the stored type.</summary>
    public string Type
    {
        get => m_temporaryOverride ? RV_UNLOCK_TYPE : type;
        set => type = value;
    }

    public bool HasTemporaryOverride => m_temporaryOverride;

    public bool IsUnlocked()
    {
        if (Type == VIP_UNLOCK_TYPE) return Vantoro.GetSubscribed() || IsPrescribedByCurrentLevel();
        if (Type == LEVEL_UNLOCK_TYPE && PayLevel()) Unlock();
        return UnlockedIds().Contains(id);
    }

    // A level that asks for a VIP decoration lends it for that level only; nothing is saved.
    bool IsPrescribedByCurrentLevel()
    {
        var manager = LevelManager.Exist ? LevelManager.Instance : EngineObject.FindObjectOfType<LevelManager>();
        var level = manager ? manager!.CurrentLevel : null;
        if (level == null) return false;
        foreach (var config in level.GetConfigs())
            if (config && ReferenceEquals(config.UnlockConfig, this)) return true;
        return false;
    }

    public async Task<UnlockResult> TryUnlockAsync(string adLocation)
    {
        var paid = await TryPayAsync(adLocation);
        if (!paid.Success) return new UnlockResult(false, FAILED_TO_UNLOCK);
        Unlock();
        Log.Info("Successfully unlocked " + id);
        return paid;
    }

    public Task<UnlockResult> TryPayAsync(string adLocation)
    {
        switch (Type)
        {
            case RV_UNLOCK_TYPE:
                var source = new TaskCompletionSource<UnlockResult>();
                PayRv(adLocation, source);
                return source.Task;
            case COIN_UNLOCK_TYPE:
                return Task.FromResult(new UnlockResult(PayCoin(), COIN_UNLOCK_TYPE));
            case LEVEL_UNLOCK_TYPE:
                return Task.FromResult(new UnlockResult(PayLevel(), LEVEL_UNLOCK_TYPE));
            case VIP_UNLOCK_TYPE:
                return Task.FromResult(new UnlockResult(IsUnlocked(), VIP_UNLOCK_TYPE));
            default:
                return Task.FromException<UnlockResult>(new ArgumentException("Unknown unlock type: " + Type));
        }
    }

    /// <summary>
    /// The level as the player sees it: progress counts levels from 0 while the screens number them from 1, so
    /// a rule free from progress level 5 reads "level 6".
    /// </summary>
    public int DisplayLevel => unlockLevel + 1;

    public bool PayLevel() => (Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0) >= unlockLevel;

    public bool PayCoin()
    {
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        return bank != null && bank.Purchase(coinCost, "", bank.GetGameRewardCurrencyID());
    }

    public bool CanAfford()
    {
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        return bank != null && bank.CanAfford(coinCost, bank.GetGameRewardCurrencyID());
    }

    public void PayRv(string adLocation, TaskCompletionSource<UnlockResult> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vantoro.ShowPopUpInfo();
            source.TrySetResult(new UnlockResult(false, RV_UNLOCK_TYPE));
            return;
        }
        s_requestRewardVideo(adLocation, result =>
        {
            switch (result)
            {
                case AdsManager.VideoResult.Finished:
                    source.TrySetResult(new UnlockResult(true, RV_UNLOCK_TYPE));
                    return;
                case AdsManager.VideoResult.Failed:
                    Vantoro.ShowPopUpInfo(null, Vantoro.GetLocalisedText(Vantoro.NO_AD_TO_SHOW_KEY));
                    break;
                default:
                    Vantoro.ShowPopUpInfo();
                    break;
            }
            source.TrySetResult(new UnlockResult(false, RV_UNLOCK_TYPE));
        });
    }

    static void RequestRewardVideo(string location, Action<AdsManager.VideoResult> onResult)
    {
        if (Vevuzari.Ads != null) Vevuzari.Ads.ShowRewardAd(location, onResult);
        else onResult(AdsManager.VideoResult.Failed);
    }

    public void Unlock() => AddToList(BucketUnlocked.GetBucket(), UNLOCKED_DECORATIONS_KEY, id);

    /// <summary>Grants the item outright (challenge rewards).</summary>
    public void ForceUnlock() => Unlock();

    public void TryApplyTemporaryOverride()
    {
        if (IsUnlocked() || Type == RV_UNLOCK_TYPE) return;
        m_temporaryOverride = type == COIN_UNLOCK_TYPE && !CanAfford();
    }

    public void ResetTemporaryOverride() => m_temporaryOverride = false;

    public bool HasDecorationEverBeenUsed() => UsedIds().Contains(id);

    public void MarkDecorationAsUsed() => AddToList(BucketGameplay.GetBucket(), ALL_USED_DECORATION_IDS_KEY, id);

    /// <summary>The saved unlocked ids, each once.</summary>
    public static List<string> UnlockedIds() => BucketUnlocked.GetBucket().GetList<string>(UNLOCKED_DECORATIONS_KEY);

    /// <summary>The saved ids of every decoration ever selected, each once.</summary>
    public static List<string> UsedIds() => BucketGameplay.GetBucket().GetList<string>(ALL_USED_DECORATION_IDS_KEY);

    // Stores the list only when the id is new, so repeated calls write nothing.
    static void AddToList(VTCore.SaveData.BucketBase bucket, string key, string itemId)
    {
        var list = bucket.GetList<string>(key);
        if (list.Contains(itemId)) return;
        list.Add(itemId);
        bucket.SetList(key, list);
    }
}
