/*
 * Two independent edit-mode tests share one group: one needs a GameCoreInterface on the start-up
 * object or below it, the other a LoadingInterface whose loading screen template is set.
 */
using VTCore.Loading;
using VTGameCore.Interface;

namespace UnitTesting.TestCases.EditMode;

public static class UTGameCore
{
    public const string GROUP = "GameCore";
    public const string MISSING = "There is no GameCoreInterface attached to the bootstrap.";
    public const string MISSING_LOADING = "There is no LoadingInterface attached to the bootstrap.";
    public const string MISSING_LOADING_TEMPLATE = "There is no loading screen template linked to LoadingInterface.";
    public const string LOADING_TEMPLATE_LINKED = "Loading screen template is linked to LoadingInterface.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has GameCoreInterface component", "", "")]
    public static void GameCoreInterfaceTest(UnitTestCallback callback) =>
        BootstrapChecks.Present<GameCoreInterface>(callback, MISSING, "GameCoreInterface component detected on Bootstrap.");

    /// <summary>
    /// This can fail in three ways, each with its own text: no start-up object, no
    /// LoadingInterface, or no template on it. The GameCoreInterface plays no part in it.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Loading screen template is linked", "", "")]
    public static void LoadingTemplateLinked(UnitTestCallback callback) =>
        BootstrapChecks.Reference<LoadingInterface>(callback, MISSING_LOADING, l => l.loadingScreenPrefab, MISSING_LOADING_TEMPLATE,
            LOADING_TEMPLATE_LINKED);
}
