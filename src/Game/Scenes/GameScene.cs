/*
 * Builds the whole game scene in code, with layout numbers from GameSceneValues. Build makes the
 * main camera first, because the camera rig needs its brain, then the shop, the level manager and
 * the canvas, and at the end hands these to the game manager. The furniture is modelled in metres
 * under one scaled "Set" object; cameras and the level's cake root lie outside it, so positions
 * given in metres pass through V.ToWorld there. The Build helpers nest: BuildShop calls those for
 * the room, counter, baking station and rig and returns the manager that ties them together.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Cameras;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Content;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Scenes.GameSceneValues;

namespace Merivane.Game.Scenes;

/// <summary>Turns its object steadily about the world's up axis, like a cake on a turntable.</summary>
public sealed class SlowSpin : Behaviour
{
    /// <summary>
    /// At 18 degrees per second a full turn takes 20 seconds.
    /// </summary>
    public float DegreesPerSecond = 18f;

    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>
/// The game scene: the shop (its counter with a display cake and the customer's spot), the baking station (a work
/// table with the turntable where each level's cake is made, and the oven), a virtual camera for every view under
/// the camera rig, the game manager and the gameplay canvas, which registers with the core interface (that lets
/// start-up loading complete). The game manager pushes the start screen once the scene runs.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// BootSceneValues.SceneToLoad refers to this name, so start-up loads the scene by it.
    /// </summary>
    public const string Name = V.SceneName;
    public const string GameplayCanvasName = "GameplayCanvas";
    public const string ShopRootName = "Shop";
    public const string CakeRootName = "Cake Root";
    public const string CameraRigName = "Camera Rig";
    /// <summary>
    /// The rig's animation clips address the dolly by this name, so the object and the curves must
    /// share the constant.
    /// </summary>
    public const string RigDollyName = "Dolly";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = V.Ambient;
        // Kept for BuildShop, which passes it on to the camera rig.
        var brain = BuildMainCamera();
        // Developer aids rewrite the camera every frame: only when asked for.
        if (VTCore.DeveloperTools.Enabled) Merivane.Game.Content.Developer.DeveloperPanel.Build(brain.OutputCamera!);
        BuildLight();
        var shop = BuildShop(brain);
        var levels = new GameObject(nameof(LevelManager)).AddComponent<LevelManager>();
        levels.LevelInstancePrefab = Merivane.Game.Content.LevelInstanceTemplate.Build();
        // Stays null when the Firebase module or its server is absent.
        levels.FreeBakeLevel = VTCore.Vevuzari.Firebase?.Server?.Get<Level.Level>(LevelData.FREE_BAKE_LEVEL_NAME, LevelData.LEVELS_SUB_DIRECTORY, false);
        var canvas = BuildGameplayCanvas();
        Merivane.Game.Content.Store.BannerCloseButton.Build();
        Merivane.Game.Content.Cosmetics.CosmeticsContent.BuildCatalogue(V.CosmeticSubKey);

        // The challenges exist before any page: the refresh timer of a page stamps its time when made, and the
        // first run's challenges are only rolled while no time is stamped.
        if (ChallengesManager.Instance is { } challenges) Merivane.Game.Content.Phone.ChallengeIconContent.Fill(challenges);
        TutorialManager.Instance?.Touch();

        // Comes last because the canvas, the shop and the cake root it is given must already
        // exist.
        var manager = new GameObject(nameof(GameManager)).AddComponent<GameManager>();
        manager.Canvas = canvas;
        manager.ShopRoot = shop;
        manager.CakeRoot = shop.CakeRoot;
        manager.ControlFtueTemplate = Resources.Load<Merivane.Game.Cake.ControlFTUE>(Merivane.Game.Content.Tools.ControlGuideTemplate.DOUGH_PATH);
        manager.CuttingFtueTemplate = Resources.Load<Merivane.Game.Cake.ControlFTUE>(Merivane.Game.Content.Tools.ControlGuideTemplate.KNIFE_PATH);
    }

    static CameraBrain BuildMainCamera()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = V.Background;
        camera.FieldOfView = V.FieldOfView;
        // Clip distances are in world units, so 5 centimetres and 40 metres are multiplied by the
        // scene's units per metre.
        camera.NearClip = 0.05f * V.UnitsPerMetre;
        camera.FarClip = 40f * V.UnitsPerMetre;
        // The camera starts at the customer view's pose, the same one the rig gives that view's
        // virtual camera.
        var (position, lookAt) = V.Views[GameCamera.CameraType.CUSTOMER];
        cameraObject.Transform.Position = V.ToWorld(position);
        cameraObject.Transform.LookAt(V.ToWorld(lookAt));
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, V.BlendTime);
        return brain;
    }

    static void BuildLight()
    {
        var lightObject = new GameObject("Sun");
        var light = lightObject.AddComponent<Light>();
        light.Color = V.LightColor;
        light.Intensity = V.LightIntensity;
        lightObject.Transform.EulerAngles = V.LightEuler;
    }

    static ShopLevelManager BuildShop(CameraBrain brain)
    {
        var root = new GameObject(ShopRootName);
        var shop = root.AddComponent<ShopLevelManager>();

        // The set is modelled in metres and scaled into the tools' units, the turntable's top at the origin.
        var set = Empty("Set", root.Transform, V.ToWorld(Vector3.Zero));
        // Everything under the set can now be placed in plain metres. An object placed outside it
        // must convert its position itself, as the counter spot below does.
        set.LocalScale = Vector3.One * V.UnitsPerMetre;
        BuildRoom(set);
        BuildCounter(set);
        Merivane.Game.Content.Shop.ShelfWall.Build(shop, set);
        BuildBakingStation(set);

        // A child of the unscaled root, not of the set, so what is put under it keeps the tools'
        // units and is not enlarged by UnitsPerMetre.
        var cakeRoot = Empty(CakeRootName, root.Transform, Vector3.Zero);
        shop.CakeRoot = cakeRoot;
        shop.ShopBakeCounterPosition = Empty("Shop Bake Counter Position", root.Transform, V.ToWorld(V.CounterCakeSpot));
        shop.CameraController = BuildCameraRig(root, brain);
        return shop;
    }

    static void BuildRoom(Transform root)
    {
        var painted = Surface("Painted", 0.2f, 0.05f);
        // Centred half its thickness below zero, so the floor's upper face lies at height 0 and
        // the walls stand on it.
        Box("Floor", root, V.FloorSize, new Vector3(0f, -V.FloorSize.Y / 2f, 1f), V.FloorColor, Surface("Floor", 0.35f, 0.12f));
        float width = V.FloorSize.X;
        Box("Back Wall", root, new Vector3(width, V.WallHeight, 0.2f), new Vector3(0f, V.WallHeight / 2f, V.BackWallZ), V.WallColor, painted);
        // The wall's face is 0.1 in front of BackWallZ and the trim's is 0.14, so the trim stands
        // 0.04 proud while their backs are flush.
        Box("Wall Trim", root, new Vector3(width, 0.5f, 0.24f), new Vector3(0f, 0.25f, V.BackWallZ - 0.02f), V.WallTrimColor, painted);
        Box("Side Wall", root, new Vector3(0.2f, V.WallHeight, 9f), new Vector3(8.2f, V.WallHeight / 2f, 0.2f), V.WallColor, painted);

        // A window of pastel sky behind the counter, under the shelves of the display.
        var sky = Part("Window", root, CakeMeshes.Backdrop(V.WindowSize.X, V.WindowSize.Y, V.SkyBottom, V.SkyTop), Unlit("Sky"),
            new Vector3(V.WindowCentre.X, V.WindowCentre.Y, V.BackWallZ - 0.11f));
        sky.Transform.LocalRotation = Quaternion.Identity;
        // The sill reaches 0.15 past the window on each side, and its top ends 0.01 above the
        // window's lower edge, which closes the gap between them.
        PropMeshes.RoundBox("Window Sill", root, new Vector3(V.WindowSize.X + 0.3f, 0.12f, 0.25f),
            new Vector3(V.WindowCentre.X, V.WindowCentre.Y - V.WindowSize.Y / 2f - 0.05f, V.BackWallZ - 0.15f), V.CounterTopColor, painted, 0.04f);
    }

    static void BuildCounter(Transform root)
    {
        var counter = Empty("Counter", root, V.CounterCentre);
        // The front is 0.08 lower than the full counter and shifted down by half of that, so it
        // ends exactly where the 0.08 slab begins. The slab overhangs it by 0.06 on every side.
        // Change these numbers together.
        PropMeshes.RoundBox("Front", counter, V.CounterSize - new Vector3(0f, 0.08f, 0f), new Vector3(0f, -0.04f, 0f), V.CounterFrontColor, Surface("Counter", 0.3f, 0.1f), 0.06f);
        PropMeshes.RoundBox("Top", counter, new Vector3(V.CounterSize.X + 0.12f, 0.08f, V.CounterSize.Z + 0.12f), new Vector3(0f, V.CounterSize.Y / 2f - 0.04f, 0f),
            V.CounterTopColor, Surface("Marble", 0.85f, 0.4f), 0.035f);

        // The display cake, turning on its plate.
        var display = Empty("Display Cake", root, V.DisplayCakePosition);
        // The scale sits on the parent, so BuildCake can work in the cake meshes' own measures.
        display.LocalScale = Vector3.One * V.DisplayCakeScale;
        display.GameObject.AddComponent<SlowSpin>().DegreesPerSecond = V.SpinDegreesPerSecond;
        BuildCake(display);

        var mat = Part(Merivane.Game.Content.EndLevel.CustomerHolderValues.CustomerSpotName, root, MeshBuilder.Paint(MeshBuilder.Cylinder(0.55f, 0.02f, 48), V.MatColor), Surface("Mat", 0.2f, 0.05f),
            V.CustomerSpot + new Vector3(0f, 0.01f, 0f));
        mat.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Stacks the cake from the plate up. Each layer's base is the sum of the heights below it, so
    /// a changed thickness must go through CakeMeshValues for the layers to keep touching.
    /// </summary>
    static void BuildCake(Transform parent)
    {
        var sponge = Surface("Sponge", 0.25f, 0.06f);
        var cream = Surface("Cream", 0.45f, 0.18f);
        var glaze = Surface("Glaze", 0.9f, 0.65f);
        var porcelain = Surface("Porcelain", 0.8f, 0.45f);
        var cherry = Surface("Cherry", 0.95f, 0.9f);
        var shadow = Unlit("Shadow");
        // Drawn in the transparent queue, after the opaque plate, so the shadow can blend over it;
        // the 0.003 lift below keeps the two surfaces from flickering.
        shadow.RenderQueue = Material.TransparentQueue;

        Part("Plate", parent, CakeMeshes.Plate(), porcelain);
        Part("Shadow", parent, CakeMeshes.ContactShadow(), shadow, new Vector3(0, 0.003f, 0));
        Part("Sponge Bottom", parent, CakeMeshes.Sponge(0f), sponge);
        Part("Filling", parent, CakeMeshes.Filling(CakeMeshValues.LayerHeight), cream);
        Part("Sponge Top", parent, CakeMeshes.Sponge(CakeMeshValues.LayerHeight + CakeMeshValues.FillingHeight), sponge);
        float top = CakeMeshes.SpongeTopHeight;
        Part("Glaze", parent, CakeMeshes.Glaze(top), glaze);

        var rosette = CakeMeshes.Rosette();
        float glazeTop = top + CakeMeshValues.GlazeThickness;
        for (int i = 0; i < V.Rosettes; i++)
        {
            // Spaces the rosettes evenly over a full circle: with 8 of them, neighbours would be
            // 45 degrees apart.
            float angle = 2f * MathF.PI * i / V.Rosettes;
            // Sunk 0.01 into the glaze so that no gap shows underneath.
            var position = new Vector3(V.RosetteRing * MathF.Cos(angle), glazeTop - 0.01f, V.RosetteRing * MathF.Sin(angle));
            var part = Part($"Rosette {i + 1}", parent, rosette, cream, position);
            // All rosettes share one mesh; turning them by 0, 37, 74 degrees and so on keeps the
            // copies from facing alike.
            part.Transform.LocalRotation = Quat.Euler(0, i * 37f, 0);
        }
        var cherryPart = Part("Cherry", parent, CakeMeshes.Cherry(), cherry, new Vector3(0, glazeTop + 0.11f, 0));
        // Parented to the cherry, so the offset adds to the cherry's own: the stem starts 0.18
        // above the glaze.
        Part("Stem", cherryPart.Transform, CakeMeshes.Stem(), sponge, new Vector3(0, 0.07f, 0));
    }

    static void BuildBakingStation(Transform root)
    {
        var wood = Surface("Wood", 0.3f, 0.1f);
        var station = Empty("Baking Station", root, V.WorkTableCentre);
        // Same scheme as the counter: the body stops 0.06 below the full height, where the 0.06
        // work top begins, and the top overhangs by 0.05 on each side.
        PropMeshes.RoundBox("Work Table", station, V.WorkTableSize - new Vector3(0f, 0.06f, 0f), new Vector3(0f, -0.03f, 0f), V.WoodColor, wood, 0.05f);
        PropMeshes.RoundBox("Work Top", station, new Vector3(V.WorkTableSize.X + 0.1f, 0.06f, V.WorkTableSize.Z + 0.1f), new Vector3(0f, V.WorkTableSize.Y / 2f - 0.03f, 0f),
            V.WorkTopColor, Surface("Tiles", 0.6f, 0.3f), 0.025f);

        // The turntable the level's cake is made on.
        var turntable = Part("Turntable", root, MeshBuilder.Paint(MeshBuilder.Cylinder(V.TurntableRadius, 0.04f, 64), new Color(0.96f, 0.96f, 0.98f)),
            Surface("Porcelain", 0.8f, 0.45f), new Vector3(V.CakeRootPosition.X, V.WorkTableTop + 0.02f, V.CakeRootPosition.Z));
        turntable.Transform.LocalScale = Vector3.One;
        Part("Turntable Foot", turntable.Transform, MeshBuilder.Paint(MeshBuilder.Cylinder(0.18f, 0.04f, 32), new Color(0.82f, 0.82f, 0.86f)),
            Surface("Steel", 0.7f, 0.5f), new Vector3(0f, -0.02f, 0f));

        var oven = Empty("Oven", root, V.OvenCentre);
        var steel = Surface("Steel", 0.75f, 0.55f);
        // The oven faces negative Z, so subtracting from this value moves a part out of the body
        // towards the room.
        float front = -V.OvenSize.Z / 2f;
        // A rounded enamel body, a raised door with a rounded glass window, a bar handle on stand-offs, dials and feet.
        Part("Body", oven, MeshBuilder.Paint(PropMeshes.RoundedBox(V.OvenSize, V.OvenRounding), V.OvenColor), steel);
        // At 0.08 thick and centred 0.02 out, the door stands 0.06 proud and sinks 0.02 into the
        // body.
        var doorSize = new Vector3(V.OvenSize.X * 0.86f, V.OvenSize.Y * 0.62f, 0.08f);
        Part("Door", oven, MeshBuilder.Paint(PropMeshes.RoundedBox(doorSize, 0.04f), V.OvenDoorColor), steel,
            new Vector3(0f, -0.12f, front - 0.02f));
        // Depths are staggered so no two faces coincide: the door ends 0.06 in front of the body,
        // the glass 0.07 and the glow strip 0.08.
        Part("Window", oven, MeshBuilder.Paint(PropMeshes.RoundedBox(new Vector3(doorSize.X * 0.72f, doorSize.Y * 0.5f, 0.04f), 0.06f), V.OvenWindowColor),
            Surface("Glass", 0.95f, 0.9f), new Vector3(0f, -0.2f, front - 0.05f));
        Part("Glow", oven, MeshBuilder.Paint(PropMeshes.RoundedBox(new Vector3(doorSize.X * 0.58f, 0.05f, 0.02f), 0.02f), V.OvenGlowColor), Unlit("Glow"),
            new Vector3(0f, -0.32f, front - 0.07f));
        var handle = Part("Handle", oven, MeshBuilder.Paint(MeshBuilder.Capsule(0.03f, V.OvenSize.X * 0.62f, 24, 8), V.OvenHandleColor), steel,
            new Vector3(0f, 0.11f, front - 0.12f));
        // Lays the upright capsule on its side, along the oven's width.
        handle.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        // The posts sit at 0.3 of the width from the middle, just inside the bar's half length of
        // 0.31. Turned to point along Z, they span 0.03 to 0.11 in front of the body, from inside
        // the door into the bar.
        foreach (float x in new[] { -0.3f, 0.3f })
            Part("Handle Post", oven, MeshBuilder.Paint(MeshBuilder.Cylinder(0.018f, 0.08f, 16), V.OvenHandleColor), steel,
                new Vector3(x * V.OvenSize.X, 0.11f, front - 0.07f)).Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        // Dials stand at -0.35, 0 and 0.35, their backs flush with the body's front.
        for (int i = 0; i < 3; i++)
            Part($"Dial {i + 1}", oven, MeshBuilder.Paint(MeshBuilder.Cylinder(0.06f, 0.04f, 32), V.WallTrimColor), steel,
                new Vector3(-0.35f + i * 0.35f, V.OvenSize.Y / 2f - 0.18f, front - 0.02f)).Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        // One foot per corner, inset 0.12. They add 0.06 below the body, so the oven's centre
        // belongs half its height plus 0.06 above the floor.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Part("Foot", oven, MeshBuilder.Paint(MeshBuilder.Cylinder(0.05f, 0.06f, 24), V.OvenHandleColor), steel,
                new Vector3(x * (V.OvenSize.X / 2f - 0.12f), -V.OvenSize.Y / 2f - 0.03f, z * (V.OvenSize.Z / 2f - 0.12f)));
    }

    static CameraController BuildCameraRig(GameObject root, CameraBrain brain)
    {
        var rig = new GameObject(CameraRigName);
        rig.Transform.SetParent(root.Transform, false);
        var dolly = Empty(RigDollyName, rig.Transform, Vector3.Zero);

        // The controller lives on the rig and reads its views there, so it is added after them.
        var views = new List<GameCamera>();
        foreach (var (type, (position, lookAt)) in V.Views)
        {
            // The shop views ride the dolly, which the rig's clips move as the camera leaves or returns.
            bool shopView = type is GameCamera.CameraType.CUSTOMER or GameCamera.CameraType.PHONE;
            // Parented before it is posed: the position is set in world space, so dolly and rig
            // views are placed alike.
            var view = new GameObject("CM " + type);
            view.Transform.SetParent(shopView ? dolly : rig.Transform, false);
            view.Transform.Position = V.ToWorld(position);
            view.Transform.LookAt(V.ToWorld(lookAt));
            var vcam = view.AddComponent<VirtualCamera>();
            vcam.FieldOfView = V.FieldOfView;
            // Every view starts at the inactive priority; none is singled out as the live one
            // here.
            vcam.Priority = GameCamera.INACTIVE_PRIORITY;
            // Only the piping and phone views need a class of their own; a view type added to
            // V.Views gets a plain GameCamera unless it is listed here.
            GameCamera game = type switch
            {
                GameCamera.CameraType.DOUGH_PIPING => view.AddComponent<FollowNozzleCamera>(),
                GameCamera.CameraType.PHONE => view.AddComponent<PhoneCamera>(),
                _ => view.AddComponent<GameCamera>(),
            };
            if (game is FollowNozzleCamera follow)
            {
                follow.Damping = V.FollowNozzleDamping;
                // The nozzle rides at its tip's height over the cake's centre when the view is at its pose.
                vcam.FollowOffset = V.ToWorld(position) - new Vector3(0f, Merivane.Game.Content.Tools.NozzleValues.NOZZLE_HEIGHT, 0f);
            }
            game.Camera = vcam;
            game.Type = type;
            views.Add(game);
            // Built once the view has its camera and type, since the template receives the view
            // itself.
            if (game is PhoneCamera phoneView) Merivane.Game.Content.Phone.PhoneTemplate.Build(phoneView);
        }

        // Looked up at each call, so the follow camera picks up a replaced nozzle and gets null
        // when there is no manager or the nozzle is gone. The lambda is static and captures
        // nothing, so this static member holds no object of the scene.
        FollowNozzleCamera.FollowTarget = static () =>
        {
            var nozzle = GameManager.Exist ? GameManager.Instance?.Nozzle : null;
            return nozzle != null && nozzle.IsAlive ? nozzle.Transform : null;
        };

        // Sits on the rig, the dolly's parent, because the clips' paths are relative to the
        // animated object.
        var animator = rig.AddComponent<Animator>();
        animator.Controller = RigController();
        var helper = rig.AddComponent<AnimatorHelper>();
        helper.SetAnimator(animator);
        // These two names must match the states that RigController adds.
        helper.AddState(CameraController.TRANSITION_TO_BAKING_ANIM);
        helper.AddState(CameraController.TRANSITION_TO_SHOP_ANIM);

        var controller = rig.AddComponent<CameraController>();
        controller.MainCamera = brain.OutputCamera;
        controller.CameraBrain = brain;
        controller.RigAnimator = helper;
        controller.GameCameras.AddRange(views);
        return controller;
    }

    /// <summary>The rig's two moves: the shop views' dolly eases back as the camera leaves, and forward again on return.</summary>
    static AnimatorController RigController()
    {
        // Moves the dolly from 0 to -RigDollyDistance. The clip below starts from that same value
        // and ends at 0, so playing one after the other causes no jump; change the distance for
        // both or neither.
        var toBaking = new AnimationClip(CameraController.TRANSITION_TO_BAKING_ANIM);
        toBaking.SetCurve(RigDollyName, AnimatedProperty.LocalPositionZ,
            AnimationCurve.EaseInOut(0f, 0f, CameraController.TRANSITION_TO_BAKING_TIME, -V.RigDollyDistance));
        toBaking.Length = CameraController.TRANSITION_TO_BAKING_TIME;
        var toShop = new AnimationClip(CameraController.TRANSITION_TO_SHOP_ANIM);
        toShop.SetCurve(RigDollyName, AnimatedProperty.LocalPositionZ,
            AnimationCurve.EaseInOut(0f, -V.RigDollyDistance, V.BlendTime, 0f));
        // Lasts as long as the brain's default blend, so the dolly arrives together with the
        // camera.
        toShop.Length = V.BlendTime;

        var controller = AnimatorController.Create("CameraRig");
        controller.AddState(CameraController.TRANSITION_TO_SHOP_ANIM, toShop);
        controller.AddState(CameraController.TRANSITION_TO_BAKING_ANIM, toBaking);
        return controller;
    }

    static Canvas BuildGameplayCanvas()
    {
        var canvasObject = new GameObject(GameplayCanvasName, typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        // Has to stay below the loading screen's 90 and the core canvas's 100 in BootSceneValues,
        // or gameplay UI would cover them.
        canvas.SortingOrder = V.GameplayCanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();
        var vantoro = canvasObject.AddComponent<VantoroCanvas>();
        vantoro.Canvas = canvas;
        vantoro.AdjustBottomToBanners = V.AdjustBottomToBanners;
        // Marks this as the canvas that start-up waits for, as
        // BootSceneValues.WaitForGameplayCanvas asks.
        vantoro.IsGameplayCanvas = true;
        return canvas;
    }
}
