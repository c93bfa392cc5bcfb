using VTServer.Requests;

namespace VTVexa;

/// <summary>
/// The in-house backend's settings document: the game's sixteen settings groups plus the SDK's groups, which
/// are declared beside this file. Only documents of this game count as newer than a cached one.
/// </summary>
[Serializable]
public partial class VexaGameSettings : ServerObjectDocument
{
    public const string GAME_ID = "merivane";

    public string? gameID = "";
    public string? abGroup = "default";

    public GameplaySettings? gameplaySettings;
    public LevelSettings? levelSettings;
    public SprinkleSettings? sprinkleSettings;
    public VideoRewardButtonSettings? offlineEarningsVideoRewardButton;
    public ProjectPushNotificationSettings? projectPushNotificationSettings;
    public LevelUnlockSettings? levelUnlockSettings;
    public ShelfSettings? shelfSettings;
    public IcingSettings? icingSettings;
    public CameraSettings? cameraSettings;
    public CustomerSettings? customerSettings;
    public NozzleSettings? nozzleSettings;
    public SlicingSettings? slicingSettings;
    public BillionaireSettings? billionaireSettings;
    public UnlockableTraySettings? unlockableTraySettings;
    public InteractiveBakeSettings? interactiveBakeSettings;
    public EarningsProgress? earningsProgress;

    public override bool IsNewer(ServerObjectBase? serverObjectBase) => gameID == GAME_ID && base.IsNewer(serverObjectBase);

    public override void AddMappings()
    {
        base.AddMappings();
        AddFieldMappings(nameof(gameID), nameof(abGroup));
        AddSdkGroupMappings();
        ProjectAddMappings();
    }

    /// <summary>Registers the SDK's groups of the document, after "abGroup" and before the game's groups.</summary>
    partial void AddSdkGroupMappings();

    /// <summary>Registers the game's sixteen groups.</summary>
    public void ProjectAddMappings() => AddFieldMappings(
        nameof(gameplaySettings), nameof(levelSettings), nameof(sprinkleSettings), nameof(offlineEarningsVideoRewardButton),
        nameof(projectPushNotificationSettings), nameof(levelUnlockSettings), nameof(shelfSettings), nameof(icingSettings),
        nameof(cameraSettings), nameof(customerSettings), nameof(nozzleSettings), nameof(slicingSettings),
        nameof(billionaireSettings), nameof(unlockableTraySettings), nameof(interactiveBakeSettings), nameof(earningsProgress));

    /// <summary>Values the level flow reads during a level.</summary>
    [Serializable]
    public class GameplaySettings : ServerObjectBase
    {
        /// <summary>After the last level, how many of the last levels are played again in a loop.</summary>
        public int repeatLastXLevels;
        public int numBadsAllowedForTwoStars;
        /// <summary>Shows the dough bar; without it the nozzle's dough is unlimited.</summary>
        public bool displayDoughBar;
        public bool undoTooltip;
        public bool audioEnabled;
        public bool undoRewardPlacement;
        /// <summary>Milliseconds before the nozzle starts drawing.</summary>
        public long warmUpTime;
        /// <summary>Milliseconds before the glaze jug starts pouring.</summary>
        public long warmUpTimeGlaze;
        /// <summary>Milliseconds a shelf cake keeps earning; caps the counted time of offline earnings.</summary>
        public long bakeDisplayTime;
        public long minOfflineEarnings;
        public int numBadsAllowedForThreeStars;
        public float percentGoodHitFor3Stars;
        public float percentGoodHitFor2Stars;
        public bool canGet1StarOnShopLevel;
        public float doughGravity;
        public int showUpgradeFTUEVisits;
        public bool showNoAds;
        public PrizeBoxSettings? prizeBoxSettings;
        public CosmeticSettings? cosmeticSettings;
        public ProgressRewardSettings? progressRewardSettings;

        public override void AddMappings() => AddFieldMappings(
            nameof(repeatLastXLevels), nameof(numBadsAllowedForTwoStars), nameof(displayDoughBar), nameof(undoTooltip),
            nameof(audioEnabled), nameof(undoRewardPlacement), nameof(warmUpTime), nameof(bakeDisplayTime),
            nameof(minOfflineEarnings), nameof(numBadsAllowedForThreeStars), nameof(percentGoodHitFor3Stars),
            nameof(percentGoodHitFor2Stars), nameof(canGet1StarOnShopLevel), nameof(doughGravity), nameof(warmUpTimeGlaze),
            nameof(showUpgradeFTUEVisits), nameof(showNoAds), nameof(prizeBoxSettings), nameof(cosmeticSettings),
            nameof(progressRewardSettings));
    }
}
