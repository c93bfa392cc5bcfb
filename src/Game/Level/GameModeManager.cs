using Merivane.Engine;
using VTCore;

namespace Merivane.Game.Level;

/// <summary>Which dough-and-icing mode the level runs in, and whether the subscriber's soap-cutting look is on.</summary>
public class GameModeManager : DataAsset
{
    public enum GameMode
    {
        TERRAIN_DOUGH = 0,
        TERRAIN_DOUGH_CURVY_ICING = 1,
    }

    public GameMode m_currentGamemode = GameMode.TERRAIN_DOUGH;

    /// <summary>Every copy starts in the terrain mode; nothing selects the other one.</summary>
    public void OnEnable() => m_currentGamemode = GameMode.TERRAIN_DOUGH;

    public bool IsTerrainGameMode() => m_currentGamemode == GameMode.TERRAIN_DOUGH;

    public bool IsTerrainDoughCurvyIcing() => m_currentGamemode == GameMode.TERRAIN_DOUGH_CURVY_ICING;

    public bool UseSoapCutting()
    {
        var market = Vevuzari.Market;
        return market != null && market.GetSubscribed() && market.GetSubscriptionsEnabled();
    }
}
