/*
 * Checks when the sprinkle controller spawns pieces, where it lets them fall and how it removes
 * them. The timing tests call Tick with a fixed frame length and count new pieces, while the
 * placement tests call SpawnSprinkle or RaycastDough directly. They share a SprinkleWorld, which
 * supplies the controller, the shaker's place and radius, and a slab of dough 80 wide around the
 * origin. The terrain tests also give the controller a level, so that the dough surface's template
 * can take part in the decision.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake;
using Merivane.Game.Content.Tools;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Sprinkles;

public sealed class SprinkleControllerTests : IDisposable
{
    /// <summary>
    /// Fixes the arithmetic of the timing tests: a rate of 30 earns half a piece per tick, and 150
    /// earns 2.5.
    /// </summary>
    const float Frame = 1f / 60f;
    readonly SprinkleWorld m_world = new();

    SprinkleController Controller => m_world.Controller;

    public SprinkleControllerTests()
    {
        SprinkleWorld.Slice("Cake", 0f, 0f, 80f);
        // The controller needs at least one prefab to spawn from, and these tests choose no
        // decoration that would bring its own.
        Controller.m_sprinklePrefabs = new[] { SprinkleWorld.Piece("dot") };
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Ticks the controller alone, without stepping the host, and takes each frame's count from the
    /// growth of Spawned; it holds as long as nothing is removed in between.
    /// </summary>
    int[] SpawnsPerFrame(int frames)
    {
        var counts = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            int before = Controller.Spawned.Count;
            Controller.Tick(Frame);
            counts[i] = Controller.Spawned.Count - before;
        }
        return counts;
    }

    /// <summary>
    /// Each row is normal rate, boost rate, whether boost is on, and the pieces expected per frame.
    /// At 150 a second 2.5 are owed: the first frame spawns 2 and keeps 0.5, the next has 3.
    /// </summary>
    public static TheoryData<float, float, bool, int[]> Rates => new()
    {
        // 30 a second at 60 frames: one piece every second frame.
        { 30f, 90f, false, new[] { 0, 1, 0, 1, 0, 1 } },
        // 150 a second: two or three a frame, the half piece carried over.
        { 150f, 90f, false, new[] { 2, 3, 2, 3 } },
        // Boosted, the boost rate applies instead.
        { 30f, 150f, true, new[] { 2, 3, 2, 3 } },
        { 150f, 30f, true, new[] { 0, 1, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void SpawnsAtTheRateInForceCarryingTheFraction(float rate, float boostRate, bool boost, int[] pattern)
    {
        Controller.ConfigSprinkleSettings(rate, boostRate, Vector2.One, 1f);
        Controller.SetSprinkleBoost(boost);
        Controller.DoSprinkling(true);

        Assert.Equal(pattern, SpawnsPerFrame(pattern.Length));
        // Over one whole second exactly the rate's worth spawns.
        Controller.ResetProgress();
        // 60 frames of 2.5 must give 150 exactly, so rounding errors in the carried fraction may
        // not cost a piece over the second.
        Assert.Equal((int)(boost ? boostRate : rate), SpawnsPerFrame(60).Sum());
    }

    [Fact]
    public void StartAndStopAreReportedOnceAndTheOwedFractionSurvivesAStop()
    {
        int started = 0, stopped = 0;
        GameplayEvents.SprinkleStarted += () => started++;
        GameplayEvents.SprinkleStopped += () => stopped++;
        Controller.ConfigSprinkleSettings(30f, 30f, Vector2.One, 1f);

        Controller.DoSprinkling(true);
        // The repeated call changes nothing and must not raise a second start event.
        Controller.DoSprinkling(true);
        Assert.Equal((1, 0), (started, stopped));
        Assert.Equal(new[] { 0 }, SpawnsPerFrame(1)); // half a piece owed

        Controller.DoSprinkling(false);
        Controller.DoSprinkling(false);
        Assert.Equal((1, 1), (started, stopped));
        // A fraction that went on growing here would reach a whole piece and show up as a spawn.
        Assert.Equal(new[] { 0, 0 }, SpawnsPerFrame(2)); // nothing while off, and nothing accrues

        Controller.DoSprinkling(true);
        Assert.Equal(2, started);
        // 0.5 kept from before the stop plus 0.5 from this frame makes one; had the stop cleared
        // the fraction, this frame would give 0.
        Assert.Equal(new[] { 1 }, SpawnsPerFrame(1)); // the earlier half completes the first piece
    }

    /// <summary>Records which audio channels were stopped.</summary>
    sealed class StopRecorder : VTAudio.IAudioManager
    {
        /// <summary>
        /// The sole record the fake keeps; its other methods do nothing or return null or zero.
        /// </summary>
        public readonly List<int> Stopped = new();
        public bool SFXEnabled { get; set; } = true;
        public bool MusicEnabled { get; set; } = true;
        public VTAudio.AudioSoundList? AudioSoundList => null;
        public void Play(VTAudio.AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) { }
        public void PlayOneShot(VTAudio.AudioClipReference clip, int channel, float volume, float pitch) { }
        public void PlaySFXFromLastPlaybackTime(VTAudio.AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) { }
        public void Stop(int channel) => Stopped.Add(channel);
        public void SetChannelVolumeInTime(int channel, float volume, float time) { }
        public VTAudio.AudioChannel? GetChannel(int channel) => null;
        public float GetTrackLength(VTAudio.AudioClipReference clip) => 0f;
        public float GetPlaybackTime(int channel) => 0f;
    }

    [Fact]
    public void TheNozzlesLockInSoundIsCutOnlyWhenShakingStops()
    {
        var audio = new StopRecorder();
        // Installed before shaking starts, so that a stop sent at that moment would be recorded
        // too.
        VTCore.Vevuzari.InitialiseAudioVevuzari(audio);
        Controller.ConfigSprinkleSettings(30f, 30f, Vector2.One, 1f);

        Controller.DoSprinkling(true);
        SpawnsPerFrame(10);
        Controller.DoSprinkling(false);
        SpawnsPerFrame(10);
        // One entry is allowed after ten frames shaking and ten idle, so a stop repeated on each
        // idle frame would fail.
        Assert.Equal(new[] { MoveNozzle.LOCK_IN_CHANNEL }, audio.Stopped);
    }

    [Fact]
    public void PiecesSpawnAroundTheShakerOnlyOverDoughWithTheirSizeAndDecoration()
    {
        var mix = SprinkleWorld.SprinkleMix("sprinkles_test");
        Controller.SelectedDecorationSource = () => mix;
        // The two scale values are the smallest and largest size a piece may get, and the last
        // argument multiplies the shaker's radius.
        Controller.ConfigSprinkleSettings(20f, 50f, new Vector2(0.5f, 2f), 2f);
        Controller.m_offset = new Vector3(1f, 3f, -2f);
        m_world.ShakerRadius = 5f; // spawn radius 5 x 2 = 10
        var nozzle = new Vector3(30f, SprinkleWorld.ShakerHeight, 0f); // the cake ends at x = 40

        // With the offset the centre is at x = 31 and the radius is 10, so candidates reach x =
        // 41, past the edge at 40. A try may therefore return null, and those are dropped; 200
        // tries leave plenty of pieces to check.
        var pieces = Enumerable.Range(0, 200).Select(_ => Controller.SpawnSprinkle(nozzle)).Where(p => p != null).Select(p => p!).ToList();

        Assert.NotEmpty(pieces);
        Assert.Equal(pieces, Controller.Spawned);
        // The list of spawned pieces and the world's own record must agree in content and order.
        Assert.Equal(pieces, m_world.Created);
        var centre = nozzle + Controller.m_offset;
        foreach (var piece in pieces)
        {
            var p = piece.Transform.Position;
            // The controller adds 1 to the nozzle's height by itself; the other 3 is the offset's
            // Y.
            Assert.Equal(nozzle.Y + 1f + 3f, p.Y, 3);
            // Measured on the ground plane from the offset centre, not from the nozzle.
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)), 0f, 10f + 1e-3f);
            Assert.InRange(p.X, -40f, 40f); // never over the bare floor past the cake's edge
            Assert.InRange(piece.Transform.LocalScale.X, 0.5f - 1e-4f, 2f + 1e-4f);
            Assert.Same(Controller.Transform, piece.Transform.Parent);
            Assert.Same(mix, piece.DecorationConfig);
        }
        // The spread reaches past the edge, so some ticks must have found only bare floor or retried.
        Assert.Contains(pieces, p => p.Transform.Position.X > 35f);
    }

    [Fact]
    public void AShakerEntirelyOffTheDoughSpawnsNothing()
    {
        // Puts a surface that is not dough into the scene, so an empty result does not come merely
        // from having nothing to hit.
        SprinkleWorld.Tray(400f);
        Controller.ConfigSprinkleSettings(150f, 150f, Vector2.One, 1f);
        m_world.ShakerPosition = new Vector3(120f, SprinkleWorld.ShakerHeight, 0f);
        Controller.DoSprinkling(true);

        // At 150 a second, 30 frames would owe 75 pieces, so an empty list is no accident of
        // timing.
        SpawnsPerFrame(30);

        Assert.Empty(Controller.Spawned);
        // Nothing may be created and then thrown away either, which Spawned alone would not show.
        Assert.Empty(m_world.Created);
        Assert.Equal(0, Controller.Transform.ChildCount);
    }

    [Theory]
    [InlineData(false, false, true)] // no game mode: any dough will do
    [InlineData(true, false, true)]  // terrain mode but no dough surface to ask
    [InlineData(true, true, false)]  // terrain mode: outside the surface's template is refused
    public async Task InTerrainModeTheDoughSurfaceTemplateDecides(bool withMode, bool withSurface, bool accepted)
    {
        var template = DataAsset.CreateInstance<LevelInstance>();
        // The prefabs must be on the template before it is instantiated and initialised, since
        // Init builds the level's parts from them.
        if (withMode) template.m_gameModeManagerPrefab = DataAsset.CreateInstance<GameModeManager>();
        if (withSurface) template.m_terrainDoughPrefab = DoughSurfaceTemplates.BuildTerrainDough();
        var level = EngineObject.Instantiate(template);
        await level.Init();
        Controller.Level = level;

        // The surface has no template yet, so every point lies outside it.
        Assert.Equal(accepted, Controller.RaycastDough(new Vector3(0f, SprinkleWorld.ShakerHeight, 0f)));
        // Beyond the slab's edge at 40, so this is refused in all three cases, whatever the mode.
        Assert.False(Controller.RaycastDough(new Vector3(200f, SprinkleWorld.ShakerHeight, 0f))); // no dough below
    }

    [Fact]
    public async Task InTerrainModeOnlyCandidatesInsideTheCakesTemplateAreTaken()
    {
        var template = DataAsset.CreateInstance<LevelInstance>();
        template.m_gameModeManagerPrefab = DataAsset.CreateInstance<GameModeManager>();
        template.m_terrainDoughPrefab = DoughSurfaceTemplates.BuildTerrainDough();
        var level = EngineObject.Instantiate(template);
        await level.Init();
        Controller.Level = level;

        // The template: a round mask, opaque inside a disc of a third of the picture.
        const int n = 64;
        // Sampled at pixel centres, hence the + 0.5; distances are in fractions of the picture's
        // width, so the disc reaches 0.33 from its middle.
        var mask = new Merivane.Engine.Rendering.Texture2D(n, n);
        var pixels = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (Vector2.Distance(new Vector2((x + 0.5f) / n, (y + 0.5f) / n), new Vector2(0.5f, 0.5f)) < 0.33f) pixels[y * n + x] = Color.White;
        mask.SetPixels(pixels);
        mask.Apply();
        var guide = new GameObject("Guide");
        var material = new Merivane.Engine.Rendering.Material(Merivane.Engine.Rendering.Material.UnlitShader) { MainTexture = mask };
        guide.AddComponent<Merivane.Engine.Rendering.MeshRenderer>().SharedMaterial = material;
        var surface = level.TerrainDough!;
        // Gives the surface its template; without one, terrain mode refuses each point, as the
        // test above shows.
        surface.Initialise(guide, 1f, Vector3.One, Vector2.Zero);
        float half = surface.GetSize().X / 2f;
        // The slab must reach past the whole surface, or the refusal at 0.9 of the half size could
        // come from missing dough instead of the template.
        Assert.True(half > 0f && half < 40f, "the test cake must cover the surface");

        // The middle of the surface is inside the disc. The next point lies 0.9 x 0.5 = 0.45 of
        // the surface's width from it, outside the 0.33.
        Assert.True(Controller.RaycastDough(new Vector3(0f, SprinkleWorld.ShakerHeight, 0f)));
        Assert.False(Controller.RaycastDough(new Vector3(half * 0.9f, SprinkleWorld.ShakerHeight, 0f))); // dough below, but off the template
    }

    [Fact]
    public void UndoResetAndFreezeActOnThePiecesTheyName()
    {
        var pieces = Enumerable.Range(0, 6).Select(_ => Controller.SpawnSprinkle(m_world.ShakerPosition)!).ToList();
        // Takes the pieces to remove as a set: the last two of six go, and the first four keep
        // their order.
        Controller.SprinklesUndone(pieces.Skip(4).ToHashSet());
        Assert.Equal(pieces.Take(4), Controller.Spawned);
        m_world.Host.Step();
        Assert.All(pieces.Skip(4), p => Assert.False(p.IsAlive));

        Controller.TurnOffChildScripts();
        // Looks at the four remaining pieces, as the other two are already destroyed.
        Assert.All(pieces.Take(4), p => Assert.False(p.Enabled));

        // Sprinkling is switched on again so that Reset has something to stop; with it off, the
        // missing stop event would prove nothing.
        Controller.DoSprinkling(true);
        int stopped = 0;
        GameplayEvents.SprinkleStopped += () => stopped++;
        Controller.Reset();
        // The destroyed pieces are given a frame before the controller's children are counted.
        m_world.Host.Step();
        Assert.False(Controller.IsSprinkling);
        Assert.Equal(0, stopped); // a reset stops silently
        Assert.Equal(0, Controller.Transform.ChildCount);
        Assert.Empty(Controller.Spawned); // destroyed pieces leave the count
    }
}
