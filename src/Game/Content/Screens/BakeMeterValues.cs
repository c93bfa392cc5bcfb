using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the semicircular bake gauge.</summary>
public static class BakeMeterValues
{
    public static readonly Vector2 Anchor = new(0.5f, 0.5f);
    public static readonly UiBox Meter = new(0f, -60f, 640f, 640f);
    public static readonly UiBox Card = new(0f, 45f, 700f, 550f);
    public const float CardRadius = 80f;
    public static readonly Vector2 DialSize = new(600f, 600f);
    /// <summary>The arc's fill starts at the left (origin 3) and covers the upper half.</summary>
    public const int MainBarFillOrigin = 3;
    public const float MainBarFill = 0.5f;
    /// <summary>A zone segment fills from the top, turned by its pivot to its start edge.</summary>
    public const int ZoneFillOrigin = 2;
    public static readonly Vector2 HoleSize = new(420f, 420f);
    public static readonly UiBox Cover = new(0f, -105f, 600f, 210f);
    public static readonly UiBox Label = new(0f, -90f, 560f, 80f);
    public const int LabelFontSize = 46;
    public static readonly Vector2 KnobSize = new(40f, 40f);
    public static readonly UiBox Needle = new(0f, 150f, 22f, 300f);
    public static readonly Vector2 HubSize = new(70f, 70f);

    public static readonly Color MainBarColour = new(0.96f, 0.80f, 0.62f);
    public static readonly Color OverbakedColour = new(0.55f, 0.33f, 0.25f);
    public const float PerfectSize = 0.14f, PerfectPosition = 0.8f;
    public const float OverbakedSize = 0.2f, OverbakedPosition = 1f;
}
