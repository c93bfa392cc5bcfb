using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using VTLocalisation.Localisation;
using V = Merivane.Game.Content.Popups.TermsOfUsePopupValues;

namespace Merivane.Game.Content.Popups;

/// <summary>
/// The terms of use in the core pop-up style: the cream card with its strawberry ribbon, a check badge, the
/// description, two underlined links and the accept button. The card's contents sit under one node that the pop-up
/// scales for landscape screens, apart from the panel the intro and outro animate.
/// </summary>
public static class TermsOfUsePopupTemplate
{
    public static void Register() => Resources.Register(V.ResourcePath, () => Build());

    public static GameObject Build() => Template.Create(V.TemplateName, root =>
    {
        var card = CorePopups.Card<VTTermsOfUsePopup>(root, UiPalette.Mint, UiArt.CheckIcon, V.Title, out var popup, out var title);
        popup.TitleText = title;

        // The panel is animated; its contents move under a node of their own that the pop-up may scale.
        var panel = (RectTransform)card.Parent!;
        var content = UiKit.Stretch(V.ContentName, panel);
        var children = new List<Transform>();
        for (int i = 0; i < panel.ChildCount; i++)
            if (panel.GetChild(i) != content) children.Add(panel.GetChild(i));
        foreach (var child in children) child.SetParent(content, false);
        popup.PopupContentRoot = content;

        var description = UiKit.Label("Description", card, V.DescriptionPosition, V.DescriptionSize, V.Description, V.DescriptionFontSize, UiPalette.Cocoa);
        description.LineSpacing = 1.15f;
        popup.DescriptionText = CorePopups.Wrap(description);
        popup.PrivacyPolicyText = Link(card, "Privacy Policy", V.PrivacyPolicyPosition, V.PrivacyPolicy, nameof(VTTermsOfUsePopup.OnPrivacyPolicyPressed));
        popup.TermsOfServiceText = Link(card, "Terms of Service", V.TermsOfServicePosition, V.TermsOfService, nameof(VTTermsOfUsePopup.TermsOfServicePressed));
        popup.AcceptText = CorePopups.CardButton(card, V.Accept, UiPalette.Mint, UiPalette.MintDeep, nameof(VTTermsOfUsePopup.OnAcceptPressed));
    });

    // An underlined text that is a button of its own.
    static TextWrapper Link(RectTransform card, string name, System.Numerics.Vector2 position, string text, string handler)
    {
        var label = UiKit.Label(name, card, position, V.LinkSize, "<u>" + text + "</u>", V.LinkFontSize, UiPalette.StrawberryDeep, bold: true);
        label.SupportRichText = true;
        label.RaycastTarget = true;
        var button = label.GameObject.AddComponent<Button>();
        button.TargetGraphic = label;
        button.PressScale = 0.95f;
        label.GameObject.AddComponent<PopUpButtonBinding>().Handler = handler;
        return CorePopups.Wrap(label);
    }
}
