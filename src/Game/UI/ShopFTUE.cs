/*
 * Shows a one-time hint on the free-bake level and closes it when the player changes icing or
 * topping or taps. Awake subscribes to the pop-up and decoration events, then hides the object
 * unless the hint is due; the picker pop-up can bring it up later. The saved SHOP_FTUE flag
 * decides whether it is due, while the static s_showing, raised by the picker path and dropped by
 * Close, is what IsShowing reports.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.Events;
using VTCore.UI;

namespace Merivane.Game.UI;

/// <summary>The free-bake level's first-time overlay: shown once, closed by the first icing or topping change or a tap.</summary>
public class ShopFTUE : Behaviour
{
    static bool s_showing;

    static ShopFTUE() => StaticReset.Register(() => s_showing = false);

    bool m_subscribed;

    public static bool HasSeen() => GameSaves.Gameplay()?.GetBool(BucketGameplay.SHOP_FTUE, false) ?? false;

    /// <summary>While set the nozzle stays still.</summary>
    public static bool IsShowing() => s_showing;

    protected override void Awake()
    {
        // Subscribed before the early return, so an overlay hidden here still hears PopupShown and
        // can appear later.
        m_subscribed = true;
        CoreEvents.PopupShown += OnPopupShown;
        GameplayEvents.ToppingChanged += OnToppingChanged;
        GameplayEvents.IcingChanged += OnIcingChanged;
        if (HasSeen() || !IsFreeBakeLevel())
        {
            GameObject.SetActive(false);
            return;
        }
        GameSaves.Gameplay()?.SetBool(BucketGameplay.SHOP_FTUE, true);
    }

    static bool IsFreeBakeLevel()
    {
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        return level != null && level.IsFreeBake();
    }

    void OnIcingChanged(IcingConfig config, bool userChanged)
    {
        // Changes made by code arrive with userChanged false and leave the hint open.
        if (userChanged) Close();
    }

    void OnToppingChanged(bool userChanged, string clientID)
    {
        if (userChanged) Close();
    }

    public void OnButtonPress() => Close();

    public void Close()
    {
        s_showing = false;
        // The truth test skips the object call once this behaviour has been destroyed.
        if (this) GameObject.SetActive(false);
    }

    void OnPopupShown(PopUpBase popup)
    {
        if (popup is PopUpPicker && !HasSeen() && IsFreeBakeLevel())
        {
            s_showing = true;
            GameObject.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        CoreEvents.PopupShown -= OnPopupShown;
        GameplayEvents.ToppingChanged -= OnToppingChanged;
        GameplayEvents.IcingChanged -= OnIcingChanged;
    }
}
