using Merivane.Engine;

namespace VTGameplay;

/// <summary>Scene loading by name, checked against the scenes the engine knows.</summary>
public static class SceneHelper
{
    /// <summary>Loads the active scene again, replacing everything but persistent objects.</summary>
    public static void ReloadScene() => SceneManager.LoadSceneAsync(SceneManager.ActiveScene.Name);

    /// <summary>Loads the scene in the given mode when the engine can load it; returns whether it could.</summary>
    public static bool LoadSceneByName(string name, LoadSceneMode mode)
    {
        bool valid = IsSceneValid(name);
        if (valid) SceneManager.LoadSceneAsync(name, mode);
        return valid;
    }

    public static bool IsSceneValid(string name) => SceneManager.IsRegistered(name);

    /// <summary>Unloads a loaded scene of that name at the end of the frame; returns whether it asked to.</summary>
    public static bool UnloadScene(string name)
    {
        if (SceneManager.GetSceneByName(name) == null) return false;
        return SceneManager.UnloadSceneAsync(name) != null;
    }
}
