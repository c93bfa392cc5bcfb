using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Developer;

/// <summary>Every value of the developer panel.</summary>
public static class DeveloperPanelValues
{
    public const string CanvasName = "Developer Panel";
    /// <summary>Over the gameplay screens, under the core canvas's pop-ups.</summary>
    public const int SortingOrder = 50;

    public const string NearRowName = "Near Clip";
    public const string FarRowName = "Far Clip";
    public const string MinusButtonName = "Minus";
    public const string PlusButtonName = "Plus";
    public const string ValueLabelName = "Value";

    /// <summary>The card, anchored to the screen's left edge a little above the middle.</summary>
    public static readonly Vector2 Anchor = new(0f, 0.5f);
    public static readonly Vector2 CardPosition = new(250f, 260f);
    public static readonly Vector2 CardSize = new(460f, 250f);
    public static readonly Color CardColor = UiPalette.Cocoa.WithAlpha(0.82f);
    public const float CardRadius = 36f;

    public const float RowHeight = 96f;
    public static readonly float[] RowY = { 56f, -56f };
    public static readonly Vector2 NameBox = new(-150f, 110f);
    public static readonly Vector2 ValueBox = new(-10f, 150f);
    public const float ButtonSize = 84f;
    public const float MinusX = 106f;
    public const float PlusX = 190f;
    public const int NameFontSize = 34;
    public const int ValueFontSize = 36;
    public const int ButtonFontSize = 60;
    public static readonly Color TextColor = UiPalette.White;
    public static readonly Color ButtonFace = UiPalette.Mint;
    public static readonly Color ButtonEdge = UiPalette.MintDeep;

    // The clip planes' limits, in world units.
    public const float NearMin = 0.01f;
    public const float NearMax = 1000f;
    public const float FarMin = 1f;
    public const float FarMax = 100000f;
}
