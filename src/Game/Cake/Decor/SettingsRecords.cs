using System.Numerics;
using VTFirebase;

namespace Merivane.Game.Cake.Decor;

/// <summary>"DecorationUnlockSettings": one unlock rule per decoration client id.</summary>
public class DecorationUnlockSettings : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "DecorationUnlockSettings";

    public UnlockConfig[] unlockConfigs = Array.Empty<UnlockConfig>();
}

/// <summary>"FeatureUnlockSettings": the unlock rules of whole gameplay features.</summary>
public class FeatureUnlockSettings : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "FeatureUnlockSettings";

    public UnlockConfig[] unlockConfigs = Array.Empty<UnlockConfig>();
}

/// <summary>"SprinkleSettings": spawning rates, boost and piece sizes per sprinkle and topping client id.</summary>
public class SprinkleSettings : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "SprinkleSettings";

    public SprinkleData[] sprinkleDatas = Array.Empty<SprinkleData>();

    [Serializable]
    public class SprinkleData
    {
        public string clientID = "";
        /// <summary>Pieces per second.</summary>
        public float sprinkleRate;
        /// <summary>Pieces per second while boosted.</summary>
        public float sprinkleBoostRate;
        public float sprinkleBoostDuration;
        /// <summary>Minimum and maximum scale factor of a piece.</summary>
        public Vector2 sprinkleScale = Vector2.One;
        /// <summary>Multiplier of the nozzle radius for the spawn area.</summary>
        public float sprinkleSpawnRadius = 1f;
    }

    /// <summary>The first entry whose id equals the argument exactly, or null.</summary>
    public SprinkleData? GetSprinkleConfigFromClientID(string? clientID)
    {
        foreach (var data in sprinkleDatas ?? Array.Empty<SprinkleData>())
            if (data != null && string.Equals(data.clientID, clientID, StringComparison.Ordinal)) return data;
        return null;
    }
}

/// <summary>"InGamePhoneSettings": the in-game phone and its challenges and free-bake apps.</summary>
public class InGamePhoneSettings : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "InGamePhoneSettings";

    public bool inGamePhoneEnabled = true;
    public int phoneUnlockedAtLevel = 1;
    public bool openPhoneAfterLevelComplete;
    /// <summary>Seconds.</summary>
    public float delayBeforeEnteringLevelFromPhoneStart = 1.5f;
    public ChallengesAppSettings challengesAppSettings = new();
    public FreeBakeAppSettings freeBakeAppSettings = new();

    [Serializable]
    public class ChallengesAppSettings
    {
        public int maxChallengesPerDay = 3;
        public int allChallengesRefreshInXSeconds = 30;
        public List<string> forcedFirstChallenges = new();
        public List<Merivane.Game.Meta.ChallengeConfig> challengePool = new();
    }

    [Serializable]
    public class FreeBakeAppSettings
    {
        public int freeBakeUnlockedAtLevel = 6;
        public int maxEarningsToClaimAmount = 2000;
        public int minEarningsRequiredBeforeClaim = 500;
        public List<FreeBakePlate> freeBakePlates = new();
        public int freeBakeRVCooldownInSeconds = 3600;
    }

    [Serializable]
    public struct FreeBakePlate
    {
        public int minutelyRate;
    }
}
