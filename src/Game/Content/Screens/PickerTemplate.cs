/*
 * Builds the decoration picker's sheet and hands its parts to PopUpPicker. The tabs and the button
 * grid are left empty here; the picker receives their roots and a button factory to fill them. The
 * done button and the icing-size buttons call back into the picker by method name. Tabs and icing
 * sizes start inactive, so they must be switched on when needed.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content.Decor;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.PickerValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The decoration picker: a sheet with the tabs, a two-row grid of decoration buttons, the done button and the icing sizes.</summary>
public static class PickerTemplate
{
    public static GameObject Build() => Template.Create("PopUpPicker", root =>
    {
        var rt = SheetPopUp.Root(root, veil: false);
        var picker = root.AddComponent<PopUpPicker>();
        var card = SheetPopUp.Card(rt, V.SheetHeight);

        var tabs = UiKit.Node("Tabs", card, V.Tabs.Position, V.Tabs.Size);
        tabs.GameObject.SetActive(false);
        picker.TabRoot = tabs;

        var grid = UiKit.Node("Buttons", card, V.Grid.Position, V.Grid.Size);
        var layout = grid.GameObject.AddComponent<ColumnGridLayout>();
        layout.CellSize = DecorButtonValues.CardSize;
        // Cell size comes from DecorButtonValues, so resizing the decoration cards also changes
        // how many columns fit.
        layout.Spacing = V.Spacing;
        layout.Rows = V.Rows;
        picker.ButtonRoot = grid;
        picker.ButtonFactory = DecorButtons.BuildFactory();

        var done = Localise(Candy("Done", card, V.Done.Position, V.Done.Size, Loc(LocalisationKeys.GameScreen_Done), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.GameScreen_Done);
        ButtonHandler.Bind(done, picker, nameof(PopUpPicker.DoneButtonPressed));
        picker.DoneButton = done.GameObject;

        var sizes = UiKit.Node("IcingSizes", card, V.Sizes.Position, V.Sizes.Size);
        for (int i = 0; i < V.SizeCount; i++)
        {
            // The buttons sit at x -130, 0 and 130; subtracting 1 centres exactly three.
            var b = UiKit.Node("Size " + i, sizes, new Vector2((i - 1) * V.SizeSpacing, 0f), V.SizeButton);
            var face = UiKit.Image(b, UiPalette.Vanilla, UiArt.Pill, raycast: true);
            // The dot grows with the index, 28, 46 then 64, to picture the icing size.
            UiKit.Image(UiKit.Node("Dot", b, Vector2.Zero, new Vector2(V.DotSize + i * V.DotGrowth)), UiPalette.StrawberryDeep, UiArt.Pill);
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // The index travels with the tap, and SizeButtons is filled in the same order, so
            // entry i belongs to size i.
            ButtonHandler.Bind(button, picker, nameof(PopUpPicker.ButtonCallback_OnIcingSizeChanged), i);
            var anim = b.GameObject.AddComponent<Animator>();
            var controller = AnimatorController.Create("IcingSize");
            // Each state just holds a scale, 1.12 when selected and 0.9 otherwise.
            controller.AddState(PopUpPicker.ANIM_BUTTON_SELECTED, Hold("SizeOn", "", V.SelectedScale), loop: true);
            controller.AddState(PopUpPicker.ANIM_BUTTON_UNSELECTED, Hold("SizeOff", "", V.UnselectedScale), loop: true);
            anim.Controller = controller;
            var ui = b.GameObject.AddComponent<UIAnimator>();
            ui.SetAnimator(anim);
            ui.AddState(PopUpPicker.ANIM_BUTTON_SELECTED);
            ui.AddState(PopUpPicker.ANIM_BUTTON_UNSELECTED);
            picker.SizeButtons.Add(ui);
        }
        sizes.GameObject.SetActive(false);
        picker.IcingSizeSelector = sizes.GameObject;
    });
}
