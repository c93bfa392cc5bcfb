/*
 * One edit-mode test looks for a CoreInputInterface on the start-up object or its children and
 * reports the name of the object that holds it.
 */
using VTCore;

namespace UnitTesting.TestCases.EditMode;

public static class UTCoreInputInterface
{
    public const string GROUP = "Core";
    public const string MISSING = "There is no CoreInputInterface attached to the bootstrap.";

    [UnitTest(TestRunEnvironment.EDIT_MODE, GROUP, "Bootstrap has CoreInputInterface component", "", "")]
    public static void UTCoreInputInterfaceCheck(UnitTestCallback callback)
    {
        var found = BootstrapChecks.FindInterface<CoreInputInterface>(callback, MISSING);
        // The name is that of the holder, which can be a child.
        if (found != null) callback.Success($"Bootstrap object '{found.GameObject.Name}' has the CoreInputInterface component.");
    }
}
