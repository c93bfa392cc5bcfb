using Merivane.Engine;

namespace VTCore.Utils;

/// <summary>Base of the SDK's components that need a destruction hook.</summary>
public abstract class BaseBehaviour : Behaviour
{
    protected override void OnDestroy() { }

    public void CancelRequests() { }
}

public sealed class ApplicationQuitting
{
    public bool quitting;
}

public static class SceneObjectExtensions
{
    /// <summary>The component on the object itself, else the first one found walking up its parents.</summary>
    public static T? GetComponentInSelfOrFirstParent<T>(this GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
