using VTServer.Requests;

namespace VTVexa;

[Serializable]
public class ShelfSettings : ServerObjectBase
{
    public int startingDisplayShelves;
    /// <summary>Player levels between two new shelf spaces.</summary>
    public int unlockShelfEveryXLevelUps;
    /// <summary>By shelf index: the shelf is opened by a rewarded video.</summary>
    public bool[]? shelfIsRewardAd;
    /// <summary>Milliseconds: a shelf cake pays once per this interval, also while the game is closed.</summary>
    public long earnCoinEveryX;
    public float shelfCakeEarningMulti;
    public long coinVFXSpawnTime;

    public override void AddMappings() => AddFieldMappings(
        nameof(startingDisplayShelves), nameof(unlockShelfEveryXLevelUps), nameof(shelfIsRewardAd), nameof(earnCoinEveryX),
        nameof(shelfCakeEarningMulti), nameof(coinVFXSpawnTime));
}

[Serializable]
public class CustomerSettings : ServerObjectBase
{
    public VideoRewardButtonSettings? customerEarningsVideoRewardButton;
    /// <summary>Milliseconds before the customer reacts to the served cake.</summary>
    public long customerReactionDelay;
    public bool showCustomerPopUpForOneStar;

    public override void AddMappings() => AddFieldMappings(
        nameof(customerEarningsVideoRewardButton), nameof(customerReactionDelay), nameof(showCustomerPopUpForOneStar));
}

/// <summary>The earnings bar of free-bake levels.</summary>
[Serializable]
public class EarningsProgress : ServerObjectBase
{
    public bool displayPriceEstimate;
    public float doughPercentage = 0.4f;
    public float barFillSpeed = 0.01f;
    public float boostPerNewIngredient = 0.1f;

    public override void AddMappings() => AddFieldMappings(
        nameof(displayPriceEstimate), nameof(doughPercentage), nameof(barFillSpeed), nameof(boostPerNewIngredient));
}

/// <summary>initialValue + levelMult × n, rounded half to even: the next studio upgrade's price and the player-level cap.</summary>
[Serializable]
public class LevelUnlockSettings : ServerObjectBase
{
    public float initialValue;
    public float levelMult;

    public override void AddMappings() => AddFieldMappings(nameof(initialValue), nameof(levelMult));
}

/// <summary>The double and triple reward-video buttons of an earnings pop-up.</summary>
[Serializable]
public class VideoRewardButtonSettings : ServerObjectBase
{
    public string? adLocationDouble;
    public string? adLocationTriple;
    /// <summary>Sub-key of the stored count of ignored double offers.</summary>
    public string? earningsType;
    /// <summary>Once the double offer has been ignored this many times, the triple button is offered instead.</summary>
    public int ignoreDoubleTargetShowTriple;
    /// <summary>Delay before the plain collect button shows, taken as seconds.</summary>
    public long collectButtonDelayTime;
    /// <summary>Milliseconds before the double or triple button shows (whole seconds are waited).</summary>
    public long doubleTripleButtonDelayTime;
    public bool resetDoubleIgnoreCount;

    public override void AddMappings() => AddFieldMappings(
        nameof(adLocationDouble), nameof(adLocationTriple), nameof(earningsType), nameof(ignoreDoubleTargetShowTriple),
        nameof(collectButtonDelayTime), nameof(doubleTripleButtonDelayTime), nameof(resetDoubleIgnoreCount));
}

/// <summary>The game's own local notifications.</summary>
[Serializable]
public class ProjectPushNotificationSettings : ServerObjectBase
{
    public PushNotificationInfo? maxOfflineEarnings;
    public PushNotificationInfo? challengesRefreshed;
    public PushNotificationInfo? freeBakeClaimReady;

    public override void AddMappings() => AddFieldMappings(nameof(maxOfflineEarnings), nameof(challengesRefreshed), nameof(freeBakeClaimReady));
}

[Serializable]
public class ProgressRewardSettings : ServerObjectBase
{
    /// <summary>Progress a level adds towards the next reward.</summary>
    public int progressTowardsRewardDefault;
    /// <summary>By level-completion index; a negative entry, or an index past the end, uses the default.</summary>
    public int[]? progressTowardsRewardOverride;
    /// <summary>Milliseconds of the progress bar's fill.</summary>
    public long fillLerpTime;
    public bool isEnabled;
    public bool useRewardAd;
    public string? adLocation;
    public long timeBeforeNoThanksShown;

    public override void AddMappings() => AddFieldMappings(
        nameof(progressTowardsRewardDefault), nameof(progressTowardsRewardOverride), nameof(fillLerpTime), nameof(isEnabled),
        nameof(useRewardAd), nameof(adLocation), nameof(timeBeforeNoThanksShown));
}
