using Merivane.Engine;

namespace VTGameSettings;

/// <summary>The scene's settings component; which implementation sits on the start-up object is scene data.</summary>
public abstract class GameSettingsInterface : Behaviour
{
    public abstract IGameSettings GetGameSettingsServer();

    public virtual bool HasSettings() => false;
}
