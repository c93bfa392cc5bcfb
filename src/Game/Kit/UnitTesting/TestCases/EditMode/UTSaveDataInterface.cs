/*
 * One edit-mode test passes when a SaveDataInterface is found on the start-up object or its
 * children.
 */
using VTCore.SaveData;

namespace UnitTesting.TestCases.EditMode;

public static class UTSaveDataInterface
{
    /// <summary>
    /// The same group name as in UTCoreInputInterface and UTCoreUIInterface.
    /// </summary>
    public const string GROUP = "Core";
    public const string MISSING = "There is no SaveDataInterface attached to the bootstrap.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has ProjectSaveDataInterface component", "", "")]
    public static void UTSaveDataInterfaceCheck(UnitTestCallback callback) =>
        BootstrapChecks.Present<SaveDataInterface>(callback, MISSING, "SaveDataInterface component detected.");
}
