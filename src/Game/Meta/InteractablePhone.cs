/*
 * Runs the phone's screen: Config wires each tab to ShowPage, which replaces the page in the
 * container and moves the tab selection with it. The current page and the selected index are set
 * at the end of ShowPage and cleared once the closing camera move has finished, so a page returns
 * only through Config, ShowPage or a tab press. The static open flag is set by the start screen's
 * phone button and dropped here on the way back to the shop. The bakery name is loaded into its
 * field in Awake and saved when an edit ends.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Game.Meta;

/// <summary>One app of the phone: its page template and its tab.</summary>
[Serializable]
public struct TabPagePair
{
    public InteractablePhonePage? page;
    public PhoneTabButton? tabButton;
    public bool defaultSelected;
}

/// <summary>
/// The phone the player picks up in the shop: a row of tabs whose pages live one at a time in a container, a
/// settings panel with the bakery's name, and the way back to the shop.
/// </summary>
public class InteractablePhone : Behaviour
{
    public const string DEFAULT_BAKERY_NAME = "MY FIRST BAKERY";
    public const int BAKERY_NAME_LIMIT = 24;

    static bool s_isOpen;
    static bool s_isOutroing;

    /// <summary>
    /// The flags are static and outlive any one phone, so a registered callback puts them both back
    /// to false.
    /// </summary>
    static InteractablePhone() => StaticReset.Register(() => s_isOpen = s_isOutroing = false);

    /// <summary>The phone is up.</summary>
    public static bool IsOpen { get => s_isOpen; set => s_isOpen = value; }

    /// <summary>The phone's closing animation is playing.</summary>
    public static bool IsOutroing { get => s_isOutroing; set => s_isOutroing = value; }

    [SerializeField] GameObject? m_settingsScreen;
    [SerializeField] InputField? m_bakeryName;
    [SerializeField] List<TabPagePair> m_pagesSetup = new();
    [SerializeField] Transform? m_pageContainer;
    [SerializeField] ChallengePageUIController? m_challengesPageUIController;
    [SerializeField] FreeBakePageUIController? m_freeBakePageUIController;

    InteractablePhonePage? m_currentPage;
    /// <summary>
    /// -1 stands for no page, which no tab index equals, so the first tab press after a closing
    /// shows its page.
    /// </summary>
    int m_selectedIndex = -1;

    public GameObject? SettingsScreen { get => m_settingsScreen; set => m_settingsScreen = value; }
    public InputField? BakeryName { get => m_bakeryName; set => m_bakeryName = value; }
    public List<TabPagePair> PagesSetup => m_pagesSetup;
    public Transform? PageContainer { get => m_pageContainer; set => m_pageContainer = value; }
    public ChallengePageUIController? ChallengesPageUIController { get => m_challengesPageUIController; set => m_challengesPageUIController = value; }
    public FreeBakePageUIController? FreeBakePageUIController { get => m_freeBakePageUIController; set => m_freeBakePageUIController = value; }
    public InteractablePhonePage? CurrentPage => m_currentPage;
    public int SelectedIndex => m_selectedIndex;

    protected override void Awake()
    {
        m_settingsScreen?.SetActive(false);
        if (m_bakeryName == null) return;
        m_bakeryName.CharacterLimit = BAKERY_NAME_LIMIT;
        // The check looks at one UTF-16 unit at a time and answers '\0' to refuse it. An emoji
        // beyond U+FFFF arrives as two surrogates, each refused; U+2600 falls under OtherSymbol
        // and is refused too, while "é" and "+" pass.
        m_bakeryName.OnValidateInput = OnValidateBakeryNameInput;
        m_bakeryName.OnEndEdit.AddListener(OnBakeryNameChanged);
        // The last fallback gives the default name when there is no gameplay save at all.
        string stored = GameSaves.Gameplay()?.GetString(BucketGameplay.BAKERY_NAME, DEFAULT_BAKERY_NAME) ?? DEFAULT_BAKERY_NAME;
        m_bakeryName.SetTextWithoutNotify(stored);
    }

    protected override void OnDestroy()
    {
        m_bakeryName?.OnEndEdit.RemoveListener(OnBakeryNameChanged);
        // The tab callbacks capture this phone, so they are dropped with it.
        foreach (var pair in m_pagesSetup) pair.tabButton?.ClearOnPressedCallback();
    }

    /// <summary>Sets the phone up for an opening: tab callbacks and looks, the default page, the tutorial overlays.</summary>
    public void Config()
    {
        int defaultIndex = -1;
        for (int i = 0; i < m_pagesSetup.Count; i++)
        {
            var pair = m_pagesSetup[i];
            if (pair.tabButton == null) continue;
            // The lambda captures the variable, not its value. Without a copy for each pass, all
            // callbacks would share i and read the list's count after the loop.
            int index = i;
            pair.tabButton.SetOnPressedCallback(() => OnTabButtonPressed(index));
            if (pair.defaultSelected) pair.tabButton.IdleOn();
            else pair.tabButton.IdleOff();
            // The first flagged tab wins: with tabs 1 and 2 both flagged, page 1 opens. With none
            // flagged, page 0 does.
            if (pair.defaultSelected && defaultIndex < 0) defaultIndex = i;
        }
        if (defaultIndex >= 0) ShowPage(defaultIndex);
        else if (m_pagesSetup.Count > 0) ShowPage(0);
        // Comes after ShowPage because the overlays look up CurrentPage. Without a tutorial
        // manager the comparison with true fails on null, so both overlays are switched off.
        var tutorials = TutorialManager.Exist ? TutorialManager.Instance : null;
        m_challengesPageUIController?.GameObject.SetActive(tutorials?.IsTutorialActive(TutorialID.CHALLENGES_PAGE) == true);
        m_freeBakePageUIController?.GameObject.SetActive(tutorials?.IsTutorialActive(TutorialID.FREE_BAKE_PAGE) == true);
    }

    public void ShowPage(int index)
    {
        // Checked before anything is torn down: a bad index or a tab without a page template
        // leaves the current page and selection as they were.
        if (index < 0 || index >= m_pagesSetup.Count || m_pagesSetup[index].page == null) return;
        // Removed at once rather than at the end of the frame, so the old page and its successor
        // do not share the container.
        if (m_currentPage != null) DestroyImmediate(m_currentPage.GameObject);
        m_currentPage = null;
        for (int i = 0; i < m_pagesSetup.Count; i++)
        {
            var tab = m_pagesSetup[i].tabButton;
            if (tab == null) continue;
            if (i == index) tab.Select();
            else tab.Deselect();
        }
        // Also removes children that m_currentPage does not track. It counts down because each
        // removal shifts the indices of the children behind it.
        if (m_pageContainer != null)
            for (int i = m_pageContainer.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_pageContainer.GetChild(i).GameObject);
        m_currentPage = Instantiate(m_pagesSetup[index].page!, m_pageContainer);
        m_selectedIndex = index;
    }

    public void OnTabButtonPressed(int index)
    {
        GameSounds.OneShot(l => l.phoneTaps);
        // Pressing the open tab only makes the sound; its page is not rebuilt.
        if (index != m_selectedIndex) ShowPage(index);
    }

    public PhoneTabButton? GetTabButton(PhoneTabButton.TabType tabType) =>
        m_pagesSetup.Select(p => p.tabButton).FirstOrDefault(t => t != null && t.Type == tabType);

    public void OnSettingsButtonPressed() => m_settingsScreen?.SetActive(true);

    public void OnSettingsClosedButtonPressed() => m_settingsScreen?.SetActive(false);

    public void OnReturnToShopPressed()
    {
        // The flag drops before the closing animation starts, while the page itself lives on until
        // the animation's callback.
        IsOpen = false;
        var cameras = GameHub.Game?.CameraController;
        if (cameras?.GetCamera(GameCamera.CameraType.PHONE) is PhoneCamera phone)
        {
            // The page stays visible while the camera moves away and is destroyed in the callback.
            // The event goes out last, when the page is gone and the start screen is active again.
            phone.OutroCamera(() =>
            {
                if (m_currentPage != null) Destroy(m_currentPage.GameObject);
                m_currentPage = null;
                m_selectedIndex = -1;
                if (ScreenManager.Instance?.GetCurrentScreen() is StartScreen start) start.GameObject.SetActive(true);
                GameplayEvents.SendPhoneOutroCompleteEvent();
            });
        }
        // Requested right after the outro is started, not from its callback.
        cameras?.ActivateCamera(GameCamera.CameraType.CUSTOMER);
    }

    public void OnBakeryNameChanged(string value)
    {
        m_bakeryName?.SetTextWithoutNotify(value);
        GameSaves.Gameplay()?.SetString(BucketGameplay.BAKERY_NAME, value);
        DolcoraAnalytics.BakeryNameChangedAnalytics.SendEvent(false, value);
    }

    /// <summary>Refuses marks, surrogates and symbols (emoji and their parts); lets everything else through.</summary>
    public char OnValidateBakeryNameInput(string text, int charIndex, char addedChar) =>
        CharUnicodeInfo.GetUnicodeCategory(addedChar) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => '\0',
            _ => addedChar,
        };
}
