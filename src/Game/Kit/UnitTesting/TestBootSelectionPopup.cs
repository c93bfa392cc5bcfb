using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTDebug.Utils;
using static UnitTesting.UnitTestingConstants;

namespace UnitTesting;

/// <summary>
/// The pop-up that asks which boot to test: its layout is cloned over the whole screen on a canvas above everything,
/// a click anywhere on it closes it, and its two buttons run their action before closing. Nothing behind it gets the
/// pointer while it is up.
/// </summary>
public class TestBootSelectionPopup
{
    public const string POPUP_OBJECT_NAME = "BootSelectionPopupUI";
    public const string FIRST_BOOT_BUTTON = "first-boot-button";
    public const string CURRENT_BOOT_BUTTON = "current-boot-button";
    public const int SORTING_ORDER = 30000;
    public const string MISSING_LAYOUT_ERROR = "Failed to load UXML at '" + UXMLPaths.BOOT_SELECT_POPUP_UXML_PATH + "'";
    public const string MISSING_RESOURCES_ERROR = "Failed to load required resources for TestBootSelectionPopup.";

    Canvas? m_uiDocument;
    GameObject? m_popupObject;
    RectTransform? m_popupRoot;
    RectTransform? m_parent;

    /// <summary>The pop-up's canvas while it is shown.</summary>
    public Canvas? Document => m_uiDocument;

    /// <summary>The cloned layout while it is shown.</summary>
    public RectTransform? PopupRoot => m_popupRoot;

    public bool IsShown => m_popupObject != null;

    public void Show(Action? onFirstBootClicked, Action? onCurrentBootClicked)
    {
        var layout = Resources.Load<GameObject>(UXMLPaths.BOOT_SELECT_POPUP_UXML_PATH);
        if (layout == null)
        {
            Log.Error(MISSING_LAYOUT_ERROR);
            return;
        }
        var panelSettings = Resources.Load<PanelSettings>(DebugMenuConstants.DEBUG_MENU_PANEL_SETTINGS);
        if (panelSettings == null)
        {
            Log.Error(MISSING_RESOURCES_ERROR);
            return;
        }
        // One pop-up at a time: showing again replaces the one up.
        Dispose();

        var settings = EngineObject.Instantiate(panelSettings);
        settings.sortingOrder = SORTING_ORDER;

        m_popupObject = new GameObject(POPUP_OBJECT_NAME, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(m_popupObject);
        m_uiDocument = m_popupObject.AddComponent<Canvas>();
        m_uiDocument.SortingOrder = settings.sortingOrder;
        m_popupObject.AddComponent<CanvasScaler>().ReferenceResolution = settings.referenceResolution;

        m_parent = Fill(new GameObject("Root", typeof(RectTransform)).Transform, m_popupObject.Transform);
        m_popupRoot = Fill(EngineObject.Instantiate(layout, m_parent).Transform, m_parent);

        // The whole pop-up takes the pointer: a click on it closes it, and nothing passes through to what lies behind.
        if (m_popupRoot.GetComponent<Graphic>() == null)
            m_popupRoot.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        m_popupRoot.GetComponent<Graphic>()!.RaycastTarget = true;
        m_popupRoot.GameObject.AddComponent<PopupPointerCatcher>().Clicked = Dispose;

        Bind(FIRST_BOOT_BUTTON, onFirstBootClicked);
        Bind(CURRENT_BOOT_BUTTON, onCurrentBootClicked);
    }

    void Bind(string name, Action? action)
    {
        var button = PageElements.Find<Button>(m_popupRoot, name);
        button?.OnClick.AddListener(() =>
        {
            action?.Invoke();
            Dispose();
        });
    }

    static RectTransform Fill(Transform t, Transform parent)
    {
        var rt = t as RectTransform ?? t.GameObject.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public void Dispose()
    {
        if (m_popupObject != null) EngineObject.Destroy(m_popupObject);
        m_popupObject = null;
        m_uiDocument = null;
        m_popupRoot = null;
        m_parent = null;
    }

    /// <summary>Keeps pointer presses and clicks on the pop-up from going further, and closes it on a click.</summary>
    sealed class PopupPointerCatcher : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public Action? Clicked;

        public void OnPointerDown(PointerEventData eventData) => eventData.Use();

        public void OnPointerClick(PointerEventData eventData)
        {
            eventData.Use();
            Clicked?.Invoke();
        }
    }
}
