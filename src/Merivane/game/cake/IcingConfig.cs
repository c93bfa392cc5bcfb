namespace Merivane.Game.Cake;

/// <summary>Stand-in for an icing decoration until the catalogues are built.</summary>
public class IcingConfig : DecorationConfig
{
}
