/*
 * Offers decorations and trays as buttons and passes the player's choice to the level, the save
 * data and the gameplay events. PopUpPicker.Show creates the picker, then gives it a catalogue
 * through Init and a step through CloseWhenStepEnds; Start later settles the unlock rules and
 * builds the tabs and buttons. A button press reaches OnSelected, which records the name in the
 * catalogue and raises the selection event. The picker closes on its done button, a game restart
 * or the end of its step, and OnDestroy drops the subscriptions. PopUpTraySelection works alone:
 * it fills its cells from the level's TrayManager and applies a pressed tray at once.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.UI;

/// <summary>
/// The pop-up in which the player picks a step's decoration: one button per decoration in two rows (free and
/// level-locked on top; video, coin and VIP below), an icing-size selector for nozzle steps and a done button.
/// </summary>
public class PopUpPicker : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpPicker";
    public const string ANIM_BUTTON_SELECTED = "Button-Selected";
    public const string ANIM_BUTTON_UNSELECTED = "Button-Unselected";
    public const string AD_LOCATION_SUFFIX = "_ingredient_unlock";

    /// <summary>How a decoration sorts in the grid.</summary>
    public enum GridGroup
    {
        Unlocked = 0,
        Level = 1,
        Video = 2,
        Coin = 3,
        Vip = 4,
    }

    /// <summary>
    /// The icing size shared by all pickers. It outlives each pop-up, so OnEnable can give a new
    /// picker the size chosen in the last one, until ResetSize or the static reset puts it back to
    /// 0.
    /// </summary>
    static int s_size;

    static PopUpPicker() => StaticReset.Register(() => s_size = 0);

    [SerializeField] DecorationTab? m_decorationTab;
    [SerializeField] Transform? m_tabRoot;
    [SerializeField] Transform? m_buttonRoot;
    [SerializeField] GameObject? m_doneButton;
    [SerializeField] List<GameObject?> m_UI = new();
    [SerializeField] GameObject? m_ftueArrowsRoot;
    [SerializeField] GameObject? m_icingSizeSelector;
    [SerializeField] List<UIAnimator?> m_buttons = new();
    [SerializeField] DecorationButtonFactory? m_buttonFactory;

    /// <summary>
    /// The size this picker last applied. It starts at -1, which differs from size 0, so a first
    /// choice of 0 is not dropped as unchanged.
    /// </summary>
    int m_size = -1;
    readonly List<DecorationButton> m_colourButtons = new();
    DecorationManager? m_decorationManager;
    List<DecorationConfig> m_decorations = new();
    readonly List<DecorationTab> m_tabs = new();
    int m_currentTab = -1;
    /// <summary>
    /// The level's current step as found in Start; null when there is none or it is not a picker
    /// step. It may differ from m_ownerStep, the step the picker was opened for, which takes
    /// precedence in OwnerStep.
    /// </summary>
    IPickerStep? m_levelStep;
    IPickerStep? m_ownerStep;
    bool m_allowClose = true;
    /// <summary>
    /// True once Start has subscribed to the restart and progress events. The step-end subscription
    /// has its own flag because Show makes it before Start runs, so a picker destroyed early may
    /// hold only that one.
    /// </summary>
    bool m_subscribed;
    bool m_watchingStepEnd;

    public DecorationTab? DecorationTabTemplate { get => m_decorationTab; set => m_decorationTab = value; }
    public Transform? TabRoot { get => m_tabRoot; set => m_tabRoot = value; }
    public Transform? ButtonRoot { get => m_buttonRoot; set => m_buttonRoot = value; }
    public GameObject? DoneButton { get => m_doneButton; set => m_doneButton = value; }
    public GameObject? FtueArrowsRoot { get => m_ftueArrowsRoot; set => m_ftueArrowsRoot = value; }
    public GameObject? IcingSizeSelector { get => m_icingSizeSelector; set => m_icingSizeSelector = value; }
    public List<UIAnimator?> SizeButtons => m_buttons;
    public DecorationButtonFactory? ButtonFactory { get => m_buttonFactory; set => m_buttonFactory = value; }

    public IReadOnlyList<DecorationButton> Buttons => m_colourButtons;
    public IReadOnlyList<DecorationConfig> Decorations => m_decorations;
    public DecorationManager? DecorationManager => m_decorationManager;
    public int CurrentTab => m_currentTab;
    public int Size => m_size;
    /// <summary>The step the picker was opened for; it closes when that step ends.</summary>
    public IPickerStep? OwnerStep => m_ownerStep ?? m_levelStep;
    public static int SharedSize => s_size;
    public bool IsDoneButtonShown => m_doneButton != null && m_doneButton.ActiveSelf;

    public static void ResetSize() => s_size = 0;

    /// <summary>
    /// Opens the picker on the gameplay canvas for a step and initialises it with <paramref name="decorationManager"/>,
    /// else the step's own catalogue; what a picker step's ShowPicker does.
    /// </summary>
    public static PopUpPicker? Show(IPickerStep step, DecorationManager? decorationManager, bool allowClose)
    {
        var picker = ShowPopup<PopUpPicker>(PREFAB_NAME);
        if (picker == null) return null;
        // A catalogue passed here survives Start, which looks for one only while the field is
        // null.
        picker.Init(decorationManager ?? step.DecorationManager, allowClose);
        picker.CloseWhenStepEnds(step);
        return picker;
    }

    /// <summary>Called by the step right after the pop-up is shown, before it starts.</summary>
    public void Init(DecorationManager? decorationManager, bool allowClose)
    {
        m_decorationManager = decorationManager;
        m_allowClose = allowClose;
        // With allowClose false the button stays hidden until OnStepProgressChanged reports full
        // progress.
        m_doneButton?.SetActive(allowClose);
    }

    /// <summary>
    /// Ties the picker to its step: when the step ends (its stage ended by any control, not only the done button)
    /// the picker closes with it instead of staying over the screens that follow.
    /// </summary>
    public void CloseWhenStepEnds(IPickerStep step)
    {
        m_ownerStep = step;
        // A second call only changes the owner. Subscribing again would leave one handler behind,
        // since OnDestroy removes just one.
        if (m_watchingStepEnd) return;
        m_watchingStepEnd = true;
        GameplayEvents.OnStepEnded += OnStepEnded;
    }

    void OnStepEnded(LevelStep step)
    {
        // The event is static and reports the end of any step, so a picker already closing or gone
        // ignores it, and the test below lets only its own step close it.
        if (IsClosing || !IsAlive) return;
        var owner = OwnerStep;
        if (owner != null && ReferenceEquals(owner, step)) Close(true);
    }

    protected override bool AllowHardBackButtonPress() => false;

    static Level.Level? CurrentLevel() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;

    protected override void Start()
    {
        var level = CurrentLevel();
        m_levelStep = level?.CurrentStep() as IPickerStep;
        // Opened without a step (not through Show): the step playing now owns it.
        if (m_ownerStep == null && m_levelStep != null) CloseWhenStepEnds(m_levelStep);
        m_decorationManager ??= m_levelStep?.DecorationManager;

        m_decorations = m_decorationManager?.AllDecorationsOrdered ?? new List<DecorationConfig>();
        var target = (m_levelStep as IDecorationProvider)?.DecorationConfig;
        // Each rule first loses any temporary override left from earlier, then only the decoration
        // the current step asks for gets one. This has to come before BuildButtons, which groups
        // the buttons by what these rules report.
        foreach (var decoration in m_decorations)
        {
            var rule = decoration.UnlockConfig;
            if (rule == null) continue;
            rule.ResetTemporaryOverride();
            if (target != null && ReferenceEquals(target, decoration)) rule.TryApplyTemporaryOverride();
        }

        BuildTabs();

        m_subscribed = true;
        GameCoreEvents.GameRestarted += OnGameRestarted;
        GameplayEvents.OnStepProgressChanged += OnStepProgressChanged;

        // In a free bake the shop settings replace the visibility chosen in Init: the button shows
        // only if the setting is on and the shop tutorial has been seen. OnStepProgressChanged
        // leaves free bakes alone, so this choice holds.
        if (level != null && level.IsFreeBake())
        {
            var shop = GameSaves.GameSettings()?.levelSettings?.shopSettings;
            if (shop != null) m_doneButton?.SetActive(shop.alwaysShowDoneButton && ShopFTUE.HasSeen());
        }

        BuildButtons();

        var step = m_levelStep as LevelStep;
        bool sizes = GameSaves.GameSettings()?.icingSettings?.useIcingSizes ?? false;
        // All conditions must hold: sizes enabled in the settings, a current step that uses a
        // nozzle, and that step not being a bake step. Missing settings count as sizes off.
        m_icingSizeSelector?.SetActive(sizes && step != null && step.IsNozzleUsed && step is not LevelStepBake);
    }

    protected override void OnEnable()
    {
        if (!(GameSaves.GameSettings()?.icingSettings?.useIcingSizes ?? false)) return;
        // Applies the shared size to this picker's buttons and to the level's icing each time the
        // picker is enabled.
        ApplySize(s_size);
    }

    void BuildTabs()
    {
        if (m_tabRoot != null)
            for (int i = m_tabRoot.ChildCount - 1; i >= 0; i--) Destroy(m_tabRoot.GetChild(i).GameObject);
        m_tabs.Clear();
        if (m_decorationTab != null && m_tabRoot != null)
        {
            for (int i = 0; i < m_decorations.Count; i++)
            {
                // The lambda needs its own copy. All passes of a for loop share i, so capturing it
                // would make every tab report the final count instead of its index.
                int index = i;
                var tab = Instantiate(m_decorationTab, m_tabRoot, false);
                tab.Init("", () => OnTabSelected(index));
                m_tabs.Add(tab);
            }
        }
        // m_currentTab is still -1 on the first build, so this passes the unchanged check in
        // OnTabSelected and plays the first tab on.
        OnTabSelected(0);
    }

    void BuildButtons()
    {
        for (int i = m_colourButtons.Count - 1; i >= 0; i--)
            if (m_colourButtons[i]) Destroy(m_colourButtons[i].GameObject);
        m_colourButtons.Clear();
        string adLocation = AdLocation(m_decorations);
        if (m_buttonFactory != null)
        {
            foreach (var config in OrderDecorationsForGrid(m_decorations))
            {
                var button = m_buttonFactory.Create(config, m_buttonRoot);
                if (button == null) continue;
                // The callback drops the button's own flag and passes true, so each callback
                // counts as a player's choice and raises the selection event.
                button.Config(config, (b, _) => OnSelected(b, true), adLocation);
                m_colourButtons.Add(button);
            }
        }
        m_currentTab = 0;
        ShowAllButtons();
    }

    void ShowAllButtons()
    {
        foreach (var button in m_colourButtons)
            if (button) button.GameObject.SetActive(true);
    }

    /// <summary>The rewarded-video location of the buttons: the first decoration's kind followed by "_ingredient_unlock".</summary>
    public static string AdLocation(IReadOnlyList<DecorationConfig> decorations)
    {
        if (decorations.Count == 0) return AD_LOCATION_SUFFIX;
        try
        {
            // Reading the kind can throw NotSupportedException; the location is then the bare
            // suffix, as it is for an empty list.
            return decorations[0].DecorationConfigType + AD_LOCATION_SUFFIX;
        }
        catch (NotSupportedException)
        {
            return AD_LOCATION_SUFFIX;
        }
    }

    public static GridGroup GroupOf(DecorationConfig config)
    {
        var rule = config.UnlockConfig;
        // Being unlocked outranks the rule's type: a coin item that is already unlocked sorts as
        // Unlocked, not Coin. A locked rule of an unlisted type ends up there too.
        if (rule == null || rule.IsUnlocked()) return GridGroup.Unlocked;
        return rule.Type switch
        {
            UnlockConfig.LEVEL_UNLOCK_TYPE => GridGroup.Level,
            UnlockConfig.RV_UNLOCK_TYPE => GridGroup.Video,
            UnlockConfig.COIN_UNLOCK_TYPE => GridGroup.Coin,
            UnlockConfig.VIP_UNLOCK_TYPE => GridGroup.Vip,
            _ => GridGroup.Unlocked,
        };
    }

    public static List<DecorationConfig> OrderDecorationsForGrid(IReadOnlyList<DecorationConfig> ordered) =>
        OrderDecorationsForGrid(ordered, GroupOf);

    /// <summary>
    /// The button order for a grid laid out column by column in two rows: free and level-locked items on the top
    /// row, video, coin and VIP items on the bottom, the rows balanced by moving free items down and coin items up.
    /// </summary>
    public static List<T> OrderDecorationsForGrid<T>(IReadOnlyList<T> ordered, Func<T, GridGroup> groupOf)
    {
        var unlocked = new List<T>();
        var level = new List<T>();
        var video = new List<T>();
        var coin = new List<T>();
        var vip = new List<T>();
        foreach (var item in ordered)
        {
            switch (groupOf(item))
            {
                case GridGroup.Level: level.Add(item); break;
                case GridGroup.Video: video.Add(item); break;
                case GridGroup.Coin: coin.Add(item); break;
                case GridGroup.Vip: vip.Add(item); break;
                default: unlocked.Add(item); break;
            }
        }

        var rowA = new List<T>(unlocked);
        rowA.AddRange(level);
        var rowB = new List<T>(video);
        rowB.AddRange(coin);
        rowB.AddRange(vip);
        int total = rowA.Count + rowB.Count;

        // The top row may hold half the items, rounded up. With free F1 to F5, level L and video
        // V, the total is 7 and the limit 4, so F5 and then F4 move down, giving F1 F2 F3 L over
        // F4 F5 V. Inserting at the front keeps the free items in order.
        while (rowA.Count > (total + 1) / 2 && unlocked.Count > 0)
        {
            var item = unlocked[^1];
            unlocked.RemoveAt(unlocked.Count - 1);
            // The item has just left unlocked, so that list's new count is the index the item
            // still has in rowA, where free items come first.
            rowA.RemoveAt(unlocked.Count);
            rowB.Insert(0, item);
        }
        // Runs only if the loop above moved nothing, as any move there leaves the bottom row at or
        // under its half. With F, L, V and coins C1 to C3, the bottom row has 4 of 6, so C1 moves
        // up: F C1 L over V C2 C3.
        while (rowB.Count > total / 2 && coin.Count > 0)
        {
            var item = coin[0];
            coin.RemoveAt(0);
            // No free item was moved down in this case, so the videos still lead rowB and the
            // first coin sits right after them.
            rowB.RemoveAt(video.Count);
            // Inserting just before the level-locked items puts each coin after the free items and
            // the coins moved earlier, so the coins keep their order.
            rowA.Insert(rowA.Count - level.Count, item);
        }

        var result = new List<T>(total);
        // Alternates top and bottom because the grid fills column by column: the first example
        // comes out as F1 F4 F2 F5 F3 V L. Once the shorter row runs out, the rest of the longer
        // one follows without a partner.
        for (int i = 0; i < Math.Max(rowA.Count, rowB.Count); i++)
        {
            if (i < rowA.Count) result.Add(rowA[i]);
            if (i < rowB.Count) result.Add(rowB[i]);
        }
        return result;
    }

    public void OnTabSelected(int index)
    {
        if (index == m_currentTab) return;
        m_currentTab = index;
        // Tabs do not filter: all buttons stay visible whichever tab is chosen, and only the tab
        // animations change.
        ShowAllButtons();
        foreach (var tab in m_tabs) tab.PlayOff();
        if (index >= 0 && index < m_tabs.Count) m_tabs[index].PlayOn();
    }

    void OnGameRestarted()
    {
        if (!IsClosing) Close(true);
    }

    void OnStepProgressChanged(float progress, bool instant)
    {
        var level = CurrentLevel();
        if (level != null && level.IsFreeBake()) return;
        m_doneButton?.SetActive(progress >= 1f || m_allowClose);
    }

    public void OnSelected(DecorationButton button, bool userPressed)
    {
        var decoration = button.DecorationConfig;
        if (decoration == null) return;
        if (m_decorationManager != null) m_decorationManager.Selected = decoration.m_name;
        // A selection not made by the player stops here, with the name stored but the arrows left
        // as they are and no event sent.
        if (!userPressed) return;
        m_ftueArrowsRoot?.SetActive(false);
        GameplayEvents.SendOnDecorationSelected(decoration, true);
    }

    public void DoneButtonPressed()
    {
        var bucket = GameSaves.Gameplay();
        // Clears the saved topping under both the "True" and the "False" key, so neither keeps an
        // old selection.
        bucket?.SetInt(BucketGameplay.SELECTED_TOPPING, -1, bool.TrueString);
        bucket?.SetInt(BucketGameplay.SELECTED_TOPPING, -1, bool.FalseString);
        // When closing is not allowed, the button appears only at full progress, so pressing it
        // also moves the game on. If that ends the step, OnStepEnded has already closed the
        // picker, hence the IsClosing test below.
        if (!m_allowClose) GameHub.Game?.PressedContinue();
        if (!IsClosing) Close(true);
    }

    public void ButtonCallback_OnIcingSizeChanged(int size)
    {
        if (size == m_size) return;
        ApplySize(size);
    }

    void ApplySize(int size)
    {
        ProjectAnalyticsHandler.OnIcingSizeChanged();
        s_size = size;
        m_size = size;
        // Without a level there is no icing to change, but the size is already stored and the
        // buttons still update.
        var icing = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.IcingDeformerManager : null;
        if (icing != null) icing.SetIcingSize(size);
        // A button's place in the list is the size it stands for, so the list must be kept in size
        // order.
        for (int i = 0; i < m_buttons.Count; i++)
            m_buttons[i]?.PlayAnimation(i == size ? ANIM_BUTTON_SELECTED : ANIM_BUTTON_UNSELECTED, null, 0f, false, 0f, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_watchingStepEnd)
        {
            m_watchingStepEnd = false;
            GameplayEvents.OnStepEnded -= OnStepEnded;
        }
        if (!m_subscribed) return;
        m_subscribed = false;
        GameCoreEvents.GameRestarted -= OnGameRestarted;
        GameplayEvents.OnStepProgressChanged -= OnStepProgressChanged;
    }
}

/// <summary>The free-bake level's tray chooser.</summary>
public class PopUpTraySelection : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpTraySelection";
    public const string AD_LOCATION = "tray";

    [SerializeField] DecorationButton? m_cellModel;
    /// <summary>The scrolled content; scrolling to the start puts it at horizontal position 0.</summary>
    [SerializeField] Merivane.Engine.UI.RectTransform? m_scroll;
    [SerializeField] Transform? m_cellParent;

    readonly List<DecorationButton> m_cells = new();
    bool m_built;

    public DecorationButton? CellModel { get => m_cellModel; set => m_cellModel = value; }
    public Merivane.Engine.UI.RectTransform? Scroll { get => m_scroll; set => m_scroll = value; }
    public Transform? CellParent { get => m_cellParent; set => m_cellParent = value; }
    public IReadOnlyList<DecorationButton> Cells => m_cells;

    static TrayManager? Trays() => LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.GetDecorationManager<TrayManager>() : null;

    protected override void Awake()
    {
        base.Awake();
        BuildCells();
    }

    void BuildCells()
    {
        // Runs from both Awake and Start. Start builds only if the parent or model was still
        // missing in Awake; otherwise m_built stops it from adding the cells twice.
        if (m_built || m_cellParent == null || m_cellModel == null) return;
        m_built = true;
        for (int i = m_cellParent.ChildCount - 1; i >= 0; i--)
        {
            var child = m_cellParent.GetChild(i).GameObject;
            // The model may itself sit under the parent; it must survive, as the cells below are
            // cloned from it.
            if (child != m_cellModel.GameObject) Destroy(child);
        }
        var trays = Trays();
        if (trays == null) return;
        foreach (var tray in trays.AllOrdered)
        {
            var cell = Instantiate(m_cellModel, m_cellParent, false);
            // A clone copies the model's active state, so it is switched on in case the model is
            // kept hidden.
            cell.GameObject.SetActive(true);
            cell.Config(tray, OnSelected, AD_LOCATION);
            m_cells.Add(cell);
        }
    }

    protected override void Start()
    {
        BuildCells();
        if (m_scroll != null) m_scroll.AnchoredPosition = new System.Numerics.Vector2(0f, m_scroll.AnchoredPosition.Y);
    }

    public void OnSelected(DecorationButton button, bool userPressed)
    {
        if (button.DecorationConfig is not TrayConfig tray) return;
        var trays = Trays();
        if (trays != null) trays.Selected = tray.m_name;
        var bucket = GameSaves.Gameplay();
        bucket?.SetString(BucketGameplay.LAST_SELECTED_SHOP_TRAY, tray.m_name);
        var levels = LevelManager.Exist ? LevelManager.Instance : null;
        // The dough and tray templates are set on the level manager before the tray is spawned and
        // its dough and icing configured from the same template.
        levels?.SetTrayTemplate(tray);
        levels?.SetDoughTemplate(tray.m_templateConfig);
        trays?.SpawnTray(tray);
        trays?.ConfigureDoughAndIcing(tray.m_templateConfig);
        bucket?.SetString(BucketGameplay.LAST_SELECTED_SHOP_TRAY, tray.m_name);
    }

    public void OnCloseButtonPressed()
    {
        GameplayEvents.SendTraySelectionClosed();
        if (!IsClosing) Close(true);
    }

    public void TapToDismiss()
    {
        // Off when the settings are missing. When on, a tap takes the close button's path, so the
        // closed event is sent as well.
        if (!(GameSaves.GameSettings()?.unlockableTraySettings?.dismissTrayOnTap ?? false)) return;
        OnCloseButtonPressed();
    }
}
