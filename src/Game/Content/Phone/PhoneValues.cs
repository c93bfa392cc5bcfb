using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Phone;

/// <summary>Every number of the phone: the handset and arms in the phone view, and its screen's layout.</summary>
public static class PhoneValues
{
    // ---- the handset in the phone view (view units, the camera at the origin looking along +Z) ----
    public const float Distance = 25f;
    public static readonly Vector3 HandsetCentre = new(0f, 0.7f, Distance);
    public static readonly Vector2 HandsetSize = new(9f, 16.4f);
    public const float HandsetDepth = 0.9f;
    public const float HandsetRadius = 1.4f;
    public const int CornerSegments = 10;
    public static readonly Vector2 ScreenSize = new(8.2f, 15f);
    public const float ScreenRadius = 1f;
    public static readonly Color CaseColour = new(0.74f, 0.66f, 0.93f);
    public static readonly Color BezelColour = new(0.24f, 0.2f, 0.26f);
    public static readonly Color ScreenColour = UiPalette.Cream;
    public static readonly Color SleeveColour = UiPalette.Strawberry;
    public static readonly Color CuffColour = UiPalette.Cream;
    public static readonly Color SkinColour = new(0.98f, 0.8f, 0.68f);
    /// <summary>Where each hand grips the handset's side (x mirrored for the left hand).</summary>
    public static readonly Vector3 HandGrip = new(4.9f, -5.2f, Distance + 0.4f);
    public const float HandRadius = 1.6f;
    public static readonly Vector3 ElbowOffset = new(4.5f, -9f, 5f);
    public const float SleeveRadius = 1.9f;

    // ---- arm clips ----
    public const float ArmsDrop = 20f;
    public const float ArmsInTime = 0.45f;
    public const float ArmsOutTime = 0.35f;

    // ---- the screen, in canvas units of its reference size ----
    // Under the gameplay canvas: the screens there are hidden while the phone is up, and the pop-ups the phone's
    // apps open (the double offer, the unlock pop-up of a claim, the no-connection notices) must show over it.
    public const int PhoneCanvasSortingOrder = -1;
    public static readonly Vector2 Reference = new(900f, 1646f);
    public const float ScreenCorner = 64f;
    public static readonly Color Wallpaper = UiPalette.Vanilla;

    public static readonly UiBox SettingsButton = new(350f, 740f, 112f, 112f);
    public static readonly UiBox Notch = new(0f, 770f, 220f, 36f);
    public static readonly UiBox PageContainer = new(0f, 70f, 830f, 1200f);
    public const float PageCorner = 56f;

    public static readonly Vector2 TabSize = new(395f, 150f);
    public const float TabY = -610f, TabX = 207f;
    public const float TabCorner = 48f;
    public static readonly UiBox TabIcon = new(-110f, 0f, 110f, 110f);
    public static readonly UiBox TabLabel = new(55f, 0f, 230f, 80f);
    public const int TabFontSize = 40;
    public static readonly UiBox TabBadge = new(170f, 58f, 56f, 56f);
    public static readonly UiBox TabLock = new(-110f, 0f, 96f, 96f);

    public static readonly UiBox BackToShop = new(0f, -748f, 600f, 104f);
    public const int BackToShopFontSize = 44;

    public static readonly UiBox SettingsCard = new(0f, 60f, 780f, 760f);
    public static readonly UiBox SettingsTitle = new(0f, 290f, 640f, 90f);
    public const int SettingsTitleFontSize = 64;
    public static readonly UiBox NameLabel = new(0f, 150f, 640f, 60f);
    public const int NameLabelFontSize = 40;
    public static readonly UiBox NameField = new(0f, 40f, 680f, 120f);
    public const int NameFontSize = 50;
    public static readonly UiBox SettingsDone = new(0f, -220f, 380f, 120f);

    // ---- the pages ----
    public static readonly UiBox PageTitle = new(0f, 500f, 760f, 110f);
    public const int PageTitleFontSize = 70;
    public static readonly UiBox PageSubtitle = new(0f, 400f, 760f, 70f);
    public const int PageSubtitleFontSize = 40;
    public static readonly UiBox PageArt = new(0f, -60f, 360f, 360f);
    public const float PageArtAlpha = 0.9f;

}
