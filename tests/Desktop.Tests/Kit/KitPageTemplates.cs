/*
 * Builds the test pages' layouts in code and registers them under the resource paths from which
 * the pages are loaded. Register hands over one factory for each path, and each Build method fills
 * a fresh root object with UiKit nodes. Many nodes are named by constants that the page controls
 * and the test driver search for, so those names tie layout to behaviour. FillGroups is called
 * separately, on the list of a page already placed, once the results are known.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using UnitTesting;
using VTCore.UI;
using VTDebug.Utils;
using static UnitTesting.UnitTestingConstants;
using Image = Merivane.Engine.UI.Image;

namespace Merivane.Desktop.Tests.Kit;

/// <summary>
/// Layouts of the developer test pages in the interface kit's look, registered under the pages' paths: the groups
/// page with its header, the footer component, the boot-selection pop-up and the pages' panel settings.
/// </summary>
static class KitPageTemplates
{
    /// <summary>
    /// Has to run before the pages are loaded by path. The driver first opens the pop-up without
    /// it, to see the failure reported, and calls it afterwards.
    /// </summary>
    public static void Register()
    {
        Resources.Register(UXMLPaths.GROUPS_PAGE_UXML_PATH, () => Template.Create(UnitTestGroupScreenUI.PAGE_ROOT_CONTAINER, BuildGroupsPage));
        Resources.Register(UXMLPaths.UNIT_TEST_FOOTER_COMPONENT, () => Template.Create("UnitTestFooterComponent", BuildFooter));
        Resources.Register(UXMLPaths.BOOT_SELECT_POPUP_UXML_PATH, () => Template.Create("BootSelectionPopup", BuildBootPopup));
        Resources.Register(DebugMenuConstants.DEBUG_MENU_PANEL_SETTINGS, () =>
        {
            var settings = DataAsset.CreateInstance<PanelSettings>();
            settings.sortingOrder = 1000;
            return settings;
        });
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the root fill its parent, whatever the
    /// parent's size. The Build methods then place children from the centre, with y pointing up.
    /// </summary>
    static RectTransform Root(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    static void BuildGroupsPage(GameObject go)
    {
        var root = Root(go);
        UiKit.Image(root, UiPalette.Cream);
        UiKit.Sprinkles("Sprinkles", root, new Vector2(0, 80), new Vector2(1040, 1500), 26, 7, 960f);

        // Centred at 820 and 280 high, so it reaches from 680 up to 960, the top edge of a page
        // 1920 units tall.
        var header = UiKit.Node(UnitTestGroupScreenUI.HEADER_INSTANCE, root, new Vector2(0, 820), new Vector2(1080, 280));
        UiKit.Image(header, UiPalette.Strawberry);
        UiKit.Drips("Drips", header, -150, 1080, 64, UiPalette.Strawberry, 14);
        var back = UiKit.Node(HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON, header, new Vector2(-430, -10), new Vector2(140, 140));
        var backImage = UiKit.Image(back, UiPalette.White, UiArt.Pill, raycast: true);
        var backButton = back.GameObject.AddComponent<Button>();
        backButton.TargetGraphic = backImage;
        backButton.PressScale = UiKit.ButtonPressScale;
        // Two bars make the arrow. The upper one, turned 45 degrees, and the lower one, turned
        // -45, meet at their left ends near x = -26, which points the chevron left.
        foreach (float turn in new[] { 45f, -45f })
        {
            var stroke = UiKit.Node("Chevron", back, new Vector2(-6, turn > 0 ? 15 : -15), new Vector2(58, 18));
            stroke.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
            UiKit.Image(stroke, UiPalette.StrawberryDeep, UiArt.Pill);
        }
        // Starts empty; the driver sets the text through the header control.
        UiKit.Title(HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT, header, new Vector2(60, -10), new Vector2(720, 140), "", 76, UiPalette.White,
            UiPalette.StrawberryDeep);

        // Spans 600 down to -460, exactly where the footer's slot begins. FillGroups later puts
        // its rows in this node, on top of the card.
        var list = UiKit.Node(UnitTestGroupScreenUI.GROUP_TEST_LIST_VIEW, root, new Vector2(0, 70), new Vector2(940, 1060));
        UiKit.Panel("Card", list, Vector2.Zero, new Vector2(940, 1060), UiPalette.White, 64f);

        // An empty slot, which the driver finds by name to place the separately loaded footer
        // component in it.
        UiKit.Node(UnitTestGroupScreenUI.FOOTER_INSTANCE, root, new Vector2(0, -700), new Vector2(1080, 480));
    }

    static void BuildFooter(GameObject go)
    {
        var root = Root(go);
        UiKit.Panel("Panel", root, Vector2.Zero, new Vector2(980, 440), UiPalette.White, 60f);
        // Both labels start empty and are filled through the footer control, the left one with the
        // status text and the right one with the figures.
        UiKit.Label(UnitTestFooterComponentUI.FOOTER_PROGRESS_STATUS_LABEL, root, new Vector2(-160, 140), new Vector2(560, 70), "", 46,
            UiPalette.CocoaSoft, TextAnchor.MiddleLeft);
        UiKit.Label(UnitTestFooterComponentUI.FOOTER_PROGRESS_VALUE_LABEL, root, new Vector2(300, 140), new Vector2(240, 70), "", 52,
            UiPalette.Cocoa, TextAnchor.MiddleRight, bold: true);

        var bar = UiKit.Node(UnitTestFooterComponentUI.FOOTER_UI_PROGRESS_BAR, root, new Vector2(0, 55), new Vector2(860, 54));
        UiKit.Image(bar, UiPalette.Vanilla, UiArt.Pill);
        // The fill has the bar's full size and is cut horizontally by its fill amount, so a
        // complete run covers the whole bar. It is handed to the ProgressBar after its type and
        // method are set.
        var fill = UiKit.Image(UiKit.Node("Fill", bar, Vector2.Zero, new Vector2(860, 54)), UiPalette.Mint, UiArt.Pill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        bar.GameObject.AddComponent<ProgressBar>().Fill = fill;

        // Spans -435 to 25 and the reset button 85 to 425, which leaves a gap of 60 inside the 980
        // wide panel.
        var run = UiKit.CandyButton(UnitTestFooterComponentUI.FOOTER_UI_BUTTON, root, new Vector2(-205, -105), new Vector2(460, 140), "",
            UiPalette.Mint, UiPalette.MintDeep);
        // CandyButton's own text child is resized here; the lookup counts on there being one.
        run.GetComponentInChildren<Merivane.Engine.UI.Text>()!.FontSize = 52;
        var reset = UiKit.CandyButton(UnitTestFooterComponentUI.FOOTER_UI_RESET_BUTTON, root, new Vector2(255, -105), new Vector2(340, 140), "Reset",
            UiPalette.Lavender, UiPalette.LavenderDeep);
        reset.GetComponentInChildren<Merivane.Engine.UI.Text>()!.FontSize = 52;
    }

    static void BuildBootPopup(GameObject go)
    {
        var root = Root(go);
        UiKit.Image(root, UiPalette.Veil);
        UiKit.Panel("Card", root, new Vector2(0, -40), new Vector2(860, 860), UiPalette.Cream, 72f);
        // A ribbon with the card's round top corners and a straight lower edge with frosting drips.
        var ribbon = UiKit.Node("Ribbon", root, new Vector2(0, 300), new Vector2(860, 220));
        UiKit.Image(ribbon, UiPalette.Lavender, UiArt.Rounded(72f));
        // Covers the lower half of the rounded ribbon, from -110 to 0 about its centre, and so
        // squares off the bottom corners while the top ones stay round.
        UiKit.Image(UiKit.Node("Ribbon Base", ribbon, new Vector2(0, -55), new Vector2(860, 110)), UiPalette.Lavender);
        UiKit.Drips("Drips", ribbon, -118, 860, 44, UiPalette.Lavender, 12);
        UiKit.Title("Title", ribbon, new Vector2(0, 6), new Vector2(760, 120), "Boot test", 72, UiPalette.White, UiPalette.LavenderDeep);
        UiKit.Label("Question", root, new Vector2(0, 70), new Vector2(760, 150), "Which boot do the checks run on?", 48, UiPalette.Cocoa);
        UiKit.CandyButton(TestBootSelectionPopup.FIRST_BOOT_BUTTON, root, new Vector2(0, -110), new Vector2(620, 150), "First boot",
            UiPalette.Butter, UiPalette.ButterDeep);
        // The driver looks this button up by its name and clicks the middle of it, so name and hit
        // area matter to the window test.
        UiKit.CandyButton(TestBootSelectionPopup.CURRENT_BOOT_BUTTON, root, new Vector2(0, -310), new Vector2(620, 150), "Current boot",
            UiPalette.Mint, UiPalette.MintDeep);
    }

    /// <summary>One row per group of checks: a check mark, the group and how many of its checks passed.</summary>
    public static void FillGroups(Transform list, IReadOnlyList<(string Group, int Passed, int Total)> groups)
    {
        UiKit.Label(UnitTestTitleSectionUI.TEST_SECTION_TITLE_TEXT, list, new Vector2(0, 440), new Vector2(820, 90), "Start-up checks", 58,
            UiPalette.Cocoa, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < groups.Count; i++)
        {
            var (group, passed, total) = groups[i];
            // Rows are 116 high and 136 apart, leaving gaps of 20. The sixth row sits at -380 and
            // ends at -438, inside the card's lower edge at -530; a seventh would end at -574.
            float y = 300 - i * 136;
            var row = UiKit.Node(group, list, new Vector2(0, y), new Vector2(840, 116));
            UiKit.Image(row, i % 2 == 0 ? UiPalette.Cream : UiPalette.White, UiArt.Rounded(40f));
            // One failed check is enough to turn the disc and the count from mint to strawberry.
            bool ok = passed == total;
            var disc = UiKit.Node("Status", row, new Vector2(-360, 0), new Vector2(80, 80));
            UiKit.Image(disc, ok ? UiPalette.Mint : UiPalette.Strawberry, UiArt.Pill);
            UiKit.Image(UiKit.Node("Check", disc, Vector2.Zero, new Vector2(52, 52)), UiPalette.White, UiArt.CheckIcon).PreserveAspect = true;
            UiKit.Label("Group", row, new Vector2(-40, 0), new Vector2(520, 90), group, 46, UiPalette.Cocoa, TextAnchor.MiddleLeft);
            UiKit.Label("Count", row, new Vector2(320, 0), new Vector2(170, 90), passed + "/" + total, 46,
                ok ? UiPalette.MintDeep : UiPalette.StrawberryDeep, TextAnchor.MiddleRight, bold: true);
        }
    }
}
