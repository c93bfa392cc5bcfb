namespace Merivane.Game.Cake;

/// <summary>Stand-in for a tray decoration until the catalogues are built; trays are not judged.</summary>
public class TrayConfig : DecorationConfig
{
    public override bool IsUsedInJudging => false;
}
