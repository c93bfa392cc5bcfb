using VTServer.Requests;

namespace VTVexa;

[Serializable]
public class CosmeticSettings : ServerObjectBase
{
    /// <summary>The cosmetics in unlock order.</summary>
    public OrderableClientID[]? cosmeticOrder;
    public int unlockEveryLevel = 3;
    /// <summary>Milliseconds before the studio-upgrade pop-up shows its miss-out state.</summary>
    public int timeBeforeMissOutShown = 1000;

    public override void AddMappings() => AddFieldMappings(nameof(cosmeticOrder), nameof(unlockEveryLevel), nameof(timeBeforeMissOutShown));

    /// <summary>A cosmetic id with its place in the unlock order; sorts by <see cref="order"/> ascending.</summary>
    [Serializable]
    public class OrderableClientID : ServerObjectBase, IComparable<OrderableClientID>
    {
        public string? clientID;
        public int order;

        public override void AddMappings() => AddFieldMappings(nameof(clientID), nameof(order));

        /// <summary>By order; a missing record sorts first.</summary>
        public int CompareTo(OrderableClientID? other) => other == null ? 1 : order.CompareTo(other.order);
    }
}
