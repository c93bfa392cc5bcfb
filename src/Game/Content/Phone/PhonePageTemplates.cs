using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Phone.PhoneValues;

namespace Merivane.Game.Content.Phone;

/// <summary>
/// The phone's two app pages as they stand until the apps are built: the challenges page with its title and the
/// refresh countdown, the free-bake page with its title, each on a card with its app's picture.
/// </summary>
public static class PhonePageTemplates
{
    public const string TitleName = "Title";
    public const string CountdownName = "Countdown";

    public static ChallengesPage Challenges() => Template.Create("ChallengesPage", root =>
    {
        var rt = Page(root, LocalisationKeys.InteractablePhone_ChallengesPage_Title, PhoneIcons.Star, UiPalette.Mint);
        var countdown = UiKit.Label(CountdownName, rt, V.PageSubtitle.Position, V.PageSubtitle.Size, "", V.PageSubtitleFontSize, UiPalette.CocoaSoft);
        root.AddComponent<ChallengesPage>();
        root.AddComponent<ChallengesRefreshTimer>().RefreshTimerText = countdown;
    }).GetComponent<ChallengesPage>()!;

    public static FreeBakePage FreeBake() => Template.Create("FreeBakePage", root =>
    {
        Page(root, LocalisationKeys.InteractablePhone_FreeBakePage_Title, PhoneIcons.Whisk, UiPalette.Strawberry);
        root.AddComponent<FreeBakePage>();
    }).GetComponent<FreeBakePage>()!;

    static RectTransform Page(GameObject root, string titleKey, Sprite art, Color accent)
    {
        var rt = Root(root);
        UiKit.Image(rt, UiPalette.White.WithAlpha(0.92f), UiArt.Rounded(V.PageCorner));
        var band = UiKit.Node("Band", rt, V.PageTitle.Position, V.PageTitle.Size + new System.Numerics.Vector2(40f, 30f));
        UiKit.Image(band, accent.WithAlpha(0.35f), UiArt.Pill);
        Localise(UiKit.Title(TitleName, rt, V.PageTitle.Position, V.PageTitle.Size, Loc(titleKey), V.PageTitleFontSize, UiPalette.Cocoa, UiPalette.Vanilla), titleKey);
        var picture = UiKit.Node("Picture", rt, V.PageArt.Position, V.PageArt.Size);
        var image = UiKit.Image(picture, UiPalette.White.WithAlpha(V.PageArtAlpha), art);
        image.PreserveAspect = true;
        return rt;
    }
}
