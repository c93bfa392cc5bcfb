using VTServer.Requests;

namespace VTVexa;

[Serializable]
public class PrizeBoxSettings : ServerObjectBase
{
    /// <summary>Level numbers that are a non-zero multiple of this give a prize-box key; 0 means no keys.</summary>
    public int giveKeyEveryX;
    /// <summary>Prize amounts in the order they are given.</summary>
    public int[]? prizeOrder;
    /// <summary>After the end of <see cref="prizeOrder"/>, the last so many entries repeat.</summary>
    public int repeatLastXPrizeOrder;
    /// <summary>Order of the cosmetic unlocks offered by the box (chest positions).</summary>
    public int[]? cosmeticUnlockOrder;
    public string? adLocation = "";
    /// <summary>Milliseconds before the decline button.</summary>
    public long timeBeforeNoThanksAppears;
    public int forceCosmeticAfterX;
    public bool enabled;
    /// <summary>After the end of <see cref="cosmeticUnlockOrder"/>, the last so many entries repeat.</summary>
    public int repeatLastCosmeticUnlockOrder;
    public float prizeOrderScalar = 1f;

    public override void AddMappings() => AddFieldMappings(
        nameof(giveKeyEveryX), nameof(prizeOrder), nameof(cosmeticUnlockOrder), nameof(adLocation),
        nameof(timeBeforeNoThanksAppears), nameof(forceCosmeticAfterX), nameof(repeatLastXPrizeOrder), nameof(enabled),
        nameof(repeatLastCosmeticUnlockOrder), nameof(prizeOrderScalar));
}
