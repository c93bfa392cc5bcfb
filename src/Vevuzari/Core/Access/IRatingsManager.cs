namespace VTRating.Rating;

/// <summary>What the facade forwards to the rating prompt.</summary>
public interface IRatingsManager
{
    void TryShowRatingsPopUp();
}
