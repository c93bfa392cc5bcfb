/*
 * Holds which sprinkle and topping colours start locked, along with sprinkle rates per decoration
 * id. AddMappings registers the fields by name, and the lookup reads sprinkleRateSettings afresh
 * on each call.
 */
using VTServer.Requests;

namespace VTVexa;

[Serializable]
public class SprinkleSettings : ServerObjectBase
{
    public bool[]? colourStartsLockedSprinkle;
    public bool[]? colourStartsLockedTopping;
    public bool playersKeepUnlockedColours;
    public SprinkleRate[]? sprinkleRateSettings;

    public override void AddMappings() => AddFieldMappings(
        nameof(colourStartsLockedSprinkle), nameof(colourStartsLockedTopping), nameof(playersKeepUnlockedColours),
        nameof(sprinkleRateSettings));

    /// <summary>The first rates whose id equals <paramref name="clientID"/> exactly; else a fresh record of the standard rates.</summary>
    public SprinkleRate GetSprinkleSettingsFromClientID(string? clientID)
    {
        // Null entries are skipped and case counts, so "Star" does not match "star"; a null
        // clientID matches an entry whose own clientID is null.
        if (sprinkleRateSettings != null)
            foreach (var rate in sprinkleRateSettings)
                if (rate != null && string.Equals(rate.clientID, clientID, StringComparison.Ordinal)) return rate;
        // Carries no clientID and is not stored, so changing it affects no later call, whereas a
        // match hands out the array's own object.
        return new SprinkleRate { sprinkleRate = 20f, sprinkleBoostRate = 50f, sprinkleBoostDuration = 500f };
    }

    [Serializable]
    public class SprinkleRate : ServerObjectBase
    {
        public float sprinkleRate;
        public float sprinkleBoostRate;
        public float sprinkleBoostDuration;
        /// <summary>The decoration these rates belong to.</summary>
        public string? clientID;

        public override void AddMappings() => AddFieldMappings(
            nameof(sprinkleRate), nameof(sprinkleBoostRate), nameof(sprinkleBoostDuration), nameof(clientID));
    }
}
