/*
 * Exercises the core interface layer: information and no-ads pop-ups, the gameplay canvas,
 * safe-area anchors, the loading spinner, time pausing and the touch blocker. Each test builds an
 * InterfaceWorld first, which by default registers the core interface behind the static
 * Vevuzari.Core facade; some leave that out to see what happens without it. Tests then create
 * objects or call the facade, and step frames or seconds where a start or an animation has to run.
 * Events, the safe area and the time scale are static, so they belong to the whole process and not
 * to one object.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTLocalisation.Localisation;
using EngineScreen = Merivane.Engine.Screen;

namespace VevuzariTests.UI.Core;

public class CoreInterfaceTests
{
    /// <summary>Points the resource store at a folder holding one English file with these texts.</summary>
    static string WriteEnglish(string json)
    {
        // A new GUID per call keeps runs from reading each other's files. The Configs/Localisation
        // path and the Localisation_en.json name are where the text manager finds the English
        // texts under AssetsRoot.
        string root = Path.Combine(Path.GetTempPath(), "merivane-ui-loc", Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "Configs", "Localisation");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Localisation_en.json"), json);
        Resources.AssetsRoot = root;
        return root;
    }

    [Fact]
    public void TheInfoPopUpTakesItsTextsFromItsKeysWhenItStartsAndKeepsABodyOverride()
    {
        using var w = new InterfaceWorld();
        WriteEnglish("""{"version":1,"locale":"en","text":{"PopUpInfo":{"Title":"Heads up","Body":"Localised body"}}}""");
        var texts = new TextManager();
        texts.InitializeInGame("en");
        // The texts are loaded and handed to the facade before a pop-up is opened, because a
        // pop-up looks up its keys when it starts.
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        w.Interface.InfoPopUp = CorePopups.BuildInfo();

        var plain = Vevuzari.Core!.ShowPopUpInfo(null, "")!;
        var overridden = Vevuzari.Core!.ShowPopUpInfo(null, "No video right now")!;
        // One frame lets both pop-ups start, which is when the keys replace the template texts.
        // The override is checked after it, to prove that the start does not write over it.
        w.Frames(1);

        Assert.Equal("Heads up", plain.TitleText!.GetText());
        Assert.Equal("Localised body", plain.BodyText!.GetText());
        // The JSON has no button entry, so the lookup yields the fallback text and not the
        // template's own text.
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, plain.ButtonText!.GetText());
        Assert.Equal("No video right now", overridden.BodyText!.GetText());
        Assert.Same(w.CoreCanvas.Transform, overridden.Transform.Parent);
    }

    [Fact]
    public void WithoutLocalisationTheTemplateTextsStay()
    {
        using var w = new InterfaceWorld();
        w.Interface.InfoPopUp = CorePopups.BuildInfo();
        var popup = w.CoreUI.ShowInfoPopUp(null)!;
        w.Frames(1);
        // No text manager was registered, so the start leaves the template's "OK" alone. This
        // differs from a registered manager that lacks the key, which gives the fallback text.
        Assert.Equal("OK", popup.ButtonText!.GetText());
    }

    [Fact]
    public void TheCorePopUpsOpenAndCloseThroughTheirOwnAnimations()
    {
        using var w = new InterfaceWorld();
        w.Interface.UseDefaultTemplates();
        bool closed = false;
        var popup = Vevuzari.Core!.ShowPopUpInfo(() => closed = true)!;
        w.Seconds(0.5f);
        // After half a second the opening animation has finished, so the veil is fully opaque and
        // the panel has its full size. The comparison rounds to three decimals because animated
        // floats need not land on exactly 1.
        Assert.Equal(1f, popup.Transform.Find("Veil")!.GameObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1f, popup.Transform.Find("Panel")!.LocalScale.X, 3);

        popup.OnClosedPopUpPressed();
        w.Frames(2);
        // Two frames are too short for the closing animation, so the callback must still be
        // waiting. It fires within the next 0.4 seconds, by when the pop-up is destroyed as well.
        Assert.False(closed);
        w.Seconds(0.4f);
        Assert.True(closed);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, w.CountLines("Trying to play animation"));
    }

    [Fact]
    public void WithoutANoAdsTemplateTheOfferContinuesAtOnce()
    {
        using var w = new InterfaceWorld();
        int continued = 0, cancelled = 0;
        Vevuzari.Core!.ShowNoAdsPopUp(() => continued++, () => cancelled++);
        // The continue callback has run by the time the call returns, with no frame stepped, and
        // cancel has not. A caller waiting for one of the two is therefore never left hanging when
        // there is no template.
        Assert.Equal((1, 0), (continued, cancelled));
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void WithoutTheCoreInterfaceTheCoreOperationsDoNothing()
    {
        using var w = new InterfaceWorld(registerCore: false);
        // The facade object exists but has no interface behind it, so Core itself is not null. Its
        // getters answer null and the setter has no effect, instead of throwing.
        Vevuzari.InitialiseCoreVevuzari(null);
        Assert.Null(Vevuzari.Core!.ShowPopUpInfo());
        Assert.Null(Vevuzari.Core.GetCoreCanvas());
        Vevuzari.Core.SetGameplayCanvas(InterfaceWorld.NewCanvas("X"));
        Assert.Null(Vevuzari.Core.GetGameplayCanvas());
    }

    [Fact]
    public void SettingTheGameplayCanvasIsLoggedAndAnnounced()
    {
        using var w = new InterfaceWorld();
        int announced = 0;
        // The handler is attached before the canvas is set, as the event is raised during that
        // call and would otherwise be missed.
        CoreEvents.OnGameplayCanvasSet += () => announced++;
        var canvas = InterfaceWorld.NewCanvas("Gameplay");
        Vevuzari.Core!.SetGameplayCanvas(canvas);
        Assert.Same(canvas, Vevuzari.Core.GetGameplayCanvas());
        Assert.Equal(1, announced);
        Assert.Equal(1, w.CountLines("MESSAGE CORE :: Gameplay canvas has been set"));
    }

    static VantoroCanvas GameplayCanvasObject(bool gameplay)
    {
        var go = new GameObject("Scene Canvas", typeof(RectTransform));
        // The object is inactive while it is put together, so VantoroCanvas does not start before
        // its canvas and gameplay flag are set. SetActive(true) at the end starts it with both in
        // place.
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var inner = new GameObject("Safe", typeof(RectTransform));
        inner.Transform.SetParent(go.Transform, false);
        var canvas = inner.AddComponent<Canvas>();
        var vantoro = go.AddComponent<VantoroCanvas>();
        // The component sits on the outer object but is given the inner canvas. That inner one is
        // what gets registered as the gameplay canvas and what has its anchors moved to the safe
        // area.
        vantoro.Canvas = canvas;
        vantoro.IsGameplayCanvas = gameplay;
        go.SetActive(true);
        return vantoro;
    }

    [Fact]
    public void AGameplayCanvasMadeBeforeTheFacadeRegistersOnceTheSdkIsInitialisedAndOnlyOnce()
    {
        using var w = new InterfaceWorld(registerCore: false);
        int announced = 0;
        CoreEvents.OnGameplayCanvasSet += () => announced++;
        var vantoro = GameplayCanvasObject(gameplay: true);
        // With no facade yet, activation can only postpone the registration, and the log line
        // shows that it took this path.
        Assert.Equal(1, w.CountLines("Delaying gameplay canvas setup until splash screen ends"));

        w.RegisterCore();
        // Registering the core is not enough to complete the postponed registration; it waits for
        // the SDK event. The second event must not repeat it, so the announcement count stays at
        // 1.
        Assert.Null(Vevuzari.Core!.GetGameplayCanvas());
        CoreEvents.SendOnSdkInitialisedEvent();
        CoreEvents.SendOnSdkInitialisedEvent();

        Assert.Same(vantoro.Canvas, Vevuzari.Core.GetGameplayCanvas());
        Assert.Equal(1, announced);
    }

    [Fact]
    public void AGameplayCanvasMadeAfterTheFacadeRegistersAtOnce()
    {
        using var w = new InterfaceWorld();
        var vantoro = GameplayCanvasObject(gameplay: true);
        Assert.Same(vantoro.Canvas, Vevuzari.Core!.GetGameplayCanvas());
    }

    /// <summary>
    /// The fractions are for a screen of 540 by 960 with the safe area at x 20 to 520 and y 40 to
    /// 900, where 20 + 500 = 520 and 40 + 860 = 900. A side that is switched off goes to the screen
    /// edge, 0 for left and bottom, 1 for right and top.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, float, float, float, float> SafeAreaCases => new()
    {
        // top, bottom, left, right kept out of the unsafe strips; expected anchors (min x, min y, max x, max y)
        { true, true, true, true, 20f / 540f, 40f / 960f, 520f / 540f, 900f / 960f },
        { false, true, true, true, 20f / 540f, 40f / 960f, 520f / 540f, 1f },
        { true, false, true, true, 20f / 540f, 0f, 520f / 540f, 900f / 960f },
        { true, true, false, false, 0f, 40f / 960f, 1f, 900f / 960f },
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void TheCanvasFitsTheSafeAreaOnTheSidesThatAskForIt(bool top, bool bottom, bool left, bool right,
        float minX, float minY, float maxX, float maxY)
    {
        using var w = new InterfaceWorld();
        EngineScreen.SafeArea = new Rect(20, 40, 500, 860);
        var vantoro = GameplayCanvasObject(gameplay: false);
        vantoro.UseTopSafeArea = top;
        vantoro.UseBottomSafeArea = bottom;
        vantoro.UseLeftSafeArea = left;
        vantoro.UseRightSafeArea = right;
        // The flags are changed after the canvas became active, so the anchors have to be worked
        // out again before they are read.
        vantoro.UpdateSafeArea();

        var rect = vantoro.Canvas!.RectTransform;
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
    }

    [Fact]
    public void WithTheBottomSafeAreaOffOnlyTheRectangleScalerLeavesRoomForBanners()
    {
        using var w = new InterfaceWorld();
        var vantoro = GameplayCanvasObject(gameplay: false);
        vantoro.UseBottomSafeArea = false;
        vantoro.AdjustBottomToBanners = true;
        var scaler = new GameObject("Bar", typeof(RectTransform)).AddComponent<ScreenSafeAreaScaler>();
        scaler.UseBottomSafeArea = false;
        scaler.AdjustBottomToBanners = true;

        // Both components have the same two settings and answer differently: the canvas does not
        // reserve banner room once its bottom safe area is off, while the scaler still does.
        Assert.False(vantoro.ShouldAdjustToBanners());
        Assert.True(scaler.ShouldAdjustToBanners());
        // Following banners dynamically asks the ad layer, which without ads shows none.
        scaler.AdjustToBannersDynamically = true;
        Assert.False(scaler.ShouldAdjustToBanners());
    }

    [Fact]
    public void TheBackgroundShowsItsPictureOrIsSwitchedOff()
    {
        using var w = new InterfaceWorld();
        var go = new GameObject("C", typeof(RectTransform));
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        var bg = new GameObject("Bg", typeof(RectTransform));
        bg.Transform.SetParent(go.Transform, false);
        var image = bg.AddComponent<Image>();
        var vantoro = go.AddComponent<VantoroCanvas>();
        vantoro.Canvas = canvas;
        vantoro.BackgroundImage = image;
        go.SetActive(true);
        // No sprite was given, so starting the canvas switches the picture's object off, and no
        // blank image stays behind the scene.
        Assert.False(bg.ActiveSelf);

        var go2 = new GameObject("C2", typeof(RectTransform));
        go2.SetActive(false);
        var sprite = Sprite.CreateSolid();
        var bg2 = new GameObject("Bg2", typeof(RectTransform));
        bg2.Transform.SetParent(go2.Transform, false);
        var image2 = bg2.AddComponent<Image>();
        var v2 = go2.AddComponent<VantoroCanvas>();
        v2.Canvas = go2.AddComponent<Canvas>();
        v2.BackgroundImage = image2;
        v2.BackgroundSprite = sprite;
        // The sprite is assigned before activation because the canvas decides at its start whether
        // to show the picture.
        go2.SetActive(true);
        Assert.Same(sprite, image2.Sprite);
        Assert.True(bg2.ActiveSelf);
    }

    [Fact]
    public void TheSpinnerCountsRequestsAndNeverBelowZero()
    {
        using var w = new InterfaceWorld();
        var extra = new GameObject("Extra");
        var spinner = new GameObject("Spinner").AddComponent<LoadingSpinnerWidget>();
        spinner.TurnOnObjects = new[] { extra };
        Assert.False(spinner.GameObject.ActiveSelf);

        spinner.AddRequest();
        spinner.AddRequest();
        // Two requests less one leave 1 pending, so the spinner stays on until the other requester
        // is finished too.
        spinner.RemoveRequest();
        Assert.True(spinner.GameObject.ActiveSelf && extra.ActiveSelf);
        spinner.RemoveRequest();
        spinner.RemoveRequest();
        Assert.Equal(0, spinner.PendingRequests);
        Assert.False(spinner.GameObject.ActiveSelf || extra.ActiveSelf);
        // After two requests and three removals the count must be 0. Had it dropped to -1, this
        // request would only bring it back to 0 and the spinner would stay off.
        spinner.AddRequest();
        Assert.True(spinner.GameObject.ActiveSelf);
    }

    [Fact]
    public void TimeStaysPausedUntilTheLastPauserIsGone()
    {
        using var w = new InterfaceWorld();
        var a = new GameObject("A").AddComponent<PauseTimeScale>();
        var b = new GameObject("B").AddComponent<PauseTimeScale>();
        // Both objects pause time as soon as they exist. Removing the first must not restore the
        // scale, because the second still needs it at 0.
        Assert.Equal(0f, Time.TimeScale);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Equal(0f, Time.TimeScale);
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheTouchBlockerCatchesTouchesAndDrawsNothing()
    {
        using var w = new InterfaceWorld();
        var go = new GameObject("Blocker", typeof(RectTransform));
        go.Transform.SetParent(w.CoreCanvas.Transform, false);
        go.AddComponent<NonDrawingGraphic>();
        // The test never adds an Image; the component brings its own. It is a raycast target with
        // alpha 0, so it takes touches without being seen.
        var image = go.GetComponent<Image>()!;
        Assert.True(image.RaycastTarget);
        Assert.Equal(0f, image.Color.a);
    }
}
