using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content.Popups;
using Merivane.Game.Content.Sounds;
using Merivane.Game.Meta.Save;
using VTAnalytics;
using VTAudio;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTCore.UI;
using VTFirebase;
using VTGameCore.Interface;
using VTPushNotifications;
using VTVexa;

namespace Merivane.Game.Scenes;

/// <summary>
/// The first scene: the start-up object with its scene components and <see cref="Bootstrap"/>, and the core canvas
/// that carries the splash, the loading screen and the SDK's pop-ups for the whole run.
/// </summary>
public static class BootScene
{
    public const string Name = BootSceneValues.SceneName;
    public const string SplashResourcePath = "Prefabs/Popups/" + SplashTemplates.SplashName;
    public const string LoadingScreenResourcePath = "Prefabs/Screens/" + SplashTemplates.LoadingScreenName;

    /// <summary>
    /// The data the boot scene reads by resource path: the debugger settings, the start-up templates, the core
    /// pop-ups the game supplies (terms of use, social follow) and the outline materials.
    /// </summary>
    public static void RegisterResources()
    {
        Resources.Register(DebuggerSettingsScriptable.ResourcePath, () => new DebuggerSettingsScriptable());
        Resources.Register(SplashResourcePath, () => SplashTemplates.CreateSplash());
        Resources.Register(LoadingScreenResourcePath,
            () => SplashTemplates.CreateLoadingScreen(BootSceneValues.LoadingScreenSortingOrder, BootSceneValues.Title));
        TermsOfUsePopupTemplate.Register();
        SocialFollowPopupTemplate.Register();
        MeshOutline.RegisterMaterials();
    }

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearColor = BootSceneValues.ClearColor;

        // The core canvas and the event system live under one root, which start-up keeps for the whole run.
        var coreRoot = new GameObject("CoreUI");
        var canvasObject = new GameObject("CoreCanvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(coreRoot.Transform, false);
        var coreCanvas = canvasObject.AddComponent<Canvas>();
        coreCanvas.SortingOrder = BootSceneValues.CoreCanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<VantoroCanvas>().Canvas = coreCanvas;
        var eventSystem = new GameObject("EventSystem");
        eventSystem.Transform.SetParent(coreRoot.Transform, false);
        eventSystem.AddComponent<EventSystem>();

        var boot = new GameObject("Bootstrap");

        // The ad systems find their blocker, covers, banner background and ad-break pop-ups here.
        VTAds.UI.AdsContent.Fill(boot.AddComponent<VTAds.Interface.AdsInterface>());

        var coreUIInterface = boot.AddComponent<CoreUIInterface>();
        coreUIInterface.CoreCanvas = coreCanvas;
        coreUIInterface.m_queuePriorityOrder = BootSceneValues.QueuePriorityOrder();
        coreUIInterface.TermsOfUsePopup = Resources.Load<GameObject>(TermsOfUsePopupValues.ResourcePath);
        coreUIInterface.SocialFollowPopup = Resources.Load<GameObject>(SocialFollowPopupValues.ResourcePath);
        coreUIInterface.UseDefaultTemplates();
        coreUIInterface.NoAdsPopup = Resources.Load<GameObject>(Content.Store.OfferPopUps.NoAdsPath);

        var inputInterface = boot.AddComponent<CoreInputInterface>();
        inputInterface.MaxFingerCount = BootSceneValues.MaxFingerCount;
        inputInterface.StopInputDuringAds = BootSceneValues.StopInputDuringAds;

        var loadingInterface = boot.AddComponent<LoadingInterface>();
        loadingInterface.sceneToLoad = BootSceneValues.SceneToLoad;
        loadingInterface.splashScreenPrefab = Resources.Load<GameObject>(SplashResourcePath);
        loadingInterface.loadingScreenPrefab = Resources.Load<GameObject>(LoadingScreenResourcePath);
        loadingInterface.splashScreenDurationSeconds = BootSceneValues.SplashScreenDurationSeconds;
        loadingInterface.maxLoadTimeFirstBootSeconds = BootSceneValues.MaxLoadTimeFirstBootSeconds;
        loadingInterface.waitForGameplayCanvas = BootSceneValues.WaitForGameplayCanvas;

        var saveDataInterface = boot.AddComponent<ProjectSaveDataInterface>();
        var legacyProvider = boot.AddComponent<RedshiftAnalyticsProvider>();
        var analyticsProvider = boot.AddComponent<AnalyticsProvider>();
        var audioInterface = AudioInterface.Create(MerivaneSounds.CreateSoundList(), boot.Transform);
        MerivaneSounds.AddEffectChannels(audioInterface.GetAudioMixer());

        // The remote-objects module is the main server; the live settings manager serves the settings from it.
        var firebaseServer = boot.AddComponent<FirebaseServerManager>();
        firebaseServer.IsMainServer = BootSceneValues.FirebaseServerIsMain;
        var gameSettingsManager = boot.AddComponent<VexaGameSettingsManager>();

        var gameCoreInterface = boot.AddComponent<GameCoreInterface>();
        bool remoteFront = MarketFront.Remote;
        gameCoreInterface.SetBankType(remoteFront ? MarketFront.RemoteBankType : BootSceneValues.BankType);
        gameCoreInterface.SetGameRewardCurrencyID(BootSceneValues.GameRewardCurrencyID);
        gameCoreInterface.GetGameCurrenciesVexa().AddRange(BootSceneValues.GameCurrenciesVexa);
        gameCoreInterface.SubscriptionFullScreenPopUp = Resources.Load<GameObject>(Content.Store.OfferPopUps.SubscriptionPath);

        // The in-house store front (catalogue, journal and purchases), or the platform-store front when the setting asks.
        VTMarket.MarketInterface market;
        if (remoteFront) market = boot.AddComponent<FirebaseMarketManager>();
        else
        {
            var inHouse = boot.AddComponent<VTMarket.VexaMarketManager>();
            inHouse.SpecialOfferTemplate = Resources.Load<GameObject>(Content.Store.OfferPopUps.SpecialOfferPath);
            market = inHouse;
        }
        boot.AddComponent<VTMarket.BankDataMigrator>();

        var executionOrder = new List<GameObject?>();
        foreach (var name in BootSceneValues.SceneExecutionOrder)
        {
            var held = new GameObject(name);
            held.Transform.SetParent(boot.Transform, false);
            held.SetActive(false);
            executionOrder.Add(held);
        }

        // Added last, so every other component of the scene is awake when start-up runs.
        var bootstrap = boot.AddComponent<Bootstrap>();
        bootstrap.CoreUIInterface = coreUIInterface;
        bootstrap.InputInterface = inputInterface;
        bootstrap.LoadingInterface = loadingInterface;
        bootstrap.SaveDataInterface = saveDataInterface;
        bootstrap.LegacyAnalyticsProvider = legacyProvider;
        bootstrap.AnalyticsProvider = analyticsProvider;
        bootstrap.AudioInterface = audioInterface;
        bootstrap.GameCoreInterface = gameCoreInterface;
        bootstrap.MarketInterface = market;
        bootstrap.ServerInterfaces = new List<ServerInterface?> { firebaseServer };
        bootstrap.GameSettingsInterface = gameSettingsManager;
        bootstrap.SceneExecutionOrder = executionOrder.ToArray();
        bootstrap.WatchdogSeconds = BootSceneValues.WatchdogSeconds;

        // Local notifications take the last start-up turn and react to focus changes themselves; added after start-up,
        // so that start-up's pause fan-out (the high-priority pause before any save) hears a focus change first.
        boot.AddComponent<LocalPushNotificationsManager>().RequestAuthorizationOnAppLaunch = BootSceneValues.RequestNotificationPermissionOnLaunch;

        Content.Decor.DecorContent.StartPrebuilding();
        Content.Phone.PhoneIcons.StartPrebuilding();
        Content.Cosmetics.CosmeticItems.StartPreparing();
    }
}
