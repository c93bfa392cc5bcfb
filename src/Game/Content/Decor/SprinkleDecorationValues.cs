namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the sprinkle mixes.</summary>
public static class SprinkleDecorationValues
{
    public const float RoundGloss = 0.9f, FlatGloss = 0.6f;

    // ---- the picture: a bowl with a little pile of pieces ----
    public const int PicturePieces = 16;
    public const float BowlRadius = 0.4f, BowlShadowAlpha = 0.16f, PileRadius = 0.28f;
    public static readonly Merivane.Engine.Color BowlColour = new(1f, 0.97f, 0.94f);
    public const float RoundPieceGloss = 1f, FlatPieceGloss = 0.4f;
}
