using Merivane.Engine;

namespace Merivane.Game.Level;

/// <summary>Stand-in for the camera rig until the cameras are built: the transition kinds it reports.</summary>
public class CameraController : Behaviour
{
    public enum CameraTransitionType
    {
        TO_SHOP = 0,
        TO_BAKING_STATION = 1,
    }

    public enum CameraTransitionPoint
    {
        STARTED = 0,
        ENDED = 1,
    }
}
