/*
 * On completion, adds one to a counter and appends the player's progress index to a list, both
 * kept in the gameplay bucket.
 */
using Merivane.Game.Meta.Save;
using VTCore;

namespace Merivane.Game.Level;

/// <summary>A level whose completion counts towards the player's billionaire progress.</summary>
public class BillionaireLevel : Level
{
    public const string BILLIONAIRE_LEVEL_INDEX = "billionaire_level_index";
    public const string BILLIONAIRE_LEVEL_SEEN = "billionaire_level_seen";

    public override void OnComplete()
    {
        var bucket = BucketGameplay.GetBucket();
        bucket.SetInt(BILLIONAIRE_LEVEL_INDEX, bucket.GetInt(BILLIONAIRE_LEVEL_INDEX, 0) + 1);
        var seen = bucket.GetList<int>(BILLIONAIRE_LEVEL_SEEN);
        // Without a game core the entry is 0, and repeats are kept, so an index completed twice is
        // listed twice.
        seen.Add(Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0);
        bucket.SetList(BILLIONAIRE_LEVEL_SEEN, seen);
    }
}
