/*
 * Holds the ids, colours, surface settings and placements that CustomerFigures reads while it
 * builds the customer models. CustomerIds and Looks are matched by index, while the billionaire
 * and the default figure have ids of their own outside that list. Placements follow the node tree:
 * hair, eyes, cheeks and hat parts are offsets from the head, and the rest are offsets from the
 * figure's root.
 */
using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number of the customer figures.</summary>
public static class CustomerFigureValues
{
    public const string DefaultCustomerId = "customer_default";
    public const string BillionaireCustomerId = "customer_billionaire";
    /// <summary>
    /// CustomerFigures.Fill runs over this array's length and reads Looks at the same index, so an
    /// id added here without a look there throws an index error while the manager is being filled.
    /// </summary>
    public static readonly string[] CustomerIds = { "customer_01", "customer_02", "customer_03", "customer_04" };

    public readonly record struct Look(Color Body, Color Skin, Color Hair);

    /// <summary>One look per listed customer; the default wears the first.</summary>
    public static readonly Look[] Looks =
    {
        new(UiPalette.Strawberry, new Color(0.98f, 0.82f, 0.7f), UiPalette.Cocoa),
        new(UiPalette.Mint, new Color(0.78f, 0.58f, 0.44f), new Color(0.15f, 0.1f, 0.08f)),
        new(UiPalette.Lavender, new Color(0.95f, 0.77f, 0.64f), UiPalette.ButterDeep),
        new(UiPalette.Blueberry, new Color(0.55f, 0.38f, 0.28f), new Color(0.2f, 0.12f, 0.1f)),
    };

    public static readonly Look BillionaireLook = new(new Color(0.16f, 0.16f, 0.2f), new Color(0.96f, 0.8f, 0.66f), new Color(0.55f, 0.55f, 0.58f));
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);
    public static readonly Color HatColour = new(0.1f, 0.1f, 0.12f);

    // ---- surfaces: (glossiness, specular) ----
    public const float ClothGloss = 0.25f, ClothSpecular = 0.08f;
    public const float SkinGloss = 0.35f, SkinSpecular = 0.12f;
    public const float ShinyGloss = 0.9f, ShinySpecular = 0.7f;

    // ---- the figure, in metres, facing the counter (-z) ----
    public static readonly Vector3 BodyPosition = new(0f, 0.8f, 0f);
    public static readonly Vector3 HeadPosition = new(0f, 1.55f, 0f);
    /// <summary>
    /// Measured from HeadPosition, as are the eyes, cheeks and hat parts below: an eye at 0.02 ends
    /// up 1.57 above the figure's origin.
    /// </summary>
    public static readonly Vector3 HairPosition = new(0f, 0.06f, 0.05f);
    public static readonly Vector3 HairScale = new(1f, 0.8f, 1f);
    public static readonly Vector3 EyeLeft = new(-0.08f, 0.02f, -0.2f);
    public static readonly Vector3 EyeRight = new(0.08f, 0.02f, -0.2f);
    public static readonly Vector3 CheekLeft = new(-0.13f, -0.06f, -0.16f);
    public static readonly Vector3 CheekRight = new(0.13f, -0.06f, -0.16f);
    public static readonly Vector3 ArmLeft = new(-0.36f, 0.95f, -0.05f);
    public static readonly Vector3 ArmRight = new(0.36f, 0.95f, -0.05f);
    public const float ArmTilt = 12f;
    public static readonly Vector3 HatPosition = new(0f, 0.3f, 0f);
    public static readonly Vector3 HatBrimPosition = new(0f, 0.17f, 0f);
    public static readonly Vector3 HatBandPosition = new(0f, 0.2f, 0f);
    public static readonly Vector3 ChainPosition = new(0f, 1.2f, -0.22f);
    public const float ChainTilt = 70f;

    /// <summary>Where the customer holds the cake, and the holder's scale from the set's metres back into the tools' units.</summary>
    public static readonly Vector3 CakeHolderPosition = new(0f, 1.02f, -0.5f);
    /// <summary>
    /// Comes to 0.01, so something 60 units wide under the holder spans 0.6 metres in the set.
    /// </summary>
    public const float CakeHolderParentScale = 0.6f / 60f;
}
