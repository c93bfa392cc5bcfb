/*
 * Checks the content the cake tools rely on: customer pictures painted from level files, the
 * nozzle template with its animators, and the guide overlays. Picture tests write JSON levels to a
 * temporary folder, register resolvers that turn decoration ids into in-memory configs, then call
 * ToolsContent.Register and load the results through Resources or LevelAssetStore. Drawing tests
 * skip the files and call CustomerPictures.Draw directly. Template tests build an object and
 * inspect its parts. Resolvers and sources are static, so the static state is reset around each
 * test.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Content.Decor;
using Merivane.Game.Content.Tools;
using Merivane.Game.Level;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class ToolsContentTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps the level files of one test out of another, since ReadLevels
    /// takes in a whole folder.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-tools-tests", Guid.NewGuid().ToString("N"));

    public ToolsContentTests()
    {
        StaticReset.ResetAll();
        // Creates m_dir as well, as the levels folder lies below it. WriteLevel needs this because
        // File.WriteAllText does not create folders.
        Directory.CreateDirectory(LevelsDir);
    }

    public void Dispose()
    {
        StaticReset.ResetAll();
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // here only leaves the folder behind.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    string LevelsDir => Path.Combine(m_dir, CustomerPictures.LEVELS_FOLDER);

    void WriteLevel(string file, string json) => File.WriteAllText(Path.Combine(LevelsDir, file), json);

    /// <summary>
    /// Builds a config in memory, so no asset file is needed. Level steps refer to decorations by
    /// id, and a test's resolver decides which id returns this object.
    /// </summary>
    static T Config<T>(string id, Color colour) where T : DecorationConfig, new()
    {
        var config = DataAsset.CreateInstance<T>();
        config.m_name = id;
        config.m_colour = colour;
        return config;
    }

    [Fact]
    public void LevelFilesGiveEachPictureIdItsDecorations()
    {
        // The ids are expected in step order. The Bake step yields two, the Knife step with empty
        // data yields none, and the Glaze step yields one.
        WriteLevel("Level_001.json", """{ "levelImageId": "Level_001", "steps": [ { "type": "Bake", "data": { "m_doughConfig": "dough_vanilla", "m_trayConfig": "tray_round" } }, { "type": "Knife", "data": {} }, { "type": "Glaze", "data": { "m_glazeConfig": "glaze_pink" } } ] }""");
        // This file and the next two must be left out without stopping the read: one has an empty
        // picture id, one is not valid JSON, and one has an id that contains a path.
        WriteLevel("FreeBake.json", """{ "levelImageId": "", "steps": [] }""");
        WriteLevel("Broken.json", "{ not json");
        WriteLevel("Sneaky.json", """{ "levelImageId": "../secret", "steps": [] }""");
        var levels = CustomerPictures.ReadLevels(LevelsDir);
        var (id, decorations) = Assert.Single(levels);
        Assert.Equal("Level_001", id);
        Assert.Equal(new[] { "dough_vanilla", "tray_round", "glaze_pink" }, decorations);
        // A missing folder counts as having no levels and does not throw.
        Assert.Empty(CustomerPictures.ReadLevels(Path.Combine(m_dir, "missing")));
    }

    [Fact]
    public void PicturesAreRegisteredUnderThePictureIdAndAsReferenceImages()
    {
        WriteLevel("Level_002.json", """{ "levelImageId": "Level_002", "steps": [ { "type": "Glaze", "data": { "m_glazeConfig": "glaze_blue" } } ] }""");
        var glaze = Config<GlazingConfig>("glaze_blue", new Color(0.1f, 0.3f, 0.95f));
        // The resolver answers null for other keys, so the picture can only get its blue from the
        // id written in the level file.
        LevelAssetStore.RegisterResolver(typeof(GlazingConfig), key => key == "glaze_blue" ? glaze : null);
        Resources.AssetsRoot = m_dir;
        ToolsContent.Register();

        var texture = LevelAssetStore.Load("Level_002", typeof(Texture2D)) as Texture2D;
        Assert.NotNull(texture);
        var plain = Resources.Load<Sprite>(ReferenceImageManager.REFERENCE_IMAGE_PATH + "Level_002");
        // KNIFE_PREFIX is appended after the id, not put in front. The key with it leads to the
        // levelled picture, the key without it to the plain one.
        var levelled = Resources.Load<Sprite>(ReferenceImageManager.REFERENCE_IMAGE_PATH + "Level_002" + ReferenceImageManager.KNIFE_PREFIX);
        Assert.NotNull(plain);
        Assert.NotNull(levelled);
        // Comparing pixels shows that the two keys lead to different paintings; two sprites of the
        // same picture would pass the null checks above.
        Assert.NotEqual(((Texture2D)plain!.Texture!).GetRawPixels(), ((Texture2D)levelled!.Texture!).GetRawPixels());
        Assert.Null(Resources.Load<Sprite>(ReferenceImageManager.REFERENCE_IMAGE_PATH + "Level_404"));
        // The glaze's colour is on the cake's top.
        Assert.Contains(texture!.GetRawPixels(), p => p.b > 200 && p.r < 60);
    }

    [Fact]
    public void PicturesPaintedAheadOnAWorkerAreTheOnesPaintedOnDemand()
    {
        WriteLevel("Level_003.json", """{ "levelImageId": "Level_003", "steps": [ { "type": "Glaze", "data": { "m_glazeConfig": "glaze_blue" } }, { "type": "Sprinkle", "data": { "m_sprinkleConfig": "sprinkle_red" } } ] }""");
        var glaze = Config<GlazingConfig>("glaze_blue", new Color(0.1f, 0.3f, 0.95f));
        var sprinkle = Config<SprinkleConfig>("sprinkle_red", new Color(0.9f, 0.1f, 0.1f));
        using var host = new HeadlessHost();
        host.Start();
        // One resolver registered for the base type DecorationConfig serves both the glaze and the
        // sprinkle, although they are different subclasses.
        LevelAssetStore.RegisterResolver(typeof(DecorationConfig), key => key switch { "glaze_blue" => glaze, "sprinkle_red" => sprinkle, _ => null });
        Resources.AssetsRoot = m_dir;
        ToolsContent.Register();

        var painting = CustomerPictures.PrepaintAsync("Level_003");
        // The host keeps being pumped while the task runs, and the wait is bounded at 60 seconds
        // so that a stuck painting fails the test instead of hanging it.
        Assert.True(host.PumpUntil(() => painting.IsCompleted, TimeSpan.FromSeconds(60)));
        // IsCompleted is also true for a faulted or cancelled task, so success needs its own
        // check.
        Assert.True(painting.IsCompletedSuccessfully);
        // The order matches the steps in the level file, so that the direct drawing below gets the
        // same input as the one painted ahead.
        var configs = new DecorationConfig[] { glaze, sprinkle };
        foreach (bool levelled in new[] { false, true })
        {
            string path = ReferenceImageManager.REFERENCE_IMAGE_PATH + "Level_003" + (levelled ? ReferenceImageManager.KNIFE_PREFIX : "");
            var ahead = (Texture2D)Resources.Load<Sprite>(path)!.Texture!;
            // The comparison is exact, so painting must depend only on the configs and the
            // levelled flag. The texture name "now" plays no part in the pixels.
            Assert.Equal(CustomerPictures.Draw("now", configs, levelled).GetRawPixels(), ahead.GetRawPixels());
        }
        // The plain picture is the one the level's own picture key loads.
        var plain = (Texture2D)Resources.Load<Sprite>(ReferenceImageManager.REFERENCE_IMAGE_PATH + "Level_003")!.Texture!;
        // Same instance, not just equal pixels: both keys share one texture, so the picture is not
        // painted twice.
        Assert.Same(plain, LevelAssetStore.Load("Level_003", typeof(Texture2D)));
    }

    [Fact]
    public void TheCakeIsDrawnInItsDecorationsColours()
    {
        var pink = Config<GlazingConfig>("g1", new Color(0.95f, 0.3f, 0.6f));
        var green = Config<GlazingConfig>("g2", new Color(0.2f, 0.8f, 0.3f));
        var a = CustomerPictures.Draw("a", new DecorationConfig[] { pink }, levelled: false).GetRawPixels();
        var b = CustomerPictures.Draw("b", new DecorationConfig[] { green }, levelled: false).GetRawPixels();
        Assert.NotEqual(a, b);
        // The thresholds come from the glaze: 0.95 * 255 is about 242 for red and 0.3 * 255 about
        // 77 for green. The check on the green cake adds blue, 0.6 * 255 = 153, to describe pink
        // more narrowly.
        Assert.Contains(a, p => p.r > 220 && p.g < 100);
        Assert.DoesNotContain(b, p => p.r > 220 && p.g < 100 && p.b > 120);
        // The picture is not blank: a card with a cake on it, transparent in the corners.
        Assert.Equal(0, a[0].a);
        // Pixels are stored row by row, so row * SIZE + column with both at SIZE / 2 picks the
        // middle of the picture.
        Assert.Equal(255, a[CustomerPictureValues.SIZE / 2 * CustomerPictureValues.SIZE + CustomerPictureValues.SIZE / 2].a);
    }

    [Theory]
    [InlineData(TrayShape.Square)]
    [InlineData(TrayShape.Heart)]
    public void AShapedTinsCakeIsDrawnInItsShape(TrayShape tin)
    {
        var pink = Config<GlazingConfig>("g1", new Color(0.95f, 0.3f, 0.6f));
        // Takes positions as fractions of the picture, so the test does not depend on its size,
        // and adds up the three channels to get a brightness between 0 and 3.
        static float Light(Texture2D t, float x, float y) { var c = t.GetPixel((int)(x * t.Width), (int)(y * t.Height)); return c.r + c.g + c.b; }
        foreach (bool levelled in new[] { false, true })
        {
            var round = CustomerPictures.Draw("round", new DecorationConfig[] { pink }, levelled);
            var shaped = CustomerPictures.Draw("shaped", new DecorationConfig[] { pink }, levelled, tin);
            // Halfway down the side: a round cake's side is one colour across; a square or heart one shows two
            // faces meeting at the front, the left one in shade.
            float y = CustomerPictureValues.Centre.Y + CustomerPictureValues.CakeBottom * 0.6f;
            // 0.32 and 0.68 lie equally far from the middle. A round side gives equal brightness
            // there, while a shaped one must be darker on the left by more than 0.1.
            Assert.Equal(Light(round, 0.32f, y), Light(round, 0.68f, y), 3);
            Assert.True(Light(shaped, 0.32f, y) < Light(shaped, 0.68f, y) - 0.1f, $"levelled {levelled}: no shaded left face");
            Assert.Contains(shaped.GetRawPixels(), p => p.r > 220 && p.g < 100 && p.b > 120);
        }
    }

    /// <summary>
    /// Three rows share the DOUGH mode and differ only in stage, so the mode alone does not choose
    /// the tool.
    /// </summary>
    [Theory]
    [InlineData(MoveNozzle.NozzleMode.DOUGH, StageType.DOUGH, "DoughNozzle")]
    [InlineData(MoveNozzle.NozzleMode.DOUGH, StageType.GLAZING, "Jug")]
    [InlineData(MoveNozzle.NozzleMode.DOUGH, StageType.ICING, "IcingBag/MetalIcingNozzle")]
    [InlineData(MoveNozzle.NozzleMode.SPRINKLES, StageType.SPRINKLES, "DefaultShaker")]
    public void TheNozzleShowsTheToolOfTheStage(MoveNozzle.NozzleMode mode, StageType stage, string shown)
    {
        // The stage source is set before SetMode, which has to know the stage to pick the tool.
        MoveNozzle.StageSource = () => stage;
        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build());
        nozzle.SetMode(mode);
        var geometry = nozzle.m_geometryNode!;
        var tools = new[] { "DoughNozzle", "Jug", "IcingBag/MetalIcingNozzle", "DefaultShaker" };
        // ActiveInHierarchy also takes the parents into account, which matters for the metal
        // nozzle nested under IcingBag. Checking the whole list catches a second tool left
        // visible.
        foreach (var tool in tools)
            Assert.Equal(tool == shown, geometry.Find(tool)!.GameObject.ActiveInHierarchy);
        // This object's own flag follows the mode, not the stage, so it is also on in the glazing
        // row, where the jug is the tool shown.
        Assert.Equal(mode == MoveNozzle.NozzleMode.DOUGH, nozzle.m_icingBagObject!.ActiveSelf);
    }

    [Fact]
    public void TheToolAnimatorsHaveTheStatesTheStepsAwait()
    {
        var nozzle = NozzleTemplate.Build();
        // The states are looked up by name, so renaming one in the template breaks this test. The
        // name is passed as the message to show which one is missing.
        foreach (var state in new[] { "MoveUp", "MoveDown" }) Assert.True(nozzle.m_nozzleAnimator!.HasAnimationStateWithName(state), state);
        foreach (var state in new[] { "Pour start", "Pour end" })
        {
            Assert.True(nozzle.m_icingJetAnimator!.HasAnimationStateWithName(state), state);
            Assert.True(nozzle.m_jugJetAnimator!.HasAnimationStateWithName(state), state);
        }
        foreach (var state in new[] { "PourIntro", "PourOutro" }) Assert.True(nozzle.m_jugAnimator!.HasAnimationStateWithName(state), state);
        // Looks into the controller's first layer as well, so the state must be present in the
        // data and not only reported by the wrapper.
        var controller = nozzle.m_nozzleAnimator!.Animator!.Controller!;
        Assert.Contains(controller.layers[0].states, s => s.name == "MoveUp");
    }

    [Fact]
    public void SetRadiusScalesTheGeometryToTwiceTheRadius()
    {
        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build());
        // The geometry is scaled by the diameter, so radius 6 gives 12, while NozzleRadius still
        // reports the 6 that was passed in.
        nozzle.SetRadius(6f);
        Assert.Equal(12f, nozzle.m_geometryNode!.LocalScale.X);
        Assert.Equal(6f, nozzle.NozzleRadius());
        // The size is an index: 0 gives a width of 0.7 and 2 gives 1.3, with the height left at 1
        // in the first case. An index such as 7, outside the known sizes, falls back to 1.
        nozzle.SetMetalNozzleSize(0);
        Assert.Equal(new System.Numerics.Vector3(0.7f, 1f, 0.7f), nozzle.m_metalIcingNozzle!.Transform.LocalScale);
        nozzle.SetMetalNozzleSize(2);
        Assert.Equal(1.3f, nozzle.m_metalIcingNozzle.Transform.LocalScale.X);
        nozzle.SetMetalNozzleSize(7);
        Assert.Equal(1f, nozzle.m_metalIcingNozzle.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(ControlFTUE.FTUEConfig.DOUGH, "seen_control_ftue")]
    [InlineData(ControlFTUE.FTUEConfig.KNIFE, "seen_cutting_ftue")]
    public void GuideOverlaysContinueThroughTheirButton(ControlFTUE.FTUEConfig config, string key)
    {
        var saved = new List<string>();
        // Replaces the save hook with a list, so the test can see which key is stored and that it
        // is stored once.
        ControlFTUE.SaveSeen = saved.Add;
        var guide = EngineObject.Instantiate(ControlGuideTemplate.Build(config));
        Assert.Equal(config, guide.m_ftueConfig);
        guide.Configure(key, config);
        Assert.True(ControlFTUE.IsShowing());
        // The button starts locked, so a player cannot dismiss the guide immediately. The test
        // unlocks it by hand below and does not wait for the overlay to do it.
        Assert.False(guide.m_button!.Interactable);
        Assert.True(guide.m_anim!.GetAnimator()!.HasController);
        guide.m_button.Interactable = true;
        // Invoking the click runs the handler attached to the button, which must save the key
        // given to Configure: a different one for each guide.
        guide.m_button.OnClick.Invoke();
        Assert.Equal(new[] { key }, saved);
    }
}
