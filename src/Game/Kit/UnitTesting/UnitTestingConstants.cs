/*
 * Holds only constant strings, grouped by the page or component they belong to.
 * UnitTestFooterControl and UnitTestHeaderControl import the class with using static and pass the
 * element names to PageElements.Find, so a name changed here has to change in the page as well. As
 * constants, the values are compiled into the code that uses them, so other assemblies need a
 * rebuild after a change.
 */
namespace UnitTesting;

/// <summary>The test pages' vocabulary: layout paths and the names of the elements the controls look up.</summary>
public static class UnitTestingConstants
{
    public static class UXMLPaths
    {
        public const string GROUPS_PAGE_UXML_PATH = "UXML/UnitTestGroupsPage";
        public const string UNIT_TEST_UXML_PATH = "UXML/UnitTestCasesPage";
        public const string UNIT_TEST_LIST_ITEM_PATH = "UXML/UnitTestCaseItem";
        public const string UNIT_TEST_LIST_ITEM_HEADER_PATH = "UXML/UnitTestTitlesSectionItem";
        /// <summary>
        /// The footer control only quotes this path in its error texts; it finds the footer by the
        /// instance name given to its constructor.
        /// </summary>
        public const string UNIT_TEST_FOOTER_COMPONENT = "UXML/UnitTestFooterComponent";
        public const string PROGRESS_POPUP_UXML_PATH = "UXML/PlayTestProgressPopupUI";
        public const string BOOT_SELECT_POPUP_UXML_PATH = "UXML/BootSelectionPopup";
        public const string RESULT_PAGE_UXML_PATH = "UXML/UnitTestResultPage";
    }

    /// <summary>
    /// Both names serve as lookup keys and also appear in the header control's messages, so a
    /// change alters the logged texts too.
    /// </summary>
    public static class HeaderComponentUI
    {
        public const string HEADER_COMPONENT_TITLE_TEXT = "HeaderTitle";
        public const string HEADER_COMPONENT_BACK_BUTTON = "HeaderBackButton";
    }

    public static class UnitTestTitleSectionUI
    {
        public const string TEST_SECTION_TITLE_TEXT = "TestCasesTitleLabel";
        public const string TEST_SECTION_TOTAL_TEST_COUNT = "TotalTestsCountLabel";
        public const string TEST_SECTION_COMPLETED_TEST_COUNT = "CompletedTestsCountLabel";
    }

    /// <summary>
    /// The header, footer and list names equal those of UnitTestCasesScreenUI; only the root
    /// container differs. A search for "HeaderInstance" therefore has to start from the root of the
    /// right page.
    /// </summary>
    public static class UnitTestGroupScreenUI
    {
        public const string PAGE_ROOT_CONTAINER = "UnitTestGroupsPage";
        public const string HEADER_INSTANCE = "HeaderInstance";
        public const string FOOTER_INSTANCE = "FooterInstance";
        public const string GROUP_TEST_LIST_VIEW = "TestCasesListView";
    }

    /// <summary>
    /// These are separate constants, not references to the group page's, so renaming an element on
    /// one page needs a change in that page's class alone.
    /// </summary>
    public static class UnitTestCasesScreenUI
    {
        public const string PAGE_ROOT_CONTAINER = "UnitTestCasesPage";
        public const string HEADER_INSTANCE = "HeaderInstance";
        public const string FOOTER_INSTANCE = "FooterInstance";
        public const string GROUP_TEST_LIST_VIEW = "TestCasesListView";
    }

    /// <summary>
    /// Header and footer have the same names as on the other two pages, but there is a list item
    /// container here in place of a list view name.
    /// </summary>
    public static class UnitTestCasesResultUI
    {
        public const string PAGE_CARD_CONTAINER = "TopContainer";
        public const string PAGE_CARD_BACK_ICON = "DisclosureArrowElement";
        public const string LIST_ITEM_CONTAINER = "ListItemContainer";
        public const string HEADER_INSTANCE = "HeaderInstance";
        public const string FOOTER_INSTANCE = "FooterInstance";
        public const string GROUP_TEST_TEXT_NAME = "ResultGroupName";
        public const string TEST_RESULT_NAME = "ResultOutputLabel";
    }

    /// <summary>
    /// The first four are names of parts of a row; the status names below them combine a target
    /// (text, icon or border) with a state.
    /// </summary>
    public static class UnitTestCaseListItemUI
    {
        public const string STATUS_ICON_OUTER = "StatusIconElement";
        public const string STATUS_ICON = "BackIcon";
        public const string MAIN_TITLE_TEXT = "TitleLabel";
        public const string SUB_TITLE_TEXT = "StatusLabel";

        /// <summary>
        /// Each of the three targets has the states passed, failed, running and pending; icon and
        /// border also have none, but text does not. A failed row, for example, matches
        /// status-text-failed, status-icon-failed and status-border-failed. A new state needs a
        /// name for each target that shows it.
        /// </summary>
        public const string STATUS_TEXT_PASSED = "status-text-passed";
        public const string STATUS_TEXT_FAILED = "status-text-failed";
        public const string STATUS_TEXT_RUNNING = "status-text-running";
        public const string STATUS_TEXT_PENDING = "status-text-pending";
        public const string STATUS_ICON_PASSED = "status-icon-passed";
        public const string STATUS_ICON_FAILED = "status-icon-failed";
        public const string STATUS_ICON_RUNNING = "status-icon-running";
        public const string STATUS_ICON_PENDING = "status-icon-pending";
        public const string STATUS_ICON_NONE = "status-icon-none";
        public const string STATUS_BORDER_PASSED = "status-border-passed";
        public const string STATUS_BORDER_FAILED = "status-border-failed";
        public const string STATUS_BORDER_RUNNING = "status-border-running";
        public const string STATUS_BORDER_PENDING = "status-border-pending";
        public const string STATUS_BORDER_NONE = "status-border-none";
    }

    /// <summary>
    /// Looked up in the constructor of UnitTestFooterControl, which logs nothing itself when one of
    /// these parts is missing; a wrong name shows up as a label or bar that does not change, or as
    /// a warning when a button handler is added.
    /// </summary>
    public static class UnitTestFooterComponentUI
    {
        public const string FOOTER_PROGRESS_STATUS_LABEL = "ProgressStatusLabel";
        public const string FOOTER_PROGRESS_VALUE_LABEL = "ProgressValueLabel";
        public const string FOOTER_UI_PROGRESS_BAR = "MainProgressBar";
        public const string FOOTER_UI_BUTTON = "FooterRunButton";
        public const string FOOTER_UI_RESET_BUTTON = "FooterResetButton";
    }

    public static class PlayModeTestProgressPopupUI
    {
        /// <summary>
        /// A path, unlike the three names below it, which share the prefix progress-popup-.
        /// </summary>
        public const string LIST_PROGRESS_IMG_PATH = "Arts/Progress";
        public const string CARD = "progress-popup-card";
        public const string SPINNER = "progress-popup-spinner";
        public const string STEP = "progress-popup-step";
    }
}
