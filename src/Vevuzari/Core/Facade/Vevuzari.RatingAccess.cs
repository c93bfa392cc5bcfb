using VTRating.Rating;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to the rating prompt; without the manager nothing happens.</summary>
    public sealed class RatingAccess
    {
        readonly IRatingsManager? m_ratingsManager;

        public RatingAccess(IRatingsManager? ratingsManager) => m_ratingsManager = ratingsManager;

        public void TryShowRatingPopUp()
        {
            if (IsPresent(m_ratingsManager)) m_ratingsManager!.TryShowRatingsPopUp();
        }
    }
}
