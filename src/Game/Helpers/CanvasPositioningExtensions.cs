/*
 * Converts world, viewport and screen points into offsets from a canvas's centre. World and screen
 * points are first reduced to viewport fractions, then pass through ViewportToCanvasPosition,
 * which scales them by the rect's size and sets z to 0.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using EngineRandom = Merivane.Engine.Random;
using EngineScreen = Merivane.Engine.Screen;

namespace Merivane.Game.Helpers;

/// <summary>Positions relative to a canvas's centre, in the canvas's own units.</summary>
public static class CanvasPositioningExtensions
{
    public static Vector3 WorldToCanvasPosition(this Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera == null) return Vector3.Zero;
        var viewport = camera.WorldToViewportPoint(worldPosition);
        return canvas.ViewportToCanvasPosition(viewport);
    }

    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewportPosition)
    {
        // Viewport 0.5 is the centre, so on an 800 wide rect an x of 0.75 gives 200. A canvas
        // without a RectTransform counts as size zero, which collapses the result to the centre.
        var size = canvas.Transform is RectTransform rect ? rect.Size : Vector2.Zero;
        return new Vector3((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0f);
    }

    public static Vector3 ScreenToCanvasPosition(this Canvas canvas, Vector3 screenPosition) =>
        canvas.ViewportToCanvasPosition(new Vector3(screenPosition.X / EngineScreen.Width, screenPosition.Y / EngineScreen.Height, 0f));

    public static Vector3 GetRandomVisableWorldPoint(float zPos)
    {
        var camera = Camera.Main;
        // Without a main camera the result is the world origin, which a caller can't tell from a
        // picked point.
        if (camera == null) return Vector3.Zero;
        return camera.ViewportToWorldPoint(new Vector3(EngineRandom.Value, EngineRandom.Value, zPos));
    }
}
