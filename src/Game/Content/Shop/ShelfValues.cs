using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Shop;
using Merivane.Game.Scenes;

namespace Merivane.Game.Content.Shop;

/// <summary>Every number of a display shelf and its effects. The shelf is modelled in metres of the shop set.</summary>
public static class ShelfValues
{
    public const string TemplateName = "Shelf";

    // ---- the board ----------------------------------------------------------------------------------------
    public static readonly Vector3 BoardSize = new(0.9f, 0.05f, 0.42f);
    public static readonly Vector3 LipSize = new(0.92f, 0.04f, 0.03f);
    public static readonly Vector3 BracketSize = new(0.04f, 0.16f, 0.3f);
    /// <summary>How round the board's, lip's and brackets' edges are.</summary>
    public const float Rounding = 0.012f;
    public const float BracketX = 0.34f;
    /// <summary>The counter's plate (1.32 across its radius) scaled to 0.27 m.</summary>
    public const float PlateScale = 0.27f / 1.32f;
    /// <summary>The plate's top above the board, where the cake stands.</summary>
    public const float PlateTop = 0.016f;

    public static readonly Color BoardColour = new(0.90f, 0.72f, 0.56f);
    public static readonly Color LipColour = new(0.96f, 0.66f, 0.70f);
    public static readonly Color BracketColour = new(0.80f, 0.60f, 0.46f);
    public static readonly Color LockedColour = new(0.78f, 0.76f, 0.78f);
    public static readonly Color PadlockColour = new(0.62f, 0.60f, 0.66f);
    public static readonly Color VideoBadgeColour = new(0.55f, 0.82f, 0.72f);

    // ---- the cake place -----------------------------------------------------------------------------------
    /// <summary>The box a cake on the shelf fills.</summary>
    public static readonly Vector3 CakeBoxCentre = new(0f, PlateTop + 0.2f, 0f);
    public static readonly Vector3 CakeBoxSize = new(0.56f, 0.4f, 0.46f);
    public static readonly Vector3 VideoButtonPosition = new(0.3f, 0.3f, -0.22f);
    public static readonly Vector3 VfxSpawnPoint = new(0f, 0.5f, -0.1f);

    /// <summary>
    /// The photo shows the cake at its own size when its quad is as tall as the photographer's view at the cake:
    /// twice the camera distance times the tangent of half the field of view, in metres.
    /// </summary>
    public static float PhotoFrameMetres =>
        2f * ShopLevelManager.CAM_Z_OFFSET * MathF.Tan(CakeScreenShotHelper.FIELD_OF_VIEW * 0.5f * MathF.PI / 180f) / GameSceneValues.UnitsPerMetre;

    public const float SpritePixelsPerUnit = 100f;

    /// <summary>The scale of the picture's object, so a photo of <see cref="PhotoValues.PhotoSize"/> pixels fills the frame.</summary>
    public static float PictureScale => PhotoFrameMetres / (PhotoValues.PhotoSize / SpritePixelsPerUnit);

    // ---- effects (metres; the unlock effect is placed in the world, so it carries the set's scale) ---------
    public const int SparkleCount = 26;
    public static readonly Vector2 SparkleLifetime = new(0.45f, 0.8f);
    public static readonly Vector2 SparkleSpeed = new(0.5f, 1.1f);
    public static readonly Vector2 SparkleSize = new(0.04f, 0.09f);
    public const float SparkleGravity = 0.08f;
    public static readonly Color SparkleStart = new(1.00f, 0.86f, 0.92f);
    public static readonly Color SparkleEnd = new(1.00f, 0.95f, 0.70f, 0f);

    public const int CoinCount = 10;
    public static readonly Vector2 CoinLifetime = new(0.7f, 1.1f);
    public static readonly Vector2 CoinSpeed = new(0.6f, 1.0f);
    public static readonly Vector2 CoinSize = new(0.05f, 0.08f);
    public const float CoinGravity = 0.12f;
    public const float CoinCone = 28f;
    public static readonly Color CoinStart = new(1.00f, 0.84f, 0.30f);
    public static readonly Color CoinEnd = new(1.00f, 0.92f, 0.55f, 0f);
}
