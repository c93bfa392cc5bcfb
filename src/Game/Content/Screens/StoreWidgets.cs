using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using static Merivane.Game.Content.Screens.ScreenArt;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Screens;

/// <summary>The start screen's store corner: the coin counter under the level bar.</summary>
public static class StoreWidgets
{
    public const string CoinCounterName = "CoinCounter";

    static readonly Vector2 s_coinCounterSize = new(330f, 104f);

    /// <summary>A cream pill with a coin and the reward currency's balance, which counts toward every new balance.</summary>
    public static CoinWidget AddCoinCounter(RectTransform screenRoot)
    {
        var pill = Anchored(CoinCounterName, screenRoot, new Vector2(0f, 1f), new Vector2(235f, -300f), s_coinCounterSize);
        UiKit.Shadow("Shadow", pill, Vector2.Zero, s_coinCounterSize, 26f, 12f);
        UiKit.Image(UiKit.Node("Face", pill, Vector2.Zero, s_coinCounterSize), UiPalette.Cream, UiArt.Pill);
        Coin(pill, new Vector2(-s_coinCounterSize.X / 2f + 56f, 0f), 78f);
        var label = UiKit.Label("Amount", pill, new Vector2(34f, 2f), new Vector2(220f, 80f), "0", 54, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var widget = pill.GameObject.AddComponent<CoinWidget>();
        widget.CurrentMoney = label.GameObject;
        widget.ValueDelay = 0.03f;
        return widget;
    }

    /// <summary>A gold coin: a deep rim, a lighter face and a small shine.</summary>
    public static void Coin(Transform parent, Vector2 position, float diameter)
    {
        var rim = UiKit.Node("Coin", parent, position, new Vector2(diameter));
        UiKit.Image(rim, UiPalette.ButterDeep, UiArt.Pill);
        var face = UiKit.Node("Face", rim, new Vector2(0f, 2f), new Vector2(diameter * 0.78f));
        UiKit.Image(face, UiPalette.Butter, UiArt.Pill);
        var inner = UiKit.Node("Inner", rim, new Vector2(0f, 2f), new Vector2(diameter * 0.46f));
        UiKit.Image(inner, UiPalette.ButterDeep.WithAlpha(0.55f), UiArt.Pill);
        var shine = UiKit.Node("Shine", rim, new Vector2(-diameter * 0.18f, diameter * 0.2f), new Vector2(diameter * 0.2f, diameter * 0.12f));
        UiKit.Image(shine, UiPalette.White.WithAlpha(0.75f), UiArt.Pill);
    }
}
