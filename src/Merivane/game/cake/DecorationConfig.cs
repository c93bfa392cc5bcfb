using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the decoration data asset until the decorations are built: its client id and judging flag.</summary>
public abstract class DecorationConfig : DataAsset
{
    /// <summary>The client id.</summary>
    public string m_name = "";

    public virtual bool IsUsedInJudging => true;
}
