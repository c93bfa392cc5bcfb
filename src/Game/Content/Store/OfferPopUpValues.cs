namespace Merivane.Game.Content.Store;

/// <summary>The numbers of the store's offer pop-ups, in reference pixels (portrait 1080x1920).</summary>
public static class OfferPopUpValues
{
    public const float CardWidth = 900f;
    public const float CardRadius = 72f;
    public const float CardLift = 30f;
    public const float RibbonHeight = 270f;
    public const float CloseSize = 96f;
    public const float VipHeight = 1560f;
    public const float OfferHeight = 1300f;
    public const float NoAdsHeight = 1080f;
    public const float CoverHeight = 600f;
    public const int PictureWidth = 480;
    public const int PictureHeight = 320;
}
