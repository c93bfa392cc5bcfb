using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Meta;

/// <summary>
/// The live copies the phone's tutorial overlays lift above their dimmer. A widget created while
/// <see cref="IsCopying"/> is set knows it is a copy: it runs and animates, but saves nothing and pays nothing.
/// </summary>
public static class HighlightCopy
{
    static bool s_isCopying;

    static HighlightCopy() => StaticReset.Register(() => s_isCopying = false);

    /// <summary>True while a highlight copy is being instantiated (widgets read it in Awake).</summary>
    public static bool IsCopying => s_isCopying;

    /// <summary>
    /// A copy of <paramref name="source"/> under <paramref name="parent"/>: centred anchors and pivot, the
    /// source's size, at the world position of the source rectangle's centre; active.
    /// </summary>
    public static GameObject Make(GameObject source, Transform parent)
    {
        GameObject copy;
        s_isCopying = true;
        try
        {
            copy = EngineObject.Instantiate(source, parent);
        }
        finally
        {
            s_isCopying = false;
        }
        if (copy.Transform is RectTransform rt && source.Transform is RectTransform src)
        {
            var centre = RectCentre(src);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = src.Rect.Size;
            rt.Position = centre;
        }
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The world position of a rectangle's centre.</summary>
    public static Vector3 RectCentre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2f;
    }
}
