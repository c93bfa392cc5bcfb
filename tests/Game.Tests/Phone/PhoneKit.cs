using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;

namespace Merivane.Game.Tests.Phone;

/// <summary>What the phone's tests share: a save at a progress index, the phone's parts, and taps by the player's finger.</summary>
static class PhoneKit
{
    /// <summary>A data folder whose save stands at <paramref name="progressIndex"/> (the game run once, its progress moved on and saved).</summary>
    public static string SaveAt(int progressIndex, DateTime? clock = null)
    {
        string dir = ShopWorld.NewDataDir();
        using var w = ShopWorld.Booted(dir, clock);
        var progress = Vevuzari.GameCore!.ProgressManager;
        while (progress.GetCurrentLevel() < progressIndex) progress.CompleteStage(1, -1, -1, "setup");
        Vantoro.Save();
        return dir;
    }

    /// <summary>As <see cref="SaveAt"/>, with the given phone tutorials done.</summary>
    public static string SaveAt(int progressIndex, params TutorialID[] done)
    {
        string dir = ShopWorld.NewDataDir();
        using var w = ShopWorld.Booted(dir);
        var progress = Vevuzari.GameCore!.ProgressManager;
        while (progress.GetCurrentLevel() < progressIndex) progress.CompleteStage(1, -1, -1, "setup");
        foreach (var id in done) ShopKit.Gameplay.SetBool(Merivane.Game.Meta.Save.BucketGameplay.PHONE_TUTORIAL_COMPLETE, true, id.ToString());
        Vantoro.Save();
        return dir;
    }

    public static StartScreen Start() => (StartScreen)ShopWorld.Top()!;

    public static InteractablePhone Phone() => EngineObject.FindObjectsOfType<InteractablePhone>(true).Single();

    public static PhoneCamera PhoneView() => (PhoneCamera)GameManager.Instance!.CameraController!.GetCamera(GameCamera.CameraType.PHONE)!;

    public static Button ButtonOf(Component c) => c.GetComponent<Button>()!;

    public static Button Named(string name) => EngineObject.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    public static PhoneTabButton Tab(PhoneTabButton.TabType type) => Phone().GetTabButton(type)!;

    public static IEnumerable<BaseSchema> Records(ShopWorld w, string name) => w.Analytics.Named(name);

    public static string? Text0(BaseSchema record) => (string?)record.GetDictValue<AnalyticParameterTypes.GenericParameter0<string>>();

    /// <summary>Taps the button where the player sees it, once it is offered.</summary>
    public static void Tap(ShopWorld w, PlayerInput player, Button button, string what) => ShopKit.Tap(w, player, button, what);

    /// <summary>Taps the middle of a shown element (fields and the like that are no buttons).</summary>
    public static void TapOn(ShopWorld w, PlayerInput player, RectTransform rt, string what)
    {
        Vector2? at = null;
        Assert.True(w.Host.RunUntil(() => rt && rt.GameObject.ActiveInHierarchy && (at = ScreenPoints.Reachable(rt)) != null, 600), what + " was never reachable");
        ShopKit.Play(w, player.Tap(at!.Value));
    }

    /// <summary>
    /// The device offline with the connection gate on, so that the game refuses to start a level (the shipped
    /// settings leave the gate off); back online otherwise, the gate left as it was set.
    /// </summary>
    public static void Offline(bool offline)
    {
        var core = VTCore.Vevuzari.GameSettings!.GetCoreSettings()!;
        core.Connectivity ??= new VTGameSettings.ConnectivityAdapter();
        core.Connectivity.ForceConnectionPopup ??= new VTGameSettings.ForceConnectionPopupAdapter();
        var gate = core.Connectivity.ForceConnectionPopup!;
        gate.Enabled = true;
        gate.ShowAfterXBoots = gate.ShowAfterXGames = gate.ShowAfterXSessions = 0;
        Application.InternetReachability = offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Opens the phone from the start screen by its button and waits until the arms are up.</summary>
    public static void OpenPhone(ShopWorld w, PlayerInput player)
    {
        Tap(w, player, ButtonOf(Start().PhoneButton!), "phone");
        Assert.True(w.Host.RunUntil(() => InteractablePhone.IsOpen && Phone().GameObject.ActiveInHierarchy, 120), "the phone did not open");
        // The arms' intro and the camera's blend.
        w.Host.RunFrames(60);
    }
}
