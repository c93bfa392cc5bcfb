using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Tools.TurntableValues;

namespace Merivane.Game.Content.Tools;

/// <summary>The turntable: a white plate with a rounded rim on a cake stand's stem and foot, under the tray.</summary>
public static class TurntableTemplate
{
    public static LazySusan Build() => ComponentTemplate<LazySusan>("LazySusan", root =>
    {
        var susan = root.AddComponent<LazySusan>();
        var plate = Lit("Turntable", V.PlateColour, V.PlateGloss);
        Part("Plate", root.Transform, MeshBuilder.Lathe(V.PlateProfile, V.Segments), plate);
        Part("Pedestal", root.Transform, MeshBuilder.Lathe(V.StandProfile, V.Segments), Lit("TurntableBase", V.PedestalColour, V.PedestalGloss));
        susan.m_spinSpeed = V.SpinSpeed;
    });
}
