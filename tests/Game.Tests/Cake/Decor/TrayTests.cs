/*
 * Exercises the tray catalogue and the tray it spawns, from template choice through oven glow and
 * sheen to the slide off screen. The Catalogue helper registers the decor content, copies the
 * TrayManager template and waits for Init; SpawnTray then sets the current tray that the checks
 * read. Baking is started through static GameplayEvents and time moves only when a test runs
 * w.Host. Tests that send baking events therefore step the host once after spawning.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using VTCore;
using VTVexa;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class TrayTests
{
    /// <summary>
    /// Supplies game settings in which just the interactive baking switch is filled in, so a test
    /// can turn on gauge-driven baking.
    /// </summary>
    sealed class InteractiveBaking(bool enabled) : IVexaGameSettingsManager
    {
        public VTFirebase.VexaGameSettings? GetVexaGameSettings()
        {
            var settings = DataAsset.CreateInstance<VTFirebase.VexaGameSettings>();
            settings.interactiveBakeSettings = new InteractiveBakeSettings { enabled = enabled };
            return settings;
        }

        public bool HasSettings() => true;
    }

    /// <summary>
    /// Content is registered first because Init loads the trays from it. The test works on an
    /// instantiated copy, which leaves the template alone, and Single throws unless there is
    /// exactly one TrayManager template.
    /// </summary>
    static TrayManager Catalogue(DecorWorld w)
    {
        DecorContent.Register();
        var catalogue = EngineObject.Instantiate(DecorContent.CatalogueTemplates().OfType<TrayManager>().Single());
        w.Await(catalogue.Init());
        return catalogue;
    }

    /// <summary>
    /// Needs a spawned tray that has a Tray component and a material; without them this throws
    /// instead of returning zero.
    /// </summary>
    static float Glow(TrayManager trays) => trays.CurrentTrayComponent!.TrayMaterial!.GetFloat(Tray.FOG_MAX_HEIGHT_PROPERTY);

    [Fact]
    public void SpawningWithoutAConfigTakesTheBackupAndASecondSpawnReplacesTheFirst()
    {
        using var w = new DecorWorld();
        var trays = Catalogue(w);

        trays.SpawnTray(null);
        var first = trays.CurrentTray!;
        Assert.StartsWith("Tray-tray_round", first.Name);
        Assert.Equal(new System.Numerics.Vector3(0f, TrayManager.TERRAIN_TRAY_Y_OFFSET, 0f), first.Transform.LocalPosition);

        trays.SpawnTray(trays.Get("tray_heart"));
        // The step lets the removal of the replaced tray take effect before it is checked.
        w.Host.Step();
        // Relies on the engine object's conversion to bool, which is false once it is destroyed
        // although the C# reference is still not null.
        Assert.False(first);
        Assert.StartsWith("Tray-tray_heart", trays.CurrentTray!.Name);
        Assert.Single(EngineObject.FindObjectsOfType<Tray>());

        // A config without a template spawns nothing and leaves no tray behind.
        trays.SpawnTray(DecorWorld.Config<TrayConfig>("empty"));
        w.Host.Step();
        Assert.Null(trays.CurrentTray);
        Assert.Empty(EngineObject.FindObjectsOfType<Tray>());
    }

    [Fact]
    public void TheOvenGlowFollowsTheBakeCurveForItsDurationAndThenHolds()
    {
        using var w = new DecorWorld();
        var trays = Catalogue(w);
        trays.SpawnTray(trays.Get("tray_heart"));
        w.Host.Step();
        var tray = trays.CurrentTrayComponent!;
        // The final glow is the end of the curve times the magnitude: a curve ending at 1 with
        // magnitude 3 would give 3.
        float full = tray.m_bakingCurve.Evaluate(1f) * tray.m_bakingMagnitude;

        GameplayEvents.SendStartBakingEvent();
        w.Host.RunSeconds(tray.m_bakingDuration / 2f);
        float half = Glow(trays);
        // The float argument is an absolute tolerance of 0.6, whereas the integer 3 in the later
        // checks means decimal places.
        Assert.Equal(tray.m_bakingCurve.Evaluate(0.5f) * tray.m_bakingMagnitude, half, 0.6f);
        Assert.True(half < full);

        // The extra 0.05 seconds carries the run past the end of the bake, so the glow must have
        // reached its final value and not merely come close.
        w.Host.RunSeconds(tray.m_bakingDuration / 2f + 0.05f);
        Assert.Equal(full, Glow(trays), 3);
        Assert.False(tray.IsBaking);
        w.Host.RunSeconds(1f);
        Assert.Equal(full, Glow(trays), 3);
    }

    [Fact]
    public void WithInteractiveBakingOnlyTheBakeGaugeMovesTheGlow()
    {
        using var w = new DecorWorld();
        // Installed before the catalogue and the tray are made, so the switch is already on
        // whenever they read it.
        Vevuzari.InitialiseVexaGameSettingsVevuzari(new InteractiveBaking(true));
        var trays = Catalogue(w);
        trays.SpawnTray(trays.Get("tray_round"));
        w.Host.Step();
        var tray = trays.CurrentTrayComponent!;

        GameplayEvents.SendStartBakingEvent();
        w.Host.RunSeconds(2f);
        // After two seconds of baking the glow is still exactly zero, so the start event must not
        // set off the timed curve in this mode.
        Assert.Equal(0f, Glow(trays));

        // The gauge value is the position on the curve, and the glow changes within the call, with
        // no host step in between.
        GameplayEvents.SendBakeDeltaEvent(0.25f);
        Assert.Equal(tray.m_bakingCurve.Evaluate(0.25f) * tray.m_bakingMagnitude, Glow(trays), 4);
    }

    [Fact]
    public void TheSheenGoesWhenBakingStarts()
    {
        using var w = new DecorWorld();
        var trays = Catalogue(w);
        trays.SpawnTray(null);
        w.Host.Step();
        Assert.NotNull(trays.CurrentTray!.GetComponentInChildren<TraySheen>());

        GameplayEvents.SendStartBakingEvent();
        w.Host.Step();
        // Passing true also searches inactive children, so the sheen has to be gone, not just
        // hidden.
        Assert.Null(trays.CurrentTray!.GetComponentInChildren<TraySheen>(true));
    }

    [Fact]
    public void ConfiguringBeforeATrayExistsOnlyReportsThat()
    {
        using var w = new DecorWorld();
        var trays = Catalogue(w);
        trays.ConfigureDoughAndIcing(trays.Get("tray_round")!.m_templateConfig);
        Assert.Contains("ConfigureDoughAndIcing called before a tray was spawned!", w.SdkLines.Last());
        // The two failures are reported separately: with no tray at all, the message about a
        // missing component must not appear as well.
        Assert.DoesNotContain(w.SdkLines, l => l.Contains("missing a Tray component"));

        var bare = DecorWorld.Config<TrayConfig>("bare");
        // The empty build action gives an object without a Tray component, which sets up the
        // second failure: a tray exists but cannot be configured.
        bare.m_tray = Template.Create("Bare", _ => { });
        trays.SpawnTray(bare);
        trays.ConfigureDoughAndIcing(null);
        Assert.Contains("Current tray is missing a Tray component!", w.SdkLines.Last());
    }

    [Fact]
    public void SlidingTheTrayOffMovesItLeftAndThenHidesIt()
    {
        using var w = new DecorWorld();
        var trays = Catalogue(w);
        trays.SpawnTray(null);
        var tray = trays.CurrentTray!;
        trays.AnimateTrayOff();
        w.Host.RunSeconds(TrayManager.ANIMATE_OFF_DURATION / 2f);
        Assert.True(tray.ActiveSelf);
        // The target is the lower bound, so it lies to the left at a negative X. Halfway through,
        // the tray must have passed -1 and still be visible.
        Assert.InRange(tray.Transform.LocalPosition.X, TrayManager.ANIMATE_OFF_X, -1f);
        // Adds a full duration to the half already run, 1.5 in all, so that both the slide and the
        // hiding after it are finished.
        w.Host.RunSeconds(TrayManager.ANIMATE_OFF_DURATION);
        Assert.Equal(TrayManager.ANIMATE_OFF_X, tray.Transform.LocalPosition.X, 3);
        Assert.False(tray.ActiveSelf);
    }
}
