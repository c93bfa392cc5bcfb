namespace Merivane.Game.Content.Bake;

/// <summary>Every number of the level-complete stars' clips.</summary>
public static class LevelCompleteStarsAnimatorValues
{
    /// <summary>When the first star starts to pop in.</summary>
    public const float FirstStarAt = 0.2f;
    public const float STAR_INTERVAL = 0.35f;
    public const float STAR_POP = 0.3f;
    /// <summary>Where in its pop a star peaks (and buzzes), as a share of the pop.</summary>
    public const float PeakShare = 0.6f;
    public const float PeakScale = 1.25f;
    public const float STARS_HOLD = 0.6f;
    public const float EmptyTime = 0.1f;
}
