using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>
/// The in-game phone as the shop's screens see it until the phone itself is built: whether it is open or playing
/// its closing animation. Nothing opens it yet, so both stay false unless set.
/// </summary>
public class InteractablePhone : Behaviour
{
    static bool s_isOpen;
    static bool s_isOutroing;

    static InteractablePhone() => StaticReset.Register(() => s_isOpen = s_isOutroing = false);

    public static bool IsOpen { get => s_isOpen; set => s_isOpen = value; }

    public static bool IsOutroing { get => s_isOutroing; set => s_isOutroing = value; }
}
