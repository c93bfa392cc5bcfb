namespace Merivane.Game.Cake;

/// <summary>Stand-in for a dough decoration until the catalogues are built; doughs are not judged.</summary>
public class DoughConfig : DecorationConfig
{
    public override bool IsUsedInJudging => false;
}
