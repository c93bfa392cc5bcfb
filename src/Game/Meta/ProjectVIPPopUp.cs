using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>The marker on a VIP pop-up: while one exists the start screen keeps its VIP-covered items hidden.</summary>
public class ProjectVIPPopUp : Behaviour
{
    static bool s_showing;

    static ProjectVIPPopUp() => StaticReset.Register(() => s_showing = false);

    /// <summary>True from the creation of a marked pop-up until its destruction.</summary>
    public static bool IsShowing() => s_showing;

    protected override void Awake() => s_showing = true;

    protected override void OnDestroy()
    {
        s_showing = false;
        base.OnDestroy();
    }
}
