using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using V = Merivane.Game.Content.Decor.ShakerValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The shaker a sprinkle mix or topping pours from: a pale jar banded in its colour with a perforated lid.</summary>
public static class Shakers
{
    /// <summary>
    /// In the nozzle's unit space, as the default shaker: lid down at the tip, the jar above it, so the pieces fall
    /// from the lid.
    /// </summary>
    public static GameObject Build(string id, Color colour) => Template.Create("Shaker-" + id, root =>
    {
        root.Layer = PhysicsLayers.IgnoreRaycast;
        root.AddComponent<MeshFilter>().SharedMesh = PropMeshes.Shaker(colour);
        root.AddComponent<MeshRenderer>().SharedMaterial = ScatterMeshes.Glossy("Shaker-" + id, Color.White, V.Gloss);
    });
}
