using VTServer.Requests;

namespace VTVexa;

/// <summary>The earnings quick-time event of the schema; the game reads its values from its post-launch settings instead.</summary>
[Serializable]
public class EarningsQTESettings : ServerObjectBase
{
    public int[]? mults;
    public long collectButtonDelay;
    public string? adLocation;
    public float needleSpeed;
    public bool rewardQTETextRVButton;
    public bool rewardQTETextDeclineButton;
    public bool rewardQTEFreeFirstTime;
    public int rewardQTEEveryXRounds;

    public override void AddMappings() => AddFieldMappings(
        nameof(mults), nameof(collectButtonDelay), nameof(adLocation), nameof(needleSpeed), nameof(rewardQTETextRVButton),
        nameof(rewardQTETextDeclineButton), nameof(rewardQTEFreeFirstTime), nameof(rewardQTEEveryXRounds));
}
