namespace Merivane.Game.Content.Bake;

/// <summary>Every number of the dough's animator.</summary>
public static class DoughAnimatorValues
{
    public const float RestTime = 0.1f;
    /// <summary>The bake's gentle rise: (time, height scale) keys.</summary>
    public static readonly (float Time, float Scale)[] BakeRise = { (0f, 1f), (0.5f, 1.03f), (1f, 1f) };

    public const float JUMP_LENGTH = 1.6f;
    public const float JUMP_HEIGHT = 22f;
    /// <summary>The jump out of the tray: (time, height) keys; a crouch, the leap, the landing and a little bounce.</summary>
    public static readonly (float Time, float Height)[] JumpHeights =
        { (0f, 0f), (0.12f, -1.5f), (0.55f, JUMP_HEIGHT), (1.3f, 0f), (1.45f, 0.8f), (JUMP_LENGTH, 0f) };
    /// <summary>The jump's squash and stretch: (time, height scale) keys.</summary>
    public static readonly (float Time, float Scale)[] JumpSquash =
        { (0f, 1f), (0.12f, 0.85f), (0.3f, 1.1f), (1.3f, 1f), (1.38f, 0.9f), (JUMP_LENGTH, 1f) };
    public const float TRAY_AWAY_AT = 0.45f;
    public const float ZOOM_BACK_AT = 0.9f;
}
