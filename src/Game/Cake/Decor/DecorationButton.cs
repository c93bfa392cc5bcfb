/*
 * Runs the decoration picker: the factory copies a button template for a decoration, Config binds
 * the copy to its data and callback, and a click goes through OnButtonPressed to PressAsync. A
 * press ends in selection, in an unlock followed by selection, or in a popup or notice chosen by
 * the rule's type. Configured buttons share a static list, which Select walks to move the
 * highlight, so Config has to run before a button takes part. What the player sees as locked or
 * selected lives in animator bools, while the unlock rule holds the real state. Tabs only relay a
 * click and play their on and off animations.
 */
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using VTAudio;
using VTCore;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.Cake.Decor;

/// <summary>
/// One decoration in the picker: its picture, lock state and price, and a "new" tag until first used. Tapping
/// an unlocked button selects it; tapping a locked one runs its unlock rule.
/// </summary>
public class DecorationButton : Behaviour
{
    public const string ANIM_LOCKEDNOTIFICATION_INTRO = "LockedNotification-Intro";
    public const string ANIM_LOCKEDNOTIFICATION_OUTRO = "LockedNotification-Outro";
    public const string IS_UNLOCKED_PARAMETER = "IsUnlocked";
    public const string IS_SELECTED_PARAMETER = "IsSelected";
    public const string LEVEL_LOCKED_KEY = "LockedNotification.LevelLocked";
    public const string COIN_LOCKED_KEY = "LockedNotification.CoinLocked";

    /// <summary>
    /// Buttons join in Config and leave in OnDestroy. Select depends on this list to clear the
    /// previous highlight.
    /// </summary>
    static readonly List<DecorationButton> s_allButtons = new();
    static readonly int s_isUnlocked = Animator.StringToHash(IS_UNLOCKED_PARAMETER);
    static readonly int s_isSelected = Animator.StringToHash(IS_SELECTED_PARAMETER);

    /// <summary>
    /// Field initialisers run before this body, so the list already exists when its Clear method is
    /// bound here.
    /// </summary>
    static DecorationButton() => StaticReset.Register(s_allButtons.Clear);

    public Image? m_bg;
    public UnlockTypeCost? m_unlockTypeWidget;
    public Animator? m_animator;
    public AnimatorHelper? m_lockedNotification;
    public Text? m_lockedNotificationText;
    public GameObject? m_newIngredientTag;

    [NonSerialized] string m_adLocation = "";
    [NonSerialized] Action<DecorationButton, bool>? m_onSelected;
    /// <summary>
    /// Keeps a second Config from adding the money handler twice, and tells OnDestroy whether there
    /// is one to remove.
    /// </summary>
    [NonSerialized] bool m_subscribed;

    /// <summary>The decoration shown.</summary>
    public DecorationConfig? DecorationConfig { get; private set; }

    public string AdLocation => m_adLocation;

    /// <summary>Every configured button that still exists.</summary>
    public static IReadOnlyList<DecorationButton> AllButtons => s_allButtons;

    /// <summary>True when the decoration has a rule and it is unlocked.</summary>
    public bool IsUnlocked => DecorationConfig?.UnlockConfig is { } rule && rule.IsUnlocked();

    /// <summary>As the picker sees it: no rule counts as unlocked (logged once per decoration).</summary>
    bool IsUsable => DecorationConfig != null && DecorationConfig.IsUnlockedOrUnruled();

    /// <summary>
    /// Reads the animator itself, so a button without one reports false even after Select.
    /// </summary>
    public bool IsSelectedShown => m_animator && m_animator!.GetBool(s_isSelected);

    public bool IsUnlockedShown => m_animator && m_animator!.GetBool(s_isUnlocked);

    public bool IsNewTagShown => m_newIngredientTag && m_newIngredientTag!.ActiveSelf;

    /// <summary>
    /// Can be called again to show another decoration: list entry and subscription are guarded,
    /// everything else is overwritten.
    /// </summary>
    public void Config(DecorationConfig config, Action<DecorationButton, bool>? onSelected, string? adLocation)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!s_allButtons.Contains(this)) s_allButtons.Add(this);
        DecorationConfig = config;
        m_onSelected = onSelected;
        var rule = config.UnlockConfigOrReport();
        m_unlockTypeWidget?.Init(rule);
        // Uses IsUsable, not IsUnlocked, so a decoration without a rule is drawn as unlocked,
        // matching what a press will do.
        SetAnimatorBool(s_isUnlocked, IsUsable);
        if (m_bg) m_bg!.Sprite = config.m_displayImage;
        m_adLocation = adLocation ?? "";
        // Without a rule there is nothing to unlock, so nothing is new either.
        bool showNew = rule != null && rule.IsUnlocked() && !rule.HasDecorationEverBeenUsed();
        if (m_newIngredientTag) m_newIngredientTag!.SetActive(showNew);
        if (!m_subscribed)
        {
            GameCoreEvents.MoneyValueChanged += OnMoneyChanged;
            m_subscribed = true;
        }
    }

    /// <summary>
    /// Refreshes only the price widget when a balance changes; the animator's unlocked flag and the
    /// "new" tag stay as they were.
    /// </summary>
    void OnMoneyChanged(long value, string currencyId, long difference) =>
        m_unlockTypeWidget?.Init(DecorationConfig?.UnlockConfig);

    protected override void OnDestroy()
    {
        // Comes before the early return so the list entry goes either way; removing a button that
        // was never configured does nothing.
        s_allButtons.Remove(this);
        if (!m_subscribed) return;
        GameCoreEvents.MoneyValueChanged -= OnMoneyChanged;
        m_subscribed = false;
    }

    /// <summary>Handler of the button's click.</summary>
    public async void OnButtonPressed()
    {
        // Nobody can await an async void method, so an exception leaving it could not be caught by
        // the caller; it is logged here instead.
        try
        {
            await PressAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "DecorationButton " + DecorationConfig?.m_name);
        }
    }

    /// <summary>The press, awaitable: selects, or tries the unlock and explains a failure.</summary>
    public async Task PressAsync()
    {
        // Held in a local across the await, so the analytics and the failure notice still describe
        // the pressed decoration if Config runs meanwhile.
        var config = DecorationConfig;
        if (config == null) return;
        PlayNeutralSound();
        if (IsUsable)
        {
            Select();
            m_onSelected?.Invoke(this, true);
            return;
        }
        // Not null here: a decoration without a rule counts as usable and has already returned
        // above.
        var rule = config.UnlockConfig!;
        var result = await rule.TryUnlockAsync(m_adLocation);
        // The button may have been destroyed while the unlock was pending, and its widgets must
        // not be touched then.
        if (!this) return;
        if (result.Success)
        {
            ItemUnlockedAnalytics.SendEvent(config.DecorationConfigType.ToString(), rule.id, result.Context, rule.coinCost);
            if (m_unlockTypeWidget) m_unlockTypeWidget!.GameObject.SetActive(false);
            var manager = GameManager.Exist ? GameManager.Instance : FindObjectOfType<GameManager>();
            manager?.RewardUnlocked();
            // Asks the rule again rather than assuming true, so the animator shows the state the
            // rule now reports.
            SetAnimatorBool(s_isUnlocked, IsUnlocked);
            Select();
            m_onSelected?.Invoke(this, true);
            return;
        }
        // Only these three rule types explain a failed unlock; with another type the press ends
        // silently.
        switch (rule.type)
        {
            case UnlockConfig.VIP_UNLOCK_TYPE:
                if (Application.InternetReachability != NetworkReachability.NotReachable)
                    Vevuzari.Market?.ShowUserRequestedSubscriptionFullScreenPopUp();
                else
                    Vantoro.ShowPopUpInfo();
                break;
            case UnlockConfig.LEVEL_UNLOCK_TYPE:
                ShowLockedNotification(Vantoro.GetLocalisedText(LEVEL_LOCKED_KEY, rule.DisplayLevel));
                break;
            case UnlockConfig.COIN_UNLOCK_TYPE:
                ShowLockedNotification(Vantoro.GetLocalisedText(COIN_LOCKED_KEY));
                break;
        }
    }

    /// <summary>The text of the locked notice, as last shown.</summary>
    public string LockedNotificationText => m_lockedNotificationText ? m_lockedNotificationText!.Value : "";

    void ShowLockedNotification(string text)
    {
        if (m_lockedNotificationText) m_lockedNotificationText!.Value = text;
        if (!m_lockedNotification) return;
        var notice = m_lockedNotification!.GameObject;
        // Switching off first makes the next line a real activation, so a repeated press restarts
        // a notice that is still showing.
        notice.SetActive(false);
        notice.SetActive(true);
        m_lockedNotification.Play(ANIM_LOCKEDNOTIFICATION_INTRO);
    }

    static void PlayNeutralSound()
    {
        var clip = Vevuzari.Audio?.AudioSoundList?.buttonNeutral;
        if (clip != null) Vantoro.PlayOneShotSFX(clip, 1f, AudioManager.CHANNEL_SFX, 1f);
    }

    public void Select()
    {
        // Clears every button, this one included, so its own flag must be set afterwards. The copy
        // keeps the loop valid if the list changes during it.
        foreach (var button in s_allButtons.ToArray())
            if (button) button.SetAnimatorBool(s_isSelected, false);
        // Once marked, the rule no longer counts as never used, so a later Config leaves the "new"
        // tag hidden.
        DecorationConfig?.UnlockConfig?.MarkDecorationAsUsed();
        if (m_newIngredientTag) m_newIngredientTag!.SetActive(false);
        SetAnimatorBool(s_isSelected, true);
    }

    public void Deselect() => SetAnimatorBool(s_isSelected, false);

    public void OnFail() { }

    void SetAnimatorBool(int id, bool value)
    {
        if (m_animator) m_animator!.SetBool(id, value);
    }
}

/// <summary>One tab of the picker.</summary>
public class DecorationTab : Behaviour
{
    public const string ANIM_TABON = "TabOn";
    public const string ANIM_TABOFF = "TabOff";

    public Text? m_text;
    public Button? m_button;
    public AnimatorHelper? m_animator;

    /// <summary>
    /// Earlier listeners are dropped first, so calling this again leaves one handler and a click
    /// fires once.
    /// </summary>
    public void Init(string name, Action onClicked)
    {
        if (m_text) m_text!.Value = Vantoro.GetLocalisedText(name ?? "");
        if (!m_button) return;
        m_button!.OnClick.RemoveAllListeners();
        m_button.OnClick.AddListener(onClicked);
    }

    public void PlayOn() => Play(ANIM_TABON);

    public void PlayOff() => Play(ANIM_TABOFF);

    void Play(string state)
    {
        // An inactive tab skips the animation and nothing is remembered, so it must be requested
        // again once the tab is active.
        if (m_animator && m_animator!.GameObject.ActiveInHierarchy) m_animator.Play(state);
    }
}

/// <summary>One button template per decoration kind.</summary>
public class DecorationButtonFactory : DataAsset
{
    [Serializable]
    public class Type
    {
        public DecorationConfig.DecorationType type;
        public DecorationButton? button;
    }

    public List<Type> m_buttons = new();

    /// <summary>A copy of the kind's template (else the first entry's) under the parent, not yet configured; null with no entries.</summary>
    public DecorationButton? Create(DecorationConfig config, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (m_buttons.Count == 0) return null;
        DecorationConfig.DecorationType kind;
        try
        {
            kind = config.DecorationConfigType;
        }
        catch (NotSupportedException)
        {
            // A config that supports no kind gets -1, which matches no entry unless one is set to
            // -1, so the lookup falls back to the first.
            kind = (DecorationConfig.DecorationType)(-1);
        }
        // The first match wins when a kind is listed twice. With entries for kinds 0 and 2, a
        // config of kind 1 gets the template of kind 0.
        var entry = m_buttons.FirstOrDefault(e => e != null && e.type == kind) ?? m_buttons[0];
        if (entry?.button == null || !entry.button) return null;
        return parent != null ? Instantiate(entry.button, parent) : Instantiate(entry.button);
    }
}
