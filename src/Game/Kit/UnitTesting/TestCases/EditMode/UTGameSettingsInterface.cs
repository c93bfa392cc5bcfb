/*
 * Two edit-mode tests check that the start-up object has a GameSettingsInterface and that the
 * settings object read from it is set. The second looks the component up again, so it does not
 * depend on the first having run.
 */
using VTGameSettings;

namespace UnitTesting.TestCases.EditMode;

public static class UTGameSettingsInterface
{
    public const string GROUP = "GameSettings";
    public const string MISSING = "There is no GameSettingsInterface attached to the bootstrap.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has GameSettingsInterface component", "", "")]
    public static void UTGameSettingsInterfaceCheck(UnitTestCallback callback) =>
        BootstrapChecks.Present<GameSettingsInterface>(callback, MISSING, "GameSettingsInterface component detected on Bootstrap.");

    /// <summary>
    /// The value tested is what GetGameSettingsServer returns at that moment.
    /// </summary>
    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "GameSettings has GameSetting Scriptable reference", "", "")]
    public static void UTGameSettingDataAssetRefCheck(UnitTestCallback callback) =>
        BootstrapChecks.Reference<GameSettingsInterface>(callback, MISSING, g => g.GetGameSettingsServer(),
            "There is no GameSetting Scriptable attached to GameSettingsInterface.", "GameSettingsServer scriptable reference found.");
}
