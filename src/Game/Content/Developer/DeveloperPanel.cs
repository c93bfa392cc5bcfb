/*
 * Puts a small canvas on screen for tuning the clip distances of the camera it is given. Build
 * lays out the card, Row makes one setting with its own DebugValueUI, and Step ties a button to a
 * method of that component. Both values then go to a DebugControls added to the camera's own
 * object, so the widgets and the component that uses them live on separate objects.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Hooks;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Developer.DeveloperPanelValues;

namespace Merivane.Game.Content.Developer;

/// <summary>
/// The developer panel over the game scene: the camera's near and far clip planes, each shown with a minus and a
/// plus button, driven by <see cref="DebugControls"/> on the camera. Built only while the developer tools are on.
/// </summary>
public static class DeveloperPanel
{
    /// <summary>
    /// Call once per camera: each call creates another canvas and adds another DebugControls, with
    /// no check for an earlier one.
    /// </summary>
    public static DebugControls Build(Camera camera)
    {
        var canvasObject = new GameObject(V.CanvasName, typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = V.SortingOrder;
        canvasObject.AddComponent<CanvasScaler>();
        // A plain stretched root: the panel's buttons stay quiet.
        var root = canvasObject.GetComponent<RectTransform>()!;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;

        var card = Anchored("Card", root, V.Anchor, V.CardPosition, V.CardSize);
        UiKit.Image(card, V.CardColor, UiArt.Rounded(V.CardRadius), raycast: true);

        // Rows start from the camera's distances at build time. Their offsets, 56 and -56, lie 112
        // apart, so rows 96 high leave a gap of 16.
        var near = Row(card, V.NearRowName, "Near", V.RowY[0], camera.NearClip, V.NearMin, V.NearMax);
        var far = Row(card, V.FarRowName, "Far", V.RowY[1], camera.FarClip, V.FarMin, V.FarMax);

        var controls = camera.GameObject.AddComponent<DebugControls>();
        controls.NearClipSetting = near;
        controls.FarClipSetting = far;
        return controls;
    }

    static DebugValueUI Row(RectTransform card, string name, string title, float y, float start, float min, float max)
    {
        var row = UiKit.Node(name, card, new Vector2(0f, y), new Vector2(V.CardSize.X, V.RowHeight));
        UiKit.Label("Name", row, new Vector2(V.NameBox.X, 0f), new Vector2(V.NameBox.Y, V.RowHeight), title, V.NameFontSize, V.TextColor,
            TextAnchor.MiddleLeft, true);
        Text label = UiKit.Label(V.ValueLabelName, row, new Vector2(V.ValueBox.X, 0f), new Vector2(V.ValueBox.Y, V.RowHeight), "", V.ValueFontSize,
            V.TextColor, TextAnchor.MiddleRight);
        var value = row.GameObject.AddComponent<DebugValueUI>();
        value.Text = label;
        value.MinValue = min;
        value.MaxValue = max;
        // Comes after the label and both limits are assigned, so SetValue already finds this row's
        // own settings in place.
        value.SetValue(start);

        Step(row, V.MinusButtonName, "-", V.MinusX, value, nameof(DebugValueUI.Decrement));
        Step(row, V.PlusButtonName, "+", V.PlusX, value, nameof(DebugValueUI.Increment));
        return value;
    }

    static void Step(RectTransform row, string name, string text, float x, DebugValueUI value, string method)
    {
        var button = UiKit.CandyButton(name, row, new Vector2(x, 0f), new Vector2(V.ButtonSize, V.ButtonSize), text, V.ButtonFace, V.ButtonEdge);
        // The button must contain a Text, even an inactive one; without it the next line would
        // throw.
        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = V.ButtonFontSize;
        label.ResizeTextMaxSize = V.ButtonFontSize;
        // The kit sizes the label and gloss for a wide pill; this button is round.
        ((RectTransform)label.Transform).SizeDelta = new Vector2(V.ButtonSize, V.ButtonSize);
        // Optional, unlike the label: a button with no child of this name is left as it is. At
        // size 84 the gloss becomes about 38 by 9.
        if (button.Transform.Find("Gloss") is RectTransform gloss) gloss.SizeDelta = new Vector2(V.ButtonSize * 0.45f, V.ButtonSize * 0.11f);
        // The handler is bound by method name; nameof in Row keeps that string in step with a
        // rename.
        ButtonHandler.Bind(button, value, method);
    }
}
