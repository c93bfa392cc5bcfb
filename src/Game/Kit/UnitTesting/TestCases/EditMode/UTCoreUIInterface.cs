/*
 * Edit-mode tests check that the start-up object has a CoreUIInterface and that its two pop-up
 * templates and its canvas are set. The first test stops once the component is found; the others
 * pass a getter to BootstrapChecks.Reference, which calls it only on a component it has found.
 */
using VTCore.UI;

namespace UnitTesting.TestCases.EditMode;

public static class UTCoreUIInterface
{
    public const string GROUP = "Core";
    public const string MISSING = "There is no CoreUIInterface attached to the bootstrap.";
    // The template checks have always said it with a blank in front.
    public const string MISSING_FOR_TEMPLATES = " " + MISSING;

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has CoreUIInterface component", "", "")]
    public static void UTCoreUIInterfaceCheck(UnitTestCallback callback) =>
        BootstrapChecks.Present<CoreUIInterface>(callback, MISSING, "CoreUIInterface component detected.");

    /// <summary>
    /// Without the component this fails with MISSING_FOR_TEMPLATES, which differs from the text of
    /// the component test by its leading blank, so the two are not equal when compared as strings.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "CoreUIInterface has PopUpInfo template reference", "", "")]
    public static void UTInfoPopUpTemplateRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<CoreUIInterface>(callback, MISSING_FOR_TEMPLATES, c => c.GetInfoPopUp(),
            "There is no PopUpInfo template attached to CoreUIInterface.", "PopUpInfo template reference is set.");

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "CoreUIInterface has PopUpForceConnection template reference", "", "")]
    public static void UTForceConnectionPopUpTemplateRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<CoreUIInterface>(callback, MISSING_FOR_TEMPLATES, c => c.GetForceConnectionPopUp(),
            "There is no PopUpForceConnection template attached to CoreUIInterface.", "PopUpForceConnection template reference is set.");

    /// <summary>
    /// The canvas is not one of the templates: this test uses MISSING without the blank.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "CoreUIInterface has VantoroCanvas reference", "", "")]
    public static void UTVantoroCanvasRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<CoreUIInterface>(callback, MISSING, c => c.GetCoreCanvas(),
            "There is no VantoroCanvas attached to CoreUIInterface.", "VantoroCanvas reference is set.");
}
