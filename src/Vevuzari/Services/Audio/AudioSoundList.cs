/*
 * Holds the references that callers hand to the audio manager's play methods; it is plain data and
 * plays nothing itself. An AudioInterface carries the list and AudioManager.AudioSoundList passes
 * it on, giving null while there is no delegate or no list. The references are shared and mutable,
 * so a changed clip or volume is heard the next time a caller plays that entry.
 */
using Merivane.Engine;

namespace VTAudio;

/// <summary>The game's named sounds, one field per sound, in the order the game lists them.</summary>
public class AudioSoundList : DataAsset
{
    /// <summary>
    /// Starts as an empty reference, not null: until a clip is set, IsEmpty is true and the play
    /// methods return silently. The volume factor starts at 1, so on a channel with base volume 0.5
    /// the clip plays at 1 * 0.5 = 0.5.
    /// </summary>
    public AudioClipReference Rise = new();
    public AudioClipReference BoxFull = new();
    public AudioClipReference buttonNeutral = new();
    public AudioClipReference buttonPositive = new();
    public AudioClipReference buttonNegative = new();
    public AudioClipReference positiveHigh = new();
    public AudioClipReference shopBell = new();
    public AudioClipReference doughSqueeze = new();
    public AudioClipReference bakeTime = new();
    public AudioClipReference pourSound = new();
    public AudioClipReference cakeJump = new();
    public AudioClipReference amazingBake = new();
    public AudioClipReference lockIn = new();
    public AudioClipReference shakerSound = new();
    public AudioClipReference swipeSound = new();
    public AudioClipReference coinSound = new();
    public AudioClipReference popUpSound = new();
    public AudioClipReference poofSound = new();
    public AudioClipReference leftStep = new();
    public AudioClipReference rightStep = new();
    public AudioClipReference swooshSound = new();
    public AudioClipReference swooshLongSound = new();
    public AudioClipReference rewardProgress = new();
    public AudioClipReference rewardUnlocked = new();
    public AudioClipReference knifeSpawn = new();
    public AudioClipReference customer3Star = new();
    public AudioClipReference customer2Star = new();
    public AudioClipReference customer1Star = new();
    public AudioClipReference vipDeny = new();
    public AudioClipReference cakeCut = new();
    public AudioClipReference bakeTimerFinish = new();
    public AudioClipReference bakeTimerSound = new();
    public AudioClipReference congratsNewItems = new();
    public AudioClipReference slicingKnife = new();
    public AudioClipReference coinTally = new();
    public AudioClipReference phoneTaps = new();
    public AudioClipReference refreshButton = new();
    public AudioClipReference oneStarResult = new();
    public AudioClipReference twoStarResult = new();
    public AudioClipReference threeStarResult = new();
    /// <summary>
    /// The reference fixes neither channel nor looping; the caller passes both to Play.
    /// </summary>
    public AudioClipReference music = new();
    /// <summary>
    /// Separate from buttonPositive, since C# names are case-sensitive: setting one leaves the
    /// other unchanged.
    /// </summary>
    public AudioClipReference ButtonPositive = new();
    public AudioClipReference ButtonNegative = new();
    /// <summary>
    /// AudioAutoButton plays this on the effects channel; while it is empty, that component returns
    /// before reading the mouse.
    /// </summary>
    public AudioClipReference AutoButton = new();
    public AudioClipReference CoinWidgetTallyUp = new();
    public AudioClipReference CoinWidgetTallyDown = new();
    public AudioClipReference MusicMain = new();
    public AudioClipReference MusicMenu = new();
    public AudioClipReference UpgradeButton = new();
    public AudioClipReference Talk = new();
    public AudioClipReference NewRecord = new();
    public AudioClipReference PrizeBoxCoins = new();
    public AudioClipReference PrizeBoxTopReward = new();
    public AudioClipReference PrizeBoxKeyUnlocked = new();
    public AudioClipReference ProgressRewardTargetHit = new();
}
