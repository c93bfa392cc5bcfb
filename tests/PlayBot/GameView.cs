using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;
using Screen = VTCore.UI.Screen;

namespace Merivane.PlayBot;

/// <summary>What the bot reads of the running game to know where to act: screens, pop-ups, buttons that show.</summary>
public static class GameView
{
    public static Screen? TopScreen() => ScreenManager.Exist ? ScreenManager.Instance?.GetCurrentScreen() : null;

    public static T? Open<T>() where T : PopUpBase => EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    public static GameManager? Game => GameManager.Exist ? GameManager.Instance : null;

    public static LevelManager? Levels => LevelManager.Exist ? LevelManager.Instance : null;

    public static LevelInstance? Instance => Levels?.LevelInstance is { } i && i ? i : null;

    public static StageType? Stage => Game?.Stage;

    public static LevelStep? Step => Levels?.CurrentLevel?.CurrentStep();

    /// <summary>Whether a button shows and takes presses: active, interactable, drawn visibly and not covered where it would be pressed.</summary>
    public static bool Offered(Button? button) => button != null && button && button.GameObject.ActiveInHierarchy && button.Interactable
        && CanvasGroup.Effective(button.Transform) is { alpha: > 0.5f, interactable: true, blocksRaycasts: true }
        && DrawnScale(button) > 0.5f
        && ScreenPoints.Reachable(button) != null;

    /// <summary>Why a button is not offered, for failure messages.</summary>
    public static string WhyNotOffered(Button? button)
    {
        if (button == null || !button) return "no button";
        var reasons = new List<string>();
        if (!button.GameObject.ActiveInHierarchy) reasons.Add("inactive");
        if (!button.Interactable) reasons.Add("not interactable");
        var group = CanvasGroup.Effective(button.Transform);
        if (group.alpha <= 0.5f || !group.interactable || !group.blocksRaycasts) reasons.Add("group " + group);
        if (DrawnScale(button) <= 0.5f) reasons.Add("drawn at scale " + DrawnScale(button));
        if (ScreenPoints.Reachable(button) == null)
            reasons.Add("covered at " + ScreenPoints.Of(button) + " by " + ScreenPoints.TopmostAt(ScreenPoints.Centre(button))?.Name);
        return button.GameObject.Name + ": " + (reasons.Count == 0 ? "offered" : string.Join(", ", reasons));
    }

    /// <summary>How large the element is drawn against its canvas (a button that pops in grows from 0).</summary>
    public static float DrawnScale(Component ui)
    {
        var canvas = ui.GetComponentInParent<Canvas>()?.RootCanvas;
        float root = canvas != null ? canvas.Transform.LossyScale.X : 1f;
        return root > 0f ? ui.Transform.LossyScale.X / root : 0f;
    }

    /// <summary>The point a press on <paramref name="button"/> would reach, once it is offered.</summary>
    public static System.Numerics.Vector2? PressPoint(Button? button) => Offered(button) ? ScreenPoints.Reachable(button!) : null;

    /// <summary>The button under <paramref name="root"/> wired to the method named <paramref name="method"/> (what pressing it does).</summary>
    public static Button? ButtonWiredTo(Component? root, string method) =>
        root == null || !root ? null : root.GetComponentsInChildren<ButtonHandler>(true).FirstOrDefault(h => h.Method == method)?.GetComponent<Button>();

    /// <summary>The first offered button among the object's children.</summary>
    public static Button? OfferedButtonIn(GameObject? root) =>
        root == null || !root ? null : root.GetComponentsInChildren<Button>().FirstOrDefault(Offered);
}
