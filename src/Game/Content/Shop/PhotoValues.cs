using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Shop;

/// <summary>Every number of the two photographers: the shelf photos of free-bake cakes and the customer's picture.</summary>
public static class PhotoValues
{
    public const string PhotographerName = "Cake Photographer";

    /// <summary>Shelf photos are square, this many pixels a side.</summary>
    public const int PhotoSize = 512;

    /// <summary>See-through, so a shelf shows only the cake.</summary>
    public static readonly Color PhotoClearColour = new(0f, 0f, 0f, 0f);

    public const string CustomerCameraName = "Customer Photo Camera";
    public static readonly Vector2 CustomerPictureSize = new(512f, 512f);
    /// <summary>World units back from the cake along the view, the view's pitch in degrees and a lift over the dough.</summary>
    public const float CustomerDistance = 72f;
    public const float CustomerPitch = 32f;
    public static readonly Vector3 CustomerOffset = new(0f, 6f, 0f);
    public const float CustomerFieldOfView = 40f;
    public static readonly Color CustomerBackground = new(1.00f, 0.93f, 0.90f);
}
