namespace Merivane.Game.Cake;

/// <summary>Stand-in for a dough or surface template until the catalogues are built; templates are not judged.</summary>
public class TerrainTemplateConfig : DecorationConfig
{
    public override bool IsUsedInJudging => false;
}
