using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>Stand-in for the shop level until it is built: the cake root and the per-level earnings hook.</summary>
public class ShopLevelManager : Behaviour
{
    public Transform? m_cakeRoot;

    public void GenerateEarningsForLevel() { }
}
