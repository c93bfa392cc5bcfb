using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the gameplay screen.</summary>
public static class GameScreenValues
{
    public const float NullFadeTime = 0.05f;

    // ---- step progress bar and title ----
    public static readonly Vector2 TopAnchor = new(0.5f, 1f);
    public static readonly UiBox ProgressBar = new(0f, -170f, 860f, 170f);
    public const float ProgressCardAlpha = 0.95f;
    public const float ProgressCardRadius = 60f;
    public static readonly UiBox StepTitle = new(0f, 34f, 780f, 70f);
    public const int StepTitleFontSize = 54;
    public static readonly UiBox ProgressTrack = new(0f, -36f, 760f, 48f);
    public const float BarInFrom = 0.6f, BarInTime = 0.25f, BarOutTo = 0.9f, BarOutTime = 0.15f;

    // ---- tray-selection header ----
    public static readonly UiBox TrayHeader = new(0f, -170f, 760f, 130f);
    public const float TrayHeaderRadius = 65f;
    public static readonly Vector2 TrayHeaderTextSize = new(700f, 110f);
    public const int TrayHeaderFontSize = 58;
    public const float HeaderInFrom = 0.5f, HeaderInTime = 0.25f, HeaderOutTo = 0.2f, HeaderOutTime = 0.2f;

    // ---- undo ----
    public static readonly Vector2 UndoAnchor = new(0f, 1f);
    public static readonly UiBox Undo = new(110f, -380f, 150f, 150f);
    public static readonly Vector2 UndoButtonSize = new(150f, 130f);
    /// <summary>The round button leaves the kit's label too narrow for one word: the label takes the face's width and shrinks.</summary>
    public static readonly Vector2 UndoLabelSize = new(126f, 90f);
    public const int UndoFontSize = 36, UndoFontSizeMin = 18;

    // ---- reference picture in its speech bubble ----
    public static readonly Vector2 ReferenceAnchor = new(1f, 1f);
    public static readonly UiBox Reference = new(-170f, -420f, 260f, 260f);
    public static readonly Vector2 ReferencePivot = new(1f, 1f);
    public const float BubbleRadius = 48f;
    public static readonly Vector2 PictureSize = new(220f, 220f);
    public const float PictureCorner = 36f;
    public static readonly UiBox Zoom = new(100f, -100f, 64f, 64f);
    public const float RefShowTime = 0.3f, RefEnlargedScale = 2.2f, RefEnlargeOvershoot = 1f;

    // ---- the star result of the end sequence ----
    public static readonly UiBox Stars = new(0f, -420f, 720f, 240f);
    public const int StarCount = 3;
    public const float StarSpacing = 230f, MiddleStarLift = 30f;
    public static readonly Vector2 StarSize = new(200f, 200f);

    // ---- the comments in the lower left corner ----
    public static readonly Vector2 FeedAnchor = new(0f, 0f);
    public static readonly UiBox Feed = new(380f, 560f, 640f, 120f);
}
