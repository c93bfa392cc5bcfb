using Group = VTVexa;

namespace VTFirebase;

/// <summary>
/// The game's settings, the remote object "VexaGameSettings": sixteen groups, which the built-in asset and the
/// remote text fill (construction sets none of them). Field names are the JSON keys.
/// </summary>
public class VexaGameSettings : FirebaseScriptableObject
{
    public Group.VexaGameSettings.GameplaySettings? gameplaySettings;
    public Group.LevelSettings? levelSettings;
    public Group.SprinkleSettings? sprinkleSettings;
    public Group.VideoRewardButtonSettings? offlineEarningsVideoRewardButton;
    public Group.ProjectPushNotificationSettings? projectPushNotificationSettings;
    public Group.LevelUnlockSettings? levelUnlockSettings;
    public Group.ShelfSettings? shelfSettings;
    public Group.IcingSettings? icingSettings;
    public Group.CameraSettings? cameraSettings;
    public Group.CustomerSettings? customerSettings;
    public Group.NozzleSettings? nozzleSettings;
    public Group.SlicingSettings? slicingSettings;
    public Group.BillionaireSettings? billionaireSettings;
    public Group.UnlockableTraySettings? unlockableTraySettings;
    public Group.InteractiveBakeSettings? interactiveBakeSettings;
    public Group.EarningsProgress? earningsProgress;

    protected override void OnValuesOverwritten() => SettingsLimits.Apply(this);
}
