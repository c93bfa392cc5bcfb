using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// Builds an interface canvas the way the kit expects one: a root canvas scaled for a portrait 1080 x 1920 layout,
/// fitted to the safe area through a <see cref="VantoroCanvas"/> on a nested canvas that fills it, and an event
/// system when the world has none. Pop-ups and screens go under the nested canvas, which is returned.
/// </summary>
public static class CoreCanvasBuilder
{
    public const int CoreSortingOrder = 100;

    public static Canvas Create(string name, int sortingOrder = CoreSortingOrder, bool isGameplayCanvas = false)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.SetActive(false);
        var rootCanvas = root.AddComponent<Canvas>();
        rootCanvas.SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();

        var safe = new GameObject("SafeArea", typeof(RectTransform));
        var rect = (RectTransform)safe.Transform;
        rect.SetParent(root.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var canvas = safe.AddComponent<Canvas>();

        var vantoro = root.AddComponent<VantoroCanvas>();
        vantoro.Canvas = canvas;
        vantoro.IsGameplayCanvas = isGameplayCanvas;

        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        root.SetActive(true);
        return canvas;
    }
}
