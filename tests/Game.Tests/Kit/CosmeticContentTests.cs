/*
 * Checks the cosmetic content that the game ships, meaning its models, pictures, names and pop-up
 * templates, and then plays the unlock pop-up in time. The content tests build the real items, not
 * the short lists of made-up ids, and compare them with the built-in settings, the texts and the
 * states that the code plays. The pop-up tests use a small catalogue from CosmeticWorld and
 * advance its host clock by hand, so a delay can be approached, crossed and overrun precisely.
 * Both classes build a world for a test and dispose of it afterwards.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content.Cosmetics;
using Merivane.Game.Meta;
using Merivane.Game.Scenes;
using VTCore.UI;
using VTGameplay;
using VTLocalisation.Localisation;
using static Merivane.Game.Tests.Kit.CosmeticWorld;

namespace Merivane.Game.Tests.Kit;

public sealed class CosmeticContentTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Gives the share of pixels whose alpha is above one half. In a 16 by 16 picture with 64 solid
    /// pixels that is 64 / 256 = 0.25.
    /// </summary>
    static double Covered(Sprite sprite)
    {
        var texture = (Texture2D)sprite.Texture!;
        int covered = 0;
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width; x++)
                if (texture.GetPixel(x, y).a > 0.5f) covered++;
        // The cast makes this a fractional division; with two integers the result would be cut to
        // 0 for a partly covered picture.
        return covered / (double)(texture.Width * texture.Height);
    }

    [Fact]
    public void TheSceneCollectionHoldsTheDefaultAndFiveToppersEachNamedModelledAndPicturedAndTheBuiltInOrderNamesThemAll()
    {
        // Builds the scene's own collection, so a topper added to the content is tested here
        // without a change to the loop.
        var manager = CosmeticsContent.BuildCatalogue(GameSceneValues.CosmeticSubKey);
        var items = manager.Cosmetics;
        Assert.True(items.Count >= 6);
        Assert.Equal(CosmeticItemValues.DefaultId, manager.DefaultCosmetic!.clientID);
        Assert.Equal(items.Count, items.Select(i => i.clientID).Distinct().Count());
        var texts = new LocalisationManager();
        texts.SetLanguage("en");
        foreach (var item in items)
        {
            string name = texts.GetString(item.localKey);
            // A missing text shows as the fallback and not as an error, so the name is compared
            // with the fallback as well as tested for being blank.
            Assert.False(name == LocalisationManager.FALLBACK_TEXT || string.IsNullOrWhiteSpace(name), item.localKey + " has no English text");
            Assert.NotNull(item.gameObject);
            var meshes = item.gameObject!.GetComponentsInChildren<MeshFilter>(true);
            // Needed before the next assertion, which would pass on an empty collection.
            Assert.NotEmpty(meshes);
            Assert.All(meshes, m => Assert.True(m.SharedMesh!.TriangleCount > 100, item.clientID + " is too coarse to look round"));
            // The picture shows the model across a good part of its square, with clear corners.
            double covered = Covered(item.displayImage!);
            // Below 12 percent the model would be a speck, above 80 percent it would fill the
            // square or lack a clear background.
            Assert.InRange(covered, 0.12, 0.8);
            Assert.Equal(0f, ((Texture2D)item.displayImage!.Texture!).GetPixel(0, 0).a);
        }
        // The built-in settings order every topper, the default first.
        var order = BuiltInSettings().gameplaySettings!.cosmeticSettings!.cosmeticOrder!;
        // The ids must match in sequence, not only as a set, so a topper added to the content also
        // needs an entry at the same place in the built-in order.
        Assert.Equal(items.Select(i => i.clientID), order.OrderBy(e => e.order).Select(e => e.clientID));
        Assert.Equal(CosmeticItemValues.DefaultId, order.OrderBy(e => e.order).First().clientID);
    }

    [Fact]
    public void PicturesDrawnSideBySideMatchThoseDrawnOneByOne()
    {
        // ToList makes the templates once, so both ways of drawing get the same model objects; a
        // lazy query would build them again on each pass.
        var models = CosmeticItemValues.Toppers.Select(t => (Model: CosmeticItems.Template(t), Name: t.Id)).ToList();
        var together = CosmeticPictures.DrawAll(models);
        Assert.Equal(models.Count, together.Length);
        for (int i = 0; i < models.Count; i++)
        {
            var alone = (Texture2D)CosmeticPictures.Draw(models[i].Model, models[i].Name).Texture!;
            var side = (Texture2D)together[i].Texture!;
            // The name shows that a picture sits at the index of its model; the pixels, compared
            // exactly, show that no neighbour spilled into it.
            Assert.Equal(models[i].Name, together[i].Name);
            Assert.Equal(alone.GetPixels(), side.GetPixels());
        }
    }

    [Fact]
    public void ToppersPreparedAheadOfTheSceneAreTheOnesTheCatalogueTakesAndPictureAlike()
    {
        // The order matters: this build comes before StartPreparing and is made from scratch,
        // while the next one picks up what was prepared.
        var fresh = CosmeticItems.Build();
        CosmeticItems.StartPreparing();
        var prepared = CosmeticItems.Build();
        Assert.Equal(fresh.Select(i => i.clientID), prepared.Select(i => i.clientID));
        for (int i = 0; i < fresh.Count; i++)
        {
            // Different objects but equal pixels: preparing ahead may change when the toppers are
            // made, not how they look.
            Assert.NotSame(fresh[i].gameObject, prepared[i].gameObject);
            Assert.Equal(((Texture2D)fresh[i].displayImage!.Texture!).GetPixels(), ((Texture2D)prepared[i].displayImage!.Texture!).GetPixels());
        }
        // What was prepared is taken once: the next catalogue is made anew.
        var again = CosmeticItems.Build();
        Assert.NotSame(prepared[0].gameObject, again[0].gameObject);
    }

    /// <summary>
    /// Templates and code meet only through names and references, so a lost reference or a renamed
    /// state would otherwise surface only while the pop-up plays.
    /// </summary>
    [Fact]
    public void TheThreeTemplatesCarryTheirComponentsAndTheStatesTheirCodePlays()
    {
        var unlock = Resources.Load<GameObject>(PopUpCosmeticUnlock.PREFAB_NAME)!;
        var unlockPopup = unlock.GetComponent<PopUpCosmeticUnlock>()!;
        Assert.NotNull(unlockPopup.DisplayImage);
        Assert.NotNull(unlockPopup.DisplayName);

        var box = Resources.Load<GameObject>(PopUpPrizeBox.PREFAB_NAME)!.GetComponent<PopUpPrizeBox>()!;
        Assert.NotNull(box.BestFallback);
        Assert.NotNull(box.BestUnlock);
        Assert.NotNull(box.CloseButton);
        Assert.NotNull(box.CellGrid);
        Assert.NotNull(box.KeyGrid);
        foreach (var state in new[] { PrizeBoxCell.ANIM_IDLE_SHAKE, PrizeBoxCell.ANIM_CHEST_OPEN, PrizeBoxCell.ANIM_DEFAULT, PrizeBoxCell.ANIM_TOP_PRIZE_OPEN })
        {
            Assert.True(box.Cell!.Anim!.HasAnimationStateWithName(state), state);
            // The state is looked up twice, through the cell's animation helper and in the first
            // layer of the controller itself, so both have to know the name.
            Assert.NotNull(box.Cell.Anim.GetAnimator()!.Controller!.layers[0].FindState(state));
        }
        foreach (var state in new[] { PrizeBoxKeyCell.ANIM_KEY_AWARDED, PrizeBoxKeyCell.ANIM_KEY_LOCKED, PrizeBoxKeyCell.ANIM_KEY_UNLOCKED })
            Assert.NotNull(box.KeyTemplate!.Anim!.GetAnimator()!.Controller!.layers[0].FindState(state));
        Assert.True(box.MoreKeysAnim!.HasAnimationStateWithName(PopUpPrizeBox.ANIM_DOUBLEBUTTON_INTRO));
        Assert.NotNull(box.MoreKeys!.GetComponentInChildren<Button>(true));

        var progress = Resources.Load<GameObject>(PopUpProgressReward.PREFAB_NAME)!;
        // The template is fetched by its base type but must be exactly the derived one; IsType
        // accepts no other class.
        Assert.IsType<PopUpProgressRewardDolcora>(progress.GetComponent<PopUpProgressReward>());
        Assert.NotNull(progress.GetComponent<ProgressRewardAudioListener>());
        var item = progress.GetComponent<PopUpProgressReward>()!.Item!;
        // With standard formatting this turns 25 into "25%".
        Assert.Equal("{0}%", item.PercentageFormat);
        Assert.NotNull(item.FillImageDisplay);
        Assert.NotNull(item.FillImageBar);
        foreach (var state in new[] { ProgressRewardItem.UNLOCKED_ANIM, ProgressRewardItem.STILL_LOCKED_ANIM })
            Assert.True(item.Animator!.HasAnimationStateWithName(state), state);
    }
}

public sealed class CosmeticUnlockPopUpTests : IDisposable
{
    readonly CosmeticWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The two rows share the same timing and differ only in the award flag, which must decide the
    /// unlock and the equipping together.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAutomaticCloseCallsBackAfterTwoSecondsAndAwardsOnlyWhenAsked(bool award)
    {
        var catalogue = m_world.Catalogue("a", "b");
        int called = 0;
        var popup = PopUpBase.ShowPopup<PopUpCosmeticUnlock>(PopUpCosmeticUnlock.PREFAB_NAME)!;
        popup.Config(catalogue.GetCosmeticFromClientID("b"), () => called++, true, award);
        // Stops 0.1 seconds before the delay ends, when nothing may have happened yet. The next
        // run of 0.2 seconds crosses the moment with 0.1 to spare.
        m_world.Host.RunSeconds(PopUpCosmeticUnlock.CLOSED_DELAY - 0.1f);
        Assert.Equal(0, called);
        Assert.False(popup.IsClosing);
        m_world.Host.RunSeconds(0.2f);
        Assert.Equal(1, called);
        Assert.True(popup.IsClosing);
        Assert.Equal(award, catalogue.HasUnlockedCosmetic("b"));
        Assert.Equal(award ? "b" : "a", catalogue.GetClientIDOfCurrentCosmetic());
        // The extra second proves that the callback does not repeat and gives the closing pop-up
        // time to go; a destroyed pop-up converts to false.
        m_world.Host.RunSeconds(1f);
        Assert.Equal(1, called);
        Assert.False(popup);
    }

    [Fact]
    public void TheCloseButtonAwardsAndClosesWithoutTheCallbackAndTheBackButtonDoesNothing()
    {
        var catalogue = m_world.Catalogue("a", "b");
        int called = 0;
        var popup = PopUpBase.ShowPopup<PopUpCosmeticUnlock>(PopUpCosmeticUnlock.PREFAB_NAME)!;
        // The callback is passed although it must not run: it belongs to the automatic close,
        // which is switched off here, while the award is on.
        popup.Config(catalogue.GetCosmeticFromClientID("b"), () => called++, false, true);
        // Without the automatic close it stays.
        m_world.Host.RunSeconds(PopUpCosmeticUnlock.CLOSED_DELAY + 0.5f);
        Assert.False(popup.IsClosing);
        popup.HandleBackPressed();
        Assert.False(popup.IsClosing);
        m_world.Tap(popup.GetComponentInChildren<Button>()!.GameObject);
        Assert.True(popup.IsClosing);
        Assert.True(catalogue.HasUnlockedCosmetic("b"));
        Assert.Equal("b", catalogue.GetClientIDOfCurrentCosmetic());
        // Runs on well past the delay, so a callback that was merely late would still be counted.
        m_world.Host.RunSeconds(3f);
        Assert.Equal(0, called);
    }
}
