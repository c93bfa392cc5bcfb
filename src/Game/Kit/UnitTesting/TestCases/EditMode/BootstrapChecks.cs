using Merivane.Engine;
using VTCore;

namespace UnitTesting.TestCases.EditMode;

/// <summary>What every check of the start-up object starts with: the object, and an interface component on it or below it.</summary>
static class BootstrapChecks
{
    public const string NO_BOOTSTRAP = "There is no Bootstrap in the scene.";

    /// <summary>The first active start-up object of the loaded scenes, or null after failing the test.</summary>
    public static Bootstrap? FindBootstrap(UnitTestCallback callback)
    {
        var bootstrap = EngineObject.FindObjectOfType<Bootstrap>();
        if (bootstrap == null) callback.Failed(NO_BOOTSTRAP);
        return bootstrap;
    }

    /// <summary>
    /// The interface of type T on the start-up object or one of its children (the boot scene keeps some on a child),
    /// or null after failing the test with <paramref name="missing"/>.
    /// </summary>
    public static T? FindInterface<T>(UnitTestCallback callback, string missing) where T : Component
    {
        var bootstrap = FindBootstrap(callback);
        if (bootstrap == null) return null;
        var found = bootstrap.GetComponentInChildren<T>(true);
        if (found == null) callback.Failed(missing);
        return found;
    }

    /// <summary>Passes when the interface is there.</summary>
    public static void Present<T>(UnitTestCallback callback, string missing, string success) where T : Component
    {
        if (FindInterface<T>(callback, missing) != null) callback.Success(success);
    }

    /// <summary>Passes when the interface is there and the reference read from it is set.</summary>
    public static void Reference<T>(UnitTestCallback callback, string missingInterface, Func<T, object?> read, string missingReference,
        string success) where T : Component
    {
        var found = FindInterface<T>(callback, missingInterface);
        if (found == null) return;
        var reference = read(found);
        if (reference is null || reference is EngineObject engineObject && !engineObject) callback.Failed(missingReference);
        else callback.Success(success);
    }
}
