using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTGameCore.Events;

namespace Merivane.Game.Hooks;

/// <summary>
/// Developer aid: once initialised, drives a camera's near and far clip planes from two debugging values every
/// frame (the field names are kept from the values' first use). It rewrites the camera's planes each frame, so
/// scenes carry it only when the developer tools are switched on.
/// </summary>
public class DebugControls : Behaviour
{
    [SerializeField] Camera? m_camera;
    [SerializeField] DebugValueUI? m_speedSetting;
    [SerializeField] DebugValueUI? m_accelerationSetting;
    [SerializeField] bool m_initialised;

    public Camera? Camera => m_camera;
    public DebugValueUI? NearClipSetting { get => m_speedSetting; set => m_speedSetting = value; }
    public DebugValueUI? FarClipSetting { get => m_accelerationSetting; set => m_accelerationSetting = value; }
    public bool Initialised => m_initialised;

    protected override void Awake() => GameCoreEvents.GameStarted += Init;

    protected override void OnDestroy() => GameCoreEvents.GameStarted -= Init;

    protected override void Start() => Init();

    public void Init()
    {
        m_camera = EngineObject.FindObjectOfType<Camera>();
        m_initialised = true;
    }

    protected override void Update()
    {
        if (!m_initialised || m_camera == null || !m_camera) return;
        if (m_speedSetting != null) m_camera.NearClip = m_speedSetting.Value();
        if (m_accelerationSetting != null) m_camera.FarClip = m_accelerationSetting.Value();
    }
}
