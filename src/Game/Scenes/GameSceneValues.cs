using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Scenes;

/// <summary>Every value the game scene sets, in one place.</summary>
public static class GameSceneValues
{
    public const string SceneName = "Game";

    // ---- light and air ---------------------------------------------------------------------------------
    public static readonly Color Background = new(0.80f, 0.89f, 0.96f);
    public static readonly Color SkyTop = new(0.80f, 0.89f, 0.98f);
    public static readonly Color SkyBottom = new(0.99f, 0.88f, 0.85f);
    public static readonly Color Ambient = new(0.52f, 0.49f, 0.54f);
    public static readonly Color LightColor = new(1.00f, 0.94f, 0.86f);
    public const float LightIntensity = 0.85f;
    public static readonly Vector3 LightEuler = new(48f, -35f, 0f);

    // ---- the shop set ----------------------------------------------------------------------------------
    public static readonly Color FloorColor = new(0.93f, 0.80f, 0.66f);
    public static readonly Color WallColor = new(1.00f, 0.90f, 0.88f);
    public static readonly Color WallTrimColor = new(0.96f, 0.66f, 0.70f);
    public static readonly Color WoodColor = new(0.78f, 0.55f, 0.40f);
    public static readonly Color CounterTopColor = new(0.99f, 0.97f, 0.93f);
    public static readonly Color CounterFrontColor = new(0.98f, 0.72f, 0.76f);
    public static readonly Color OvenColor = new(0.86f, 0.88f, 0.92f);
    public static readonly Color OvenWindowColor = new(0.24f, 0.18f, 0.20f);
    public static readonly Color OvenGlowColor = new(1.00f, 0.62f, 0.30f);
    public static readonly Color OvenDoorColor = new(0.93f, 0.94f, 0.97f);
    public static readonly Color OvenHandleColor = new(0.62f, 0.63f, 0.68f);
    /// <summary>How round the oven body's edges are, metres.</summary>
    public const float OvenRounding = 0.12f;
    public static readonly Color WorkTopColor = new(0.50f, 0.74f, 0.68f);
    public static readonly Color MatColor = new(0.62f, 0.82f, 0.78f);

    public static readonly Vector3 FloorSize = new(16f, 0.1f, 12f);
    public const float BackWallZ = 4.5f;
    public const float WallHeight = 4.2f;
    /// <summary>The window of sky behind the counter, under the display shelves.</summary>
    public static readonly Vector2 WindowCentre = new(0f, 1.72f);
    public static readonly Vector2 WindowSize = new(1.9f, 1.1f);

    /// <summary>The shop counter: the customer waits behind it, the display cake stands on it.</summary>
    public static readonly Vector3 CounterCentre = new(0f, 0.5f, 1.3f);
    public static readonly Vector3 CounterSize = new(3.6f, 1.0f, 0.9f);
    public const float CounterTop = 1.0f;
    public static readonly Vector3 DisplayCakePosition = new(-0.5f, CounterTop, 1.15f);
    public const float DisplayCakeScale = 0.34f;
    public const float SpinDegreesPerSecond = 18f;
    public const int Rosettes = 10;
    public const float RosetteRing = 0.8f;
    /// <summary>Where a finished free-bake cake is put first, on the counter.</summary>
    public static readonly Vector3 CounterCakeSpot = new(0.75f, CounterTop, 1.25f);
    public static readonly Vector3 CustomerSpot = new(0.4f, 0f, 2.4f);

    /// <summary>The baking station: a work table with the turntable, the oven beside it.</summary>
    public static readonly Vector3 WorkTableCentre = new(5f, 0.45f, 0f);
    public static readonly Vector3 WorkTableSize = new(2.2f, 0.9f, 1.5f);
    public const float WorkTableTop = 0.9f;
    /// <summary>Where the level's cake is made: the turntable's top, which is the world's origin.</summary>
    public static readonly Vector3 CakeRootPosition = new(5f, WorkTableTop + 0.04f, 0f);
    public const float TurntableRadius = 0.31f;
    public static readonly Vector3 OvenCentre = new(6.85f, 0.8f, 0.35f);
    public static readonly Vector3 OvenSize = new(1.3f, 1.6f, 1.3f);

    // ---- the views ----------------------------------------------------------------------------------------
    public const float FieldOfView = 50f;
    /// <summary>The brain's blend between views, seconds.</summary>
    public const float BlendTime = 0.6f;
    /// <summary>How far (world units) the rig's dolly pulls the shop views back as the camera leaves for the baking station.</summary>
    public const float RigDollyDistance = 36f;
    public static readonly Vector3 FollowNozzleDamping = new(0.35f, 0.35f, 0.35f);

    /// <summary>
    /// Each view's camera position and the point it looks at, in metres of the set, framed for a portrait screen.
    /// The cake views frame a tin on the turntable; the shop views the counter.
    /// </summary>
    static readonly Vector3 DecoratingView = new(5f, 4.4f, -1.0f), DecoratingLookAt = new(5f, 0f, -0.12f);

    public static readonly IReadOnlyDictionary<GameCamera.CameraType, (Vector3 Position, Vector3 LookAt)> Views =
        new Dictionary<GameCamera.CameraType, (Vector3, Vector3)>
        {
            [GameCamera.CameraType.CUSTOMER] = (new(0f, 1.95f, -4.3f), new(0f, 1.3f, 1.8f)),
            [GameCamera.CameraType.PHONE] = (new(0f, 1.45f, -2.4f), new(0f, 1.05f, 1.0f)),
            // Far enough back that the bag over the tin shows whole below the title, and the tin stays on screen as the
            // view follows the nozzle.
            [GameCamera.CameraType.DOUGH_PIPING] = (new(5f, 3.1f, -2.0f), new(5f, 1.12f, 0f)),
            // Back far enough for the whole oven, on its feet, to show around the bake gauge.
            [GameCamera.CameraType.BAKING] = (new(6.5f, 1.9f, -3.9f), new(6.85f, 0.75f, 0.35f)),
            // From above the front, so the saw coming towards the viewer runs down the screen across the cake's top.
            [GameCamera.CameraType.CAKE_LEVELING] = (new(5.05f, 2.543f, -1.377f), new(5.05f, 1.34f, 0f)),
            // The decorating views look down on the cake from high in front and aim below it, so the cake sits between
            // the step's title and the picker, left of the customer's picture, and the tool held over it stays under the title.
            [GameCamera.CameraType.GLAZING] = (DecoratingView, DecoratingLookAt),
            [GameCamera.CameraType.ICING] = (DecoratingView, DecoratingLookAt),
            [GameCamera.CameraType.SPRINKLES] = (DecoratingView, DecoratingLookAt),
            [GameCamera.CameraType.TOPPINGS] = (DecoratingView, DecoratingLookAt),
            [GameCamera.CameraType.CAKE_SLICING] = (DecoratingView, DecoratingLookAt),
            // Back and aimed above the cake, so the finished cake sits under the stars, where the level-complete card
            // then stands in front of all of it.
            [GameCamera.CameraType.LEVEL_COMPLETE] = (new(5f, 1.51f, -1.55f), new(5f, 1.20f, 0f)),
        };

    /// <summary>World units per metre of the set: the cake tools are modelled in units where a tin is 30 across.</summary>
    public const float UnitsPerMetre = 60f;

    /// <summary>A point of the set, in metres, as a world position: the turntable's top is the world's origin.</summary>
    public static Vector3 ToWorld(Vector3 metres) => (metres - CakeRootPosition) * UnitsPerMetre;

    // ---- the cosmetic collection ------------------------------------------------------------------------
    /// <summary>Keeps the toppers' saved lists apart from any other collection's.</summary>
    public const string CosmeticSubKey = "_toppers";

    // ---- the gameplay canvas -----------------------------------------------------------------------------
    public const int GameplayCanvasSortingOrder = 0;
    public const bool AdjustBottomToBanners = true;

    // ---- the start screen (until the real one replaces it) ---------------------------------------------
    public const string Title = Application.ProductName;
    public static readonly Vector2 TitlePosition = new(0f, 700f);
    public const int TitleSize = 170;
    public static readonly Color TitleColor = new(0.47f, 0.25f, 0.24f);
    public static readonly Color TitleShadow = new(1f, 1f, 1f, 0.75f);
    public const string Tagline = "Bake  ·  Decorate  ·  Delight";
    public static readonly Vector2 TaglinePosition = new(0f, 560f);
    public const int TaglineSize = 54;
    public static readonly Color TaglineColor = UiPalette.StrawberryDeep;

    public static readonly Vector2 PanelPosition = new(0f, -700f);
    public static readonly Vector2 PanelSize = new(820f, 300f);
    public static readonly Color PanelColor = UiPalette.Cream.WithAlpha(0.88f);
    public static readonly Vector2 BadgeSize = new(520f, 140f);
    public static readonly Color BadgeColor = UiPalette.Strawberry;
    public const string BadgeText = "Level 1";
    public const int BadgeTextSize = 64;
}
