using Merivane.Engine;

namespace VTCore.Loading;

/// <summary>
/// The scene component that carries the loading gate's settings and the templates of the splash and the loading
/// screen. The defaults are set here; the scene overrides them.
/// </summary>
public class LoadingInterface : Behaviour
{
    /// <summary>The scene loaded once start-up may end; empty means no scene is loaded.</summary>
    public string? sceneToLoad;

    /// <summary>Template of the loading screen, created on the core canvas.</summary>
    public GameObject? loadingScreenPrefab;

    /// <summary>Template of the splash pop-up, shown on the core canvas.</summary>
    public GameObject? splashScreenPrefab;

    public float splashScreenDurationSeconds = 2.0f;

    /// <summary>The countdown of the first launches; later launches count down 1 s.</summary>
    public float maxLoadTimeFirstBootSeconds = 10.0f;

    /// <summary>Loading completes only once the loaded scene has registered its gameplay canvas.</summary>
    public bool waitForGameplayCanvas = true;
}
