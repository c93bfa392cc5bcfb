/*
 * Maps a player's subscriptions to their backend keys in two levels: the record adds its keys to
 * those of the base document, and each nested entry registers its own.
 */
namespace VTServer.Requests;

/// <summary>A player's subscriptions as the backend records them.</summary>
[Serializable]
public class SubscriptionRecord : ServerObjectDocument
{
    public string? playerID;
    public Subscription[]? subscriptions;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("player_id", nameof(playerID));
        AddMapping("subscriptions", nameof(subscriptions));
    }

    [Serializable]
    public class Subscription : ServerObjectBase
    {
        public string? productCode;
        public string? originalTransactionID;
        public bool sandBox;
        /// <summary>Time ranges of the subscription, epoch milliseconds.</summary>
        public long[][]? dateRanges;

        /// <summary>
        /// An entry derives from ServerObjectBase, not from the document class, so unlike the
        /// record it makes no base call and registers just these four keys.
        /// </summary>
        public override void AddMappings()
        {
            AddMapping("product_code", nameof(productCode));
            AddMapping("original_transaction_id", nameof(originalTransactionID));
            AddMapping("sandbox", nameof(sandBox));
            AddMapping("dateRanges", nameof(dateRanges));
        }
    }
}
