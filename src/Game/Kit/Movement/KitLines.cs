using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;

namespace VTGameplay;

/// <summary>The line the drawers draw with: a copy of their template, or a plain new one.</summary>
static class KitLines
{
    public const string LINE_OBJECT_NAME = "LineRender";

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> when given (its line renderer, added when
    /// it has none), otherwise a new child "LineRender" with a new line renderer, the material when set and the width
    /// curve. Lines take world points.
    /// </summary>
    public static LineRenderer Create(Transform parent, GameObject? template, Material? material, AnimationCurve? widthCurve)
    {
        LineRenderer line;
        if (template != null)
        {
            var copy = EngineObject.Instantiate(template, parent);
            line = copy.GetComponent<LineRenderer>() ?? copy.AddComponent<LineRenderer>();
        }
        else
        {
            var go = new GameObject(LINE_OBJECT_NAME);
            go.Transform.SetParent(parent, false);
            line = go.AddComponent<LineRenderer>();
            if (material != null) line.SharedMaterial = material;
            line.WidthCurve = widthCurve;
        }
        line.UseWorldSpace = true;
        return line;
    }
}
