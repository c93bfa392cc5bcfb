/*
 * Wraps the header of a test page: it passes clicks on the back button on as its own event and
 * gives access to the title. The constructor does all the lookups and hooks the button once. If
 * the header is missing, it logs an error, puts a label on the page and leaves both references
 * null.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using static UnitTesting.UnitTestingConstants;

namespace UnitTesting;

/// <summary>The test pages' header: a back button and a title, found by name in the page.</summary>
public class UnitTestHeaderControl
{
    public const string MISSING_HEADER_ERROR = "Failed to load UXML for UnitTestHeaderControl at path: " + HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON;
    public const string MISSING_HEADER_LABEL = "Error: Header UXML ('" + HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON + "') not found.";
    public const string MISSING_BACK_BUTTON_WARNING =
        HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON + " ('" + HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON + "') not found within the cloned header UXML.";
    public const string MISSING_TITLE_WARNING =
        HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT + " ('" + HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT + "') not found within the cloned header UXML.";

    readonly Button? m_backButton;
    readonly Text? m_titleLabel;

    /// <summary>
    /// Raised only from the button's click, so without a button handlers can be added but are never
    /// called.
    /// </summary>
    public event Action? BackButtonClicked;

    public UnitTestHeaderControl(Transform root, string headerInstance)
    {
        var header = PageElements.Find(root, headerInstance);
        if (header == null)
        {
            Log.Error(MISSING_HEADER_ERROR);
            PageElements.AddLabel(root, MISSING_HEADER_LABEL);
            return;
        }
        m_backButton = PageElements.Find<Button>(header, HeaderComponentUI.HEADER_COMPONENT_BACK_BUTTON);
        // The event is read at click time, so handlers added after construction are called too,
        // and a click without handlers does nothing.
        if (m_backButton == null) Log.Warning(MISSING_BACK_BUTTON_WARNING);
        else m_backButton.OnClick.AddListener(() => BackButtonClicked?.Invoke());
        m_titleLabel = PageElements.Find<Text>(header, HeaderComponentUI.HEADER_COMPONENT_TITLE_TEXT);
        if (m_titleLabel == null) Log.Warning(MISSING_TITLE_WARNING);
    }

    public string Title
    {
        get => m_titleLabel?.Value ?? "";
        set => SetHeaderTitle(value);
    }

    public void SetHeaderTitle(string title)
    {
        // Every write without a label warns again, while reading Title just gives an empty text.
        if (m_titleLabel == null)
        {
            Log.Warning(MISSING_TITLE_WARNING);
            return;
        }
        m_titleLabel.Value = title ?? "";
    }
}
