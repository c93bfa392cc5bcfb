using VTCore;

namespace Merivane.Game.Helpers;

/// <summary>Finger presses through the SDK's input gate, which refuses input while an advert or a blocking pop-up shows.</summary>
public static class VTInput
{
    public static bool GetMouseButtonDown(int fingerIndex) => Vevuzari.Core?.GetMouseButtonDown(fingerIndex) ?? false;
    public static bool GetMouseButton(int fingerIndex) => Vevuzari.Core?.GetMouseButton(fingerIndex) ?? false;
    public static bool GetMouseButtonUp(int fingerIndex) => Vevuzari.Core?.GetMouseButtonUp(fingerIndex) ?? false;
}
