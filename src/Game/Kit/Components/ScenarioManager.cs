using VTCore.Utils;

namespace VTGameplay;

/// <summary>The scene's scenario singleton; it holds nothing of its own.</summary>
public class ScenarioManager : MonoSingleton<ScenarioManager>
{
    protected override void Init() { }
}
