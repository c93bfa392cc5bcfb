/*
 * Builds the tray chooser as a sheet root that is itself a button, with a card holding the title,
 * a centred row and a close button. Both buttons call methods of PopUpTraySelection by name. The
 * row holds nothing but an inactive model cell, and the component receives the row and the model
 * through its fields.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Content.Decor;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.TraySelectionValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The tray chooser: a sheet over a veil with a title, a row of tray cells copied from a hidden model and a close button.</summary>
public static class TraySelectionTemplate
{
    public static GameObject Build() => Template.Create("PopUpTraySelection", root =>
    {
        var rt = SheetPopUp.Root(root, veil: true);
        var dismiss = rt.GameObject.AddComponent<Button>();
        var popup = root.AddComponent<PopUpTraySelection>();
        // Bound only now because the target component has to exist first. The button sits on the
        // root, not on the card.
        ButtonHandler.Bind(dismiss, popup, nameof(PopUpTraySelection.TapToDismiss));
        var card = SheetPopUp.Card(rt, V.SheetHeight);
        Localise(UiKit.Label("Title", card, V.Title.Position, V.Title.Size, Loc(LocalisationKeys.PopUpTraySelection_Title), V.TitleFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.PopUpTraySelection_Title);
        var content = UiKit.Node("Cells", card, V.Cells.Position, V.Cells.Size);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = V.CellSpacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        popup.CellParent = content;
        // The row is both the cells' parent and the scroll node, so moving one moves the other.
        popup.Scroll = content;
        var model = DecorButtons.BuildButton(DecorationConfig.DecorationType.TRAY);
        model.Transform.SetParent(content, false);
        // The model lives in the same row as the cells, so it is kept inactive to avoid showing as
        // a tray itself.
        model.GameObject.SetActive(false);
        popup.CellModel = model;
        var close = Localise(Candy("Close", card, V.Close.Position, V.Close.Size, Loc(LocalisationKeys.Generic_Close), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.Generic_Close);
        ButtonHandler.Bind(close, popup, nameof(PopUpTraySelection.OnCloseButtonPressed));
    });
}
