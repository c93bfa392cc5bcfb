using Merivane.Engine;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the dough templates.</summary>
public static class TemplateDecorationValues
{
    public const int MaskSize = 256;

    /// <summary>World size of the square the mask covers, centred on the tray.</summary>
    public const float CoveredSize = 30f;

    /// <summary>The guide plane's side at scale 1; the dough surface measures itself by it.</summary>
    public const float GuidePlaneSide = 10f;
    public const float GuideHeight = 0.05f;

    /// <summary>Inside the shape the mask is a soft fill, with a stronger band just inside the edge so the guide reads as an outline.</summary>
    public const float FillAlpha = 0.22f, EdgeAlpha = 0.6f, EdgeWidth = 0.02f;

    /// <summary>Judge spheres on a grid: a fine grid for the thin band of bad volumes between shape and wall.</summary>
    public const int GoodGrid = 9, BadGrid = 17;
    public const float JudgeHeight = 0.5f, JudgeRadius = 0.35f;
    /// <summary>How far inside the shape a good volume must be and outside it a bad one, and how far a bad one keeps from the wall.</summary>
    public const float ShapeMargin = 0.02f, WallMargin = 0.8f;

    /// <summary>The picture shows the shape in dough's colour.</summary>
    public static readonly Color PictureColour = new(0.98f, 0.80f, 0.52f);
    public static readonly Color PictureBoard = new(1f, 0.97f, 0.94f);
}
