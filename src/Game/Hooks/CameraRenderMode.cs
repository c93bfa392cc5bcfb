using Merivane.Engine;

namespace Merivane.Game.Hooks;

/// <summary>
/// Asks for forward rendering on its camera. The desktop renderer draws forward only, so there is nothing to switch.
/// </summary>
public class CameraRenderMode : Behaviour
{
    public const int MIN_GRAPHICS_SIZE = 512;
}
