using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using VTAudio;

namespace Merivane.Game.Hooks;

/// <summary>
/// Gives the plain buttons of an interface tree the neutral button sound: each gets an <see cref="AudioScripts"/>
/// and a handler that calls <see cref="AudioScripts.PlayButtonSound"/>, which copies of it keep. Sits on the roots
/// of screens and pop-ups and binds the buttons found under it when it wakes and whenever it is enabled, so
/// buttons that a template gains later are covered too. A button is left alone when it makes its own sound: tagged
/// to stay quiet, already carrying sound hooks, or belonging to a control that plays its own button sound.
/// </summary>
public class ButtonSounds : Behaviour
{
    /// <summary>Controls whose presses play a sound of their own, on the button, its handler's target or above it.</summary>
    static readonly Type[] s_selfSounding =
    {
        typeof(ServeButton),
        typeof(EndLevel.VideoEarningsButtons),
        typeof(Cake.Decor.DecorationButton),
        typeof(VTGameplay.UpgradeButton),
        typeof(Meta.SubscriptionFullScreenPopUp),
    };

    static bool SelfSounding(object component) => s_selfSounding.Any(type => type.IsInstanceOfType(component));

    protected override void Awake() => Bind(GameObject);

    protected override void OnEnable() => Bind(GameObject);

    /// <summary>Binds every plain button under <paramref name="root"/> that has no sound yet; returns how many it bound.</summary>
    public static int Bind(GameObject root)
    {
        int bound = 0;
        foreach (var button in root.GetComponentsInChildren<Button>(true))
        {
            if (!IsPlain(button, root.Transform)) continue;
            var audio = button.GameObject.AddComponent<AudioScripts>();
            ButtonHandler.Bind(button, audio, nameof(AudioScripts.PlayButtonSound));
            bound++;
        }
        return bound;
    }

    static bool IsPlain(Button button, Transform root)
    {
        var go = button.GameObject;
        if (go.CompareTag(AudioAutoButton.DONT_TRIGGER_AUTO_SOUND_TAG) || go.GetComponent<AudioScripts>() != null) return false;
        foreach (var handler in go.GetComponents<ButtonHandler>())
            if (handler.Target != null && SelfSounding(handler.Target)) return false;
        for (var t = button.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.GameObject.GetComponents<Behaviour>())
                if (SelfSounding(component)) return false;
            if (t == root) break;
        }
        return true;
    }
}
