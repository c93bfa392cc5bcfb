namespace Merivane.Game.Cake;

/// <summary>Stand-in for the icing catalogue until the catalogues are built.</summary>
public class IcingManager : DecorationManager
{
}
