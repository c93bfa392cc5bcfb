using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Tools.TurntableValues;

namespace Merivane.Game.Content.Tools;

/// <summary>The turntable: a white plate on a short pedestal, under the tray.</summary>
public static class TurntableTemplate
{
    public static LazySusan Build() => ComponentTemplate<LazySusan>("LazySusan", root =>
    {
        var susan = root.AddComponent<LazySusan>();
        var plate = Lit("Turntable", V.PlateColour, V.PlateGloss);
        Part("Plate", root.Transform, MeshBuilder.Cylinder(V.PlateRadius, V.PlateThickness, 64), plate, V.PlatePosition);
        Part("Pedestal", root.Transform, MeshBuilder.Cylinder(V.PedestalRadius, V.PedestalHeight, 48), Lit("TurntableBase", V.PedestalColour, V.PedestalGloss), V.PedestalPosition);
        susan.m_spinSpeed = V.SpinSpeed;
    });
}
