/*
 * Runs LevelManager in a LevelWorld, where built-in level assets can be overlaid with remote JSON.
 * LoadLevelNumber picks a level, builds a LevelInstance for it and raises LevelInstanceLoaded.
 * Each test creates its world first, since that resets static state, and only then subscribes to
 * events and reads LevelManager.Instance.
 */
using Merivane.Game.Level;
using VTGameCore.Events;

namespace Merivane.Game.Tests.Level;

public sealed class LevelManagerTests
{
    /// <summary>
    /// Has no levelName, so the built-in name must survive, while its two steps replace the
    /// built-in list.
    /// </summary>
    const string Overwrite = """
        { "levelType": "customer", "steps": [ { "type": "Bake", "data": { "m_doughConfig": "dough_remote" } }, { "type": "Toppings", "data": {} } ] }
        """;

    [Fact]
    public async Task LoadsTheLevelAtTheProgressIndexWithItsRemoteOverwrite()
    {
        using var world = new LevelWorld(new() { ["Level_003"] = Overwrite });
        // Indexes start at zero, so 2 is the third level, Level_003. Passing -1 below makes the
        // manager take this index from the progress service.
        world.Progress.CurrentLevel = 2;
        int loaded = 0;
        GameplayEvents.LevelInstanceLoaded += () => loaded++;

        var manager = LevelManager.Instance!;
        Assert.Equal(12, manager.AllLevels.Count);
        await manager.LoadLevelNumber(-1);

        Assert.Equal(1, loaded);
        var level = manager.CurrentLevel!;
        Assert.Equal("Level_003", level.LevelName); // not in the overwrite: built-in value kept
        Assert.Equal(new[] { "Bake", "Toppings" }, level.Steps.Select(s => s.Name));
        Assert.Equal("dough_remote", level.Serialize0().data["m_doughConfig"]);
        Assert.NotNull(manager.LevelInstance);
        // Nothing resolves the decoration keys yet: logged once each, and the level still loads.
        Assert.Single(world.LinesContaining("'dough_remote'"));
    }

    [Fact]
    public async Task SameLevelIsKeptUntilPlayedThenReplayBuildsANewInstance()
    {
        using var world = new LevelWorld();
        int loaded = 0;
        GameplayEvents.LevelInstanceLoaded += () => loaded++;
        var manager = LevelManager.Instance!;

        await manager.LoadLevelNumber(0);
        var first = manager.LevelInstance;
        await manager.LoadLevelNumber(0);
        // Loading the same number again before play starts keeps the instance and raises no second
        // event.
        Assert.Same(first, manager.LevelInstance);
        Assert.Equal(1, loaded);

        // Once the game has started the instance counts as played, so the same number now gives a
        // fresh one.
        GameCoreEvents.SendGameStartedEvent();
        await manager.LoadLevelNumber(0);
        Assert.NotSame(first, manager.LevelInstance);
        Assert.Equal(2, loaded);
    }

    [Fact]
    public async Task ANewLevelDestroysTheObjectsOfTheOldInstance()
    {
        using var world = new LevelWorld();
        var nozzleTemplate = new Merivane.Engine.GameObject("NozzleTemplate").AddComponent<Merivane.Game.Cake.MoveNozzle>();
        var template = Merivane.Engine.DataAsset.CreateInstance<LevelInstance>();
        // The instance makes its own nozzle from this prefab. Clearing an old level must destroy
        // that copy and leave the template alive for the next.
        template.m_nozzlePrefab = nozzleTemplate;
        var manager = LevelManager.Instance!;
        manager.LevelInstancePrefab = template;

        await manager.LoadLevelNumber(0);
        var oldNozzle = manager.LevelInstance!.Nozzle!;
        Assert.NotSame(nozzleTemplate, oldNozzle);
        await manager.LoadLevelNumber(1);
        // Gives the old instance's objects a frame to be destroyed before IsAlive is read.
        world.Host.RunFrames(1);

        Assert.False(oldNozzle.GameObject.IsAlive);
        Assert.True(manager.LevelInstance!.Nozzle!.GameObject.IsAlive);
        Assert.True(nozzleTemplate.GameObject.IsAlive);
    }

    [Fact]
    public async Task ProgressPastTheEndWrapsToTheStart()
    {
        using var world = new LevelWorld();
        var manager = LevelManager.Instance!;
        // With 12 levels, 13 wraps to 13 - 12 = 1, the second level.
        await manager.LoadLevelNumber(13);
        Assert.Equal("Level_002", manager.CurrentLevel!.LevelName);
    }

    [Fact]
    public void MissingAndUnsafeIdsAreLoggedAndSkipped()
    {
        // Replaces the level order remotely: one id is not a plain id and another has no level,
        // each between or after ids that load.
        using var world = new LevelWorld(new()
        {
            ["LevelOrder"] = """{ "orderedLevelIDs": ["Level_001", "../CoreSettings", "Level_404", "Level_002"] }""",
        });
        int announced = 0;
        GameplayEvents.NewLevels += () => announced++;

        // The first access builds the level list. NewLevels is subscribed to before it, or the
        // single announcement would be missed.
        var manager = LevelManager.Instance!;

        Assert.Equal(new[] { "Level_001", "Level_002" }, manager.AllLevels.Select(l => l.LevelName));
        Assert.Single(world.LinesContaining("LevelDataVexa GetLevels() - Failed to load level ../CoreSettings"));
        Assert.Single(world.LinesContaining("LevelDataVexa GetLevels() - Failed to load level Level_404"));
        Assert.Equal(1, announced);
    }

    [Fact]
    public async Task FreeBakeLevelLoadsWithoutAPreload()
    {
        using var world = new LevelWorld();
        var manager = LevelManager.Instance!;
        manager.FreeBakeLevel = LevelWorld.LoadDefault("FreeBake");
        await manager.LoadFreeBakeLevel();
        Assert.True(manager.CurrentLevel!.IsFreeBake());
        // No preload is pending, so the task is already complete when it is returned.
        Assert.True(manager.EnsurePreloadComplete().IsCompletedSuccessfully);
    }
}

static class LevelTestExtensions
{
    /// <summary>
    /// Serialises the first step, so the level must have at least one.
    /// </summary>
    public static Merivane.Game.Level.Level.SerializedClass.SerializableStep Serialize0(this Merivane.Game.Level.Level level) => level.Steps[0].Serialize();
}
