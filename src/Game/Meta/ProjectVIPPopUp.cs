using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>The VIP offer as the start screen sees it until the offer is built: whether it covers the screen.</summary>
public class ProjectVIPPopUp : Behaviour
{
    static bool s_isShowing;

    static ProjectVIPPopUp() => StaticReset.Register(() => s_isShowing = false);

    public static bool IsShowing { get => s_isShowing; set => s_isShowing = value; }
}
