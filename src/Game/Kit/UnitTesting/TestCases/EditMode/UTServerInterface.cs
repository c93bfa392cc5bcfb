/*
 * One edit-mode test passes when a ServerInterface is found on the start-up object or its
 * children, and otherwise fails with the text of what is missing.
 */
using VTCore;

namespace UnitTesting.TestCases.EditMode;

public static class UTServerInterface
{
    public const string GROUP = "Server/Interface";
    public const string MISSING = "There is no ServerInterface attached to the bootstrap.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has ServerInterface component", "", "")]
    public static void UTServerInterfaceCheck(UnitTestCallback callback) =>
        BootstrapChecks.Present<ServerInterface>(callback, MISSING, "ServerInterface component detected on Bootstrap.");
}
