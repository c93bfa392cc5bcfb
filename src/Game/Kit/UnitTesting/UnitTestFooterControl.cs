/*
 * Binds the parts of a page's footer and lets the page drive them. The constructor looks each part
 * up once below the footer instance and keeps the references; the texts, the bar's values and the
 * button states live in the elements themselves, not here. A part that was not found stays null,
 * and the members that use it then do nothing, return a default or, when a handler is added, log a
 * warning.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using static UnitTesting.UnitTestingConstants;

namespace UnitTesting;

/// <summary>The test pages' footer: a status line, a progress count and bar, and the run and reset buttons, found by name.</summary>
public class UnitTestFooterControl
{
    public const string MISSING_FOOTER_ERROR = "Failed to load UXML for UnitTestFooterControl at path: " + UXMLPaths.UNIT_TEST_FOOTER_COMPONENT;
    public const string MISSING_FOOTER_LABEL = "Error: Footer UXML not found at " + UXMLPaths.UNIT_TEST_FOOTER_COMPONENT + ".";
    public const string MISSING_RUN_BUTTON_WARNING = "Attempted to subscribe to RunButtonClicked, but RunButton is null.";
    public const string MISSING_RESET_BUTTON_WARNING = "Attempted to subscribe to ResetButtonClicked, but ResetButton is null.";
    public const string IDLE_STATUS = "Idle";
    public const string NO_PROGRESS = "-/-";
    public const string RUN_ALL_TESTS = "Run All Tests";
    const float DEFAULT_HIGH_VALUE = 100f;

    readonly Text? m_ProgressStatusLabel;
    readonly Text? m_ProgressValueLabel;
    readonly ProgressBar? m_MainProgressBar;
    readonly Button? m_RunButton;
    readonly Button? m_ResetButton;

    public UnitTestFooterControl(Transform root, string footerInstance)
    {
        var footer = PageElements.Find(root, footerInstance);
        if (footer == null)
        {
            Log.Error(MISSING_FOOTER_ERROR);
            PageElements.AddLabel(root, MISSING_FOOTER_LABEL);
            // All five references stay null after this, so the object can still be used, but its
            // setters change nothing.
            return;
        }
        m_ProgressStatusLabel = PageElements.Find<Text>(footer, UnitTestFooterComponentUI.FOOTER_PROGRESS_STATUS_LABEL);
        m_ProgressValueLabel = PageElements.Find<Text>(footer, UnitTestFooterComponentUI.FOOTER_PROGRESS_VALUE_LABEL);
        m_MainProgressBar = PageElements.Find<ProgressBar>(footer, UnitTestFooterComponentUI.FOOTER_UI_PROGRESS_BAR);
        m_RunButton = PageElements.Find<Button>(footer, UnitTestFooterComponentUI.FOOTER_UI_BUTTON);
        m_ResetButton = PageElements.Find<Button>(footer, UnitTestFooterComponentUI.FOOTER_UI_RESET_BUTTON);

        // The two labels and the run button keep a text that the layout already gives them; only
        // an empty one gets the default. The bar is set to 0 in either case.
        if (m_ProgressStatusLabel != null && m_ProgressStatusLabel.Value.Length == 0) m_ProgressStatusLabel.Value = IDLE_STATUS;
        if (m_ProgressValueLabel != null && m_ProgressValueLabel.Value.Length == 0) m_ProgressValueLabel.Value = NO_PROGRESS;
        if (m_MainProgressBar != null) m_MainProgressBar.value = 0f;
        if (RunButtonLabel is { } label && label.Value.Length == 0) label.Value = RUN_ALL_TESTS;
    }

    public Text? ProgressStatusLabel => m_ProgressStatusLabel;
    public Text? ProgressValueLabel => m_ProgressValueLabel;
    public ProgressBar? MainProgressBar => m_MainProgressBar;
    public Button? RunButton => m_RunButton;
    public Button? ResetButton => m_ResetButton;

    /// <summary>
    /// Looked up again at each use; null when the button or a text below it is missing.
    /// </summary>
    Text? RunButtonLabel => m_RunButton?.GetComponentInChildren<Text>(true);

    public void SetProgressStatus(string text)
    {
        if (m_ProgressStatusLabel != null) m_ProgressStatusLabel.Value = text ?? "";
    }

    /// <summary>"current/total", on a bar from 0 to the total (to 100 while there is no total).</summary>
    public void SetProgressValues(int current, int total)
    {
        // With 3 of 12 the label reads "3/12" and the bar stands at 3 on a range of 0 to 12.
        if (m_ProgressValueLabel != null) m_ProgressValueLabel.Value = string.Format("{0}/{1}", current, total);
        if (m_MainProgressBar == null) return;
        m_MainProgressBar.lowValue = 0f;
        // A total of 0 would leave the bar without a range, as its low end is 0 too.
        m_MainProgressBar.highValue = total > 0 ? total : DEFAULT_HIGH_VALUE;
        m_MainProgressBar.value = current;
    }

    /// <summary>A share from 0 to 1 on a bar from 0 to 100.</summary>
    public void SetProgressPercent(float fraction)
    {
        // 0.25 puts the bar at 25, and 1.3 is held at 100. The range is set again because
        // SetProgressValues may have left a test count as its upper end. The count label is not
        // touched.
        if (m_MainProgressBar == null) return;
        m_MainProgressBar.lowValue = 0f;
        m_MainProgressBar.highValue = DEFAULT_HIGH_VALUE;
        m_MainProgressBar.value = Math.Clamp(fraction * 100f, 0f, 100f);
    }

    public string ButtonText
    {
        get => RunButtonLabel?.Value ?? "";
        set
        {
            if (RunButtonLabel is { } label) label.Value = value ?? "";
        }
    }

    public bool IsButtonEnabled
    {
        // A missing button reads as disabled.
        get => m_RunButton != null && m_RunButton.Interactable;
        set
        {
            if (m_RunButton != null) m_RunButton.Interactable = value;
        }
    }

    public bool ResetButtonVisible
    {
        set => m_ResetButton?.GameObject.SetActive(value);
    }

    public event Action RunButtonClicked
    {
        // Handlers go straight to the button and no list is kept here, so without a button the
        // handler is dropped after the warning. Removing one is then silent.
        add
        {
            if (m_RunButton == null) Log.Warning(MISSING_RUN_BUTTON_WARNING);
            else m_RunButton.OnClick.AddListener(value);
        }
        remove => m_RunButton?.OnClick.RemoveListener(value);
    }

    public event Action ResetButtonClicked
    {
        add
        {
            if (m_ResetButton == null) Log.Warning(MISSING_RESET_BUTTON_WARNING);
            else m_ResetButton.OnClick.AddListener(value);
        }
        remove => m_ResetButton?.OnClick.RemoveListener(value);
    }
}
