using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.TestSupport;

/// <summary>
/// The player's finger in a headless run: presses an interface object at the middle of its rectangle on screen
/// (press in one frame, lift in the next), the way the player would, reaching it only through input.
/// </summary>
public static class HeadlessTaps
{
    /// <summary>Where <paramref name="target"/> sits on screen: the middle of its rectangle.</summary>
    public static Vector2 ScreenCentre(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    public static void Tap(HeadlessHost host, GameObject target) => Tap(host, ScreenCentre(target));

    public static void Tap(HeadlessHost host, Vector2 point)
    {
        Input.FeedPointer(0, point, true);
        host.Step();
        Input.FeedPointer(0, point, false);
        host.Step();
    }

    /// <summary>Presses the phone's back button (Escape on the desktop).</summary>
    public static void Back(HeadlessHost host)
    {
        Input.TapKey(KeyCode.Escape);
        host.Step();
        host.Step();
    }
}
