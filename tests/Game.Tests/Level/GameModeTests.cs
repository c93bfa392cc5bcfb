/*
 * Pins the path that GameScreenManager gives for each listed screen id, and the mode a
 * LevelInstance starts its GameModeManager in. The constructor and Dispose reset static state
 * around each test, because xUnit builds a new object of the class per test.
 */
using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Level;

public sealed class GameModeTests : IDisposable
{
    public GameModeTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// Paths are compared exactly, including the double n in "GameOverScreenn", and NONE gives the
    /// text "NONE", not an empty path.
    /// </summary>
    [Theory]
    [InlineData(GameScreenManager.ScreenID.NONE, "NONE")]
    [InlineData(GameScreenManager.ScreenID.START_SCREEN, "Prefabs/Screens/StartScreen")]
    [InlineData(GameScreenManager.ScreenID.GAMEPLAY_SCREEN, "Prefabs/Screens/GameScreen")]
    [InlineData(GameScreenManager.ScreenID.LEVEL_COMPLETE, "Prefabs/Screens/LevelCompleteScreen")]
    [InlineData(GameScreenManager.ScreenID.GAME_OVER, "Prefabs/Screens/GameOverScreenn")]
    [InlineData(GameScreenManager.ScreenID.LEVEL_SELECT, "Prefabs/Screens/LevelSelectScreen")]
    public void ScreenTable(GameScreenManager.ScreenID id, string path) => Assert.Equal(path, GameScreenManager.GetScreenDir(id));

    [Fact]
    public void EveryCopyStartsInTheTerrainModeWithoutSoapCuttingForNonSubscribers()
    {
        var template = DataAsset.CreateInstance<GameModeManager>();
        // The template gets a different mode, so a copy that merely kept its template's value
        // would fail below.
        template.m_currentGamemode = GameModeManager.GameMode.TERRAIN_DOUGH_CURVY_ICING;
        var instance = DataAsset.CreateInstance<LevelInstance>();
        instance.m_gameModeManagerPrefab = template;
        instance.Init();

        var mode = instance.GameModeManager!;
        Assert.NotSame(template, mode);
        Assert.True(mode.IsTerrainGameMode());
        Assert.False(mode.IsTerrainDoughCurvyIcing());
        Assert.False(mode.UseSoapCutting()); // no store at all
    }
}
