using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake;

/// <summary>An icing colour piped from the nozzle: its material, the nozzle ring's material and its piping radius.</summary>
public class IcingConfig : DecorationConfig
{
    public Material? material;
    public bool isPattern;
    public Material? ringMat;
    public float icingRadius = 1f;

    public override DecorationType DecorationConfigType => DecorationType.ICING;
}
