/*
 * Holds the numbers, colours and texts that GameScene reads while it builds, first for the 3D cake
 * view, then for the canvas. Plain numbers and strings are constants; colours and vectors are
 * structs, which C# cannot make constant, so they are read-only statics set when the class is
 * first used.
 */
using System.Numerics;
using Merivane.Content.UI;
using Merivane.Engine;

namespace Merivane.Scenes;

/// <summary>Every value the game scene sets, in one place.</summary>
public static class GameSceneValues
{
    public const string SceneName = "Game";

    // ---- the cake backdrop -------------------------------------------------------------------------------
    public static readonly Color Background = new(0.80f, 0.89f, 0.96f);
    public static readonly Color SkyTop = new(0.80f, 0.89f, 0.98f);
    public static readonly Color SkyBottom = new(0.99f, 0.88f, 0.85f);
    /// <summary>
    /// Feeds both the backdrop's placement and its size, so the gradient still fills the view when
    /// this changes, as long as it stays under the far clip of 100.
    /// </summary>
    public const float BackdropDistance = 60f;
    public static readonly Color Ambient = new(0.50f, 0.47f, 0.52f);
    public static readonly Color LightColor = new(1.00f, 0.94f, 0.86f);
    public const float LightIntensity = 0.85f;
    public static readonly Vector3 LightEuler = new(48f, -35f, 0f);

    public static readonly Vector3 CameraPosition = new(0f, 5.0f, -7.9f);
    public static readonly Vector3 CameraTarget = new(0f, 0.35f, 0f);
    public const float FieldOfView = 33f;

    public const float SpinDegreesPerSecond = 18f;
    /// <summary>
    /// Also sets the spacing, 360 degrees divided by this count; a larger number crowds the same
    /// ring.
    /// </summary>
    public const int Rosettes = 10;
    public const float RosetteRing = 0.8f;

    // ---- the gameplay canvas -----------------------------------------------------------------------------
    public const int GameplayCanvasSortingOrder = 0;
    public const bool AdjustBottomToBanners = true;

    // ---- the start screen area (until the start screen itself is built) ----------------------------------
    public const string Title = Application.ProductName;
    public static readonly Vector2 TitlePosition = new(0f, 700f);
    public const int TitleSize = 170;
    public static readonly Color TitleColor = new(0.47f, 0.25f, 0.24f);
    public static readonly Color TitleShadow = new(1f, 1f, 1f, 0.75f);
    public const string Tagline = "Bake  ·  Decorate  ·  Delight";
    /// <summary>
    /// Sits 140 units below the title's position; move the two together to keep the gap.
    /// </summary>
    public static readonly Vector2 TaglinePosition = new(0f, 560f);
    public const int TaglineSize = 54;
    public static readonly Color TaglineColor = UiPalette.StrawberryDeep;

    public static readonly Vector2 PanelPosition = new(0f, -700f);
    public static readonly Vector2 PanelSize = new(820f, 300f);
    /// <summary>
    /// Slightly see-through, so the scene behind still shows faintly through the card.
    /// </summary>
    public static readonly Color PanelColor = UiPalette.Cream.WithAlpha(0.88f);
    /// <summary>
    /// Leaves 300 units of the panel's width and 160 of its height uncovered; the label inside uses
    /// this same size.
    /// </summary>
    public static readonly Vector2 BadgeSize = new(520f, 140f);
    public static readonly Color BadgeColor = UiPalette.Strawberry;
    public const string BadgeText = "Level 1";
    public const int BadgeTextSize = 64;
}
