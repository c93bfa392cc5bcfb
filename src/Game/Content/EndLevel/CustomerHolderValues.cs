using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number of the customer's holder at the counter: the speech bubble, the star effects and the walks.</summary>
public static class CustomerHolderValues
{
    public const string CustomerSpotName = "Customer Spot";
    public const string CustomerHolderRootName = "Customer Holder Root";

    public const float BubbleGloss = 0.4f, BubbleSpecular = 0.1f;
    public static readonly Vector3 BubblePosition = new(0.75f, 2.05f, -0.1f);
    public static readonly Vector3 TailPosition = new(-0.38f, -0.36f, 0f);
    public static readonly Vector3 SmallTailPosition = new(-0.52f, -0.5f, 0f);
    public static readonly Vector3 PicturePosition = new(0f, 0f, -0.03f);
    public const float PictureSize = 0.56f;
    /// <summary>Discs and the picture face the viewer: turned back from lying flat.</summary>
    public static readonly Vector3 FacingViewer = new(-90f, 0f, 0f);

    public const float StarGloss = 0.9f, StarSpecular = 0.6f;
    public static readonly Vector3 ReactionPosition = new(0f, 2.05f, -0.1f);
    public const float StarSpacing = 0.26f, MiddleStarLift = 0.08f;
    public static readonly Vector3 BillionaireMarkPosition = new(0f, 2.2f, 0f);

    // ---- the holder's clips ----
    /// <summary>The customer walks in from this far to the side.</summary>
    public const float WalkInFrom = -3.2f;
    public const float AskPeakAt = 0.25f, AskPeak = 1.12f, AskSettleAt = 0.4f;
    public const float HideBubbleTime = 0.25f;
    public const float ReactTime = 0.5f;
    /// <summary>How high the bubble hops for one, two and three stars.</summary>
    public static readonly float[] ReactHops = { 0f, 0.05f, 0.12f };
}
