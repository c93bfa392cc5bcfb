using System.Numerics;

namespace VTCore;

public static partial class Vevuzari
{
    // The gates' part of the core access: connectivity before a level, and touches through the input gate.
    public sealed partial class CoreAccess
    {
        NetworkSettingsManager? m_networkSettingsManager;
        VTInputController? m_inputController;

        VTInputController? Input => m_inputController ? m_inputController : null;

        /// <summary>True to go on; false while the force-connection pop-up makes the caller wait for <paramref name="closedCallback"/>.</summary>
        public bool CheckForConnectionToPlay(Action? closedCallback) => m_networkSettingsManager?.CheckCanPlay(closedCallback) ?? true;

        /// <summary>Whether the device is offline (the engine's reachability when no network gate was made).</summary>
        public bool IsAirplaneMode() => m_networkSettingsManager?.IsInAirplaneMode() ?? NetworkSettings.EngineReportsOffline();

        public int GetAnyMouseButtonDown() => Input?.GetAnyMouseButtonDown() ?? -1;
        public bool GetMouseButtonDown(int fingerIndex) => Input?.GetMouseButtonDown(fingerIndex) ?? false;
        public Vector3 GetMousePosition(int finger) => Input?.GetMousePosition(finger) ?? Vector3.Zero;
        public int GetAnyMouseButtonUp() => Input?.GetAnyMouseButtonUp() ?? -1;
        public bool GetMouseButtonUp(int fingerIndex) => Input?.GetMouseButtonUp(fingerIndex) ?? false;
        public int GetAnyMouseButton() => Input?.GetAnyMouseButton() ?? -1;
        public bool GetMouseButton(int fingerIndex) => Input?.GetMouseButton(fingerIndex) ?? false;
    }
}
