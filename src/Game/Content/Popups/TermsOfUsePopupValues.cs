/*
 * Holds the resource path, texts and layout numbers from which TermsOfUsePopupTemplate builds its
 * card, with positions measured from the card's centre.
 */
using System.Numerics;

namespace Merivane.Game.Content.Popups;

/// <summary>Every number and text of the terms-of-use template; the texts are replaced by their localised ones when it shows.</summary>
public static class TermsOfUsePopupValues
{
    public const string ResourcePath = "Prefabs/Popups/VTTermsOfUsePopup";
    public const string TemplateName = "VTTermsOfUsePopup";
    public const string ContentName = "Content";

    public const string Title = "Welcome to the bakery!";
    public const string Description = "Before you start baking, please review and accept our policies.";
    public const string PrivacyPolicy = "Privacy Policy";
    public const string TermsOfService = "Terms of Service";
    public const string Accept = "Accept";

    public static readonly Vector2 DescriptionPosition = new(0f, 60f);
    public static readonly Vector2 DescriptionSize = new(720f, 190f);
    public const int DescriptionFontSize = 48;

    /// <summary>
    /// The links are 72 high and 80 apart, which leaves 8 between their press areas. The upper one
    /// starts at -69, 34 below the description's lower edge at -35; a taller LinkSize needs these
    /// positions moved as well.
    /// </summary>
    public static readonly Vector2 PrivacyPolicyPosition = new(0f, -105f);
    public static readonly Vector2 TermsOfServicePosition = new(0f, -185f);
    public static readonly Vector2 LinkSize = new(520f, 72f);
    public const int LinkFontSize = 46;
}
