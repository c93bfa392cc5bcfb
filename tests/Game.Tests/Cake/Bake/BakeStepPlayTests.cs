using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Bake;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Tests.Level;
using VTFirebase;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>The bake step of the first level, played headless with a scripted finger and nozzle.</summary>
public sealed class BakeStepPlayTests : IDisposable
{
    readonly LevelWorld m_world;
    readonly LevelModel m_level;
    readonly LevelInstance m_instance;
    readonly JudgingSystemManager m_judge;
    readonly DoughController m_dough;
    readonly LevelStepBake m_step;
    readonly List<StageType> m_ended = new();
    int m_endBaking;
    int m_trayAway;

    public BakeStepPlayTests()
    {
        m_world = new LevelWorld();
        DecorContent.Register();
        BakeContent.Register();

        // The level's instance: the tray and dough catalogues, the judge and the dough with its animator.
        var template = DataAsset.CreateInstance<LevelInstance>();
        template.m_decorationManagerPrefabs = new DecorationManager[]
        {
            Resources.Load<TrayManager>(DecorContent.CATALOGUES_PATH + nameof(TrayManager))!,
            Resources.Load<DoughManager>(DecorContent.CATALOGUES_PATH + nameof(DoughManager))!,
        };
        template.m_judgingSystemManagerPrefab = DataAsset.CreateInstance<JudgingSystemManager>();
        using (Template.BeginScope())
        {
            var doughObject = new GameObject("DoughController");
            var dough = doughObject.AddComponent<DoughController>();
            DoughAnimator.Attach(doughObject);
            template.m_doughControllerPrefab = dough;
        }

        var levels = LevelManager.Instance!;
        levels.LevelInstancePrefab = template;
        m_level = LevelWorld.LoadDefault("Level_001");
        levels.LoadLevel(m_level).Wait(TimeSpan.FromSeconds(5));
        m_instance = levels.LevelInstance!;
        foreach (var manager in m_instance.DecorationManagers) manager!.Init().Wait(TimeSpan.FromSeconds(5));
        m_level.Init(m_level, null, m_instance, null);
        m_judge = m_instance.JudgingSystemManager!;
        var settings = (VexaGameSettings)FirebaseScriptableObject.FromDefaultAsset(typeof(VexaGameSettings), "VexaGameSettings",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, VTVexa.VexaGameSettingsManager.VEXA_GAME_SETTINGS_NAME + ".json")))!;
        m_judge.SettingsSource = () => settings;
        m_dough = m_instance.DoughController!;
        m_step = (LevelStepBake)m_level.Steps[0];

        StageQueries.IsShopLevel = () => false;
        GameplayEvents.EndStageEvent += m_ended.Add;
        GameplayEvents.EndBaking += () => m_endBaking++;
        GameplayEvents.TrayHasMovedAway += () => m_trayAway++;
    }

    public void Dispose() => m_world.Dispose();

    HeadlessHost Host => m_world.Host;

    static JudgeTrigger Volume(bool good, Vector3 at, float radius)
    {
        var go = new GameObject(good ? "JudgeGood" : "JudgeBad") { Layer = GameLayers.JudgeTriggers };
        go.Transform.Position = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var trigger = go.AddComponent<JudgeTrigger>();
        trigger.m_isGood = good;
        return trigger;
    }

    BakeGuage Gauge()
    {
        var gauge = new GameObject("BakeGauge").AddComponent<BakeGuage>();
        gauge.Settings = new PostVexaGameSettings { doughBakeSettings = { bakeSpeedMultiplier = 1f } };
        return gauge;
    }

    // Pipes a small loop around `centre` from 50 units up, one second of frames.
    void PipeAround(Vector3 centre)
    {
        GameplayEvents.SendNozzleStartedDrawing();
        m_dough.StartDrawing();
        for (int i = 0; i < 60; i++)
        {
            float a = i / 60f * MathF.Tau;
            m_dough.SetNozzlePos(new Vector3(centre.X + 3f * MathF.Cos(a), 50f, centre.Z + 3f * MathF.Sin(a)));
            Host.Step();
        }
        m_dough.StopDrawing();
        Host.RunSeconds(1.5f); // the rope's tail lands
    }

    async Task<int> PlayBakeStep(Vector3 pipeAt)
    {
        var play = m_step.Play();
        Host.RunFrames(2);
        Assert.False(play.IsFaulted, play.Exception?.ToString());
        var tray = m_instance.GetDecorationManager<TrayManager>()!.CurrentTray;
        Assert.NotNull(tray);
        Assert.Equal("tray_round", m_instance.chosenTray?.m_name);
        Assert.Equal("dough_vanilla", m_step.DoughConfig?.m_name);
        Assert.Equal(1f * 1f, m_dough.DoughRadius * 1f); // the vanilla dough's radius reached the controller
        Assert.Same(m_step.DoughConfig!.DoughMaterial, m_dough.DoughMaterial);

        // The tin's judge volumes: a good one reaching up through the tin's floor (the volumes lie at height 0 in the
        // height-field mode, the tin stands higher), a bad one on the table beside it.
        var trayTop = tray!.Transform.Position;
        Volume(true, new Vector3(trayTop.X, 0f, trayTop.Z), TrayManager.TERRAIN_TRAY_Y_OFFSET + 5f);
        Volume(false, new Vector3(trayTop.X + 40f, 0f, trayTop.Z), 6f);
        var gauge = Gauge();
        Host.RunFrames(2);

        PipeAround(pipeAt);
        Assert.Single(m_step.UndoStack); // the first stroke's undo record

        // The bake button, the oven camera, then a finger held until the gauge is full.
        GameplayEvents.SendStartBakingEvent();
        GameplayEvents.SendStartBakingCameraTransitionedEvent();
        Input.FeedPointer(0, new Vector2(270f, 600f), true);
        Host.RunSeconds(1.2f);
        Assert.True(gauge.BakeComplete);
        Input.FeedPointer(0, new Vector2(270f, 600f), false);
        Assert.True(Host.RunUntil(() => play.IsCompleted, 600), "the dough stage never ended");
        await play;
        Assert.Equal(new[] { StageType.DOUGH }, m_ended);
        Assert.Equal(1, m_endBaking);
        Assert.True(m_trayAway >= 1);
        // On the height-field tin the ropes were only the falling stream: the bake shrank them away.
        Assert.True(tray.GetComponent<Tray>()!.IsTerrainDoughTray());
        Assert.Empty(m_dough.StaticSectionsThisStage);
        Assert.Empty(m_dough.GetStaticDoughSections());
        Assert.Empty(m_dough.GetDynamicDoughSections());

        await m_step.OnStepEnd();
        Host.Step(); // destroys land at the end of the frame
        Assert.False(tray);

        // The later glaze step would use the chocolate glaze the level asks for.
        GameplayEvents.SendIngredientUsed(m_level.GetConfigs().First(c => c.IsUsedInJudging));
        return m_judge.NumStars();
    }

    [Fact]
    public async Task DoughPipedIntoTheTinEarnsThreeStars()
    {
        var stars = await PlayBakeStep(new Vector3(0f, 0f, 0f));
        Assert.Equal(1, m_judge.m_countGoodCollisions);
        Assert.Equal(0, m_judge.m_countBadCollisions);
        Assert.Equal(3, stars);
    }

    [Fact]
    public async Task DoughPipedOutsideOntoABadVolumeEarnsFewer()
    {
        var stars = await PlayBakeStep(new Vector3(40f, 0f, 0f));
        Assert.Equal(0, m_judge.m_countGoodCollisions);
        Assert.Equal(1, m_judge.m_countBadCollisions);
        Assert.True(stars < 3, $"stars {stars}");
    }
}
