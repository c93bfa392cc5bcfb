using Merivane.Engine.Rendering;

namespace Merivane.Engine.Cameras;

/// <summary>A blend under way: from what, to which camera, how far along.</summary>
public sealed class ActiveCameraBlend
{
    internal CameraState m_fromSnapshot;

    /// <summary>The camera blended away from, or null when blending from a frozen mid-blend pose.</summary>
    public VirtualCamera? From { get; internal set; }
    public VirtualCamera To { get; internal set; } = null!;
    public CameraBlend Definition { get; internal set; }
    public float Elapsed { get; internal set; }
    public float Duration => Definition.Time;

    /// <summary>The weight of <see cref="To"/> now, 0..1.</summary>
    public float Weight => Definition.Evaluate(Duration > 0f ? Elapsed / Duration : 1f);

    internal CameraState FromState => From is { IsAlive: true } ? From.State : m_fromSnapshot;
}

/// <summary>
/// Sits on the real <see cref="Camera"/> and gives it the pose and field of view of the live virtual camera: the
/// highest-priority enabled one on a layer the camera sees. When the live camera changes it blends position,
/// rotation and lens over the blend's time with its ease (a cut switches at once); a change during a blend blends
/// on from the pose of that moment.
/// <para>
/// Virtual cameras and brains are stepped in the frame's animation phase at <see cref="PhaseOrder"/>: after
/// animators, tweens and particles, before LateUpdate, so targets moved in Update or by tweens are followed in the
/// same frame; targets moved in LateUpdate are followed one frame late.
/// </para>
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public const int PhaseOrder = 100;

    static readonly List<CameraBrain> s_brains = new();
    static readonly List<CameraBrain> s_stepping = new();
    static readonly Action s_step = StepAll;
    static bool s_registered;

    static CameraBrain() => StaticReset.Register(() => s_brains.Clear());

    [SerializeField] CameraBlend m_defaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    [SerializeField] bool m_ignoreTimeScale;
    [SerializeField] List<CustomCameraBlend> m_customBlends = new();

    Camera? m_camera;
    VirtualCamera? m_active;
    ActiveCameraBlend? m_blend;
    CameraState m_output;

    /// <summary>The blend used when no custom blend matches.</summary>
    public CameraBlend DefaultBlend { get => m_defaultBlend; set => m_defaultBlend = value; }

    /// <summary>Blends between particular cameras (by object name); see <see cref="CustomCameraBlend"/>.</summary>
    public List<CustomCameraBlend> CustomBlends => m_customBlends;

    /// <summary>Blend on unscaled time (a paused game still blends).</summary>
    public bool IgnoreTimeScale { get => m_ignoreTimeScale; set => m_ignoreTimeScale = value; }

    public Camera? OutputCamera => m_camera is { IsAlive: true } ? m_camera : m_camera = GetComponent<Camera>();

    /// <summary>The live virtual camera (the target of the blend while blending).</summary>
    public VirtualCamera? ActiveVirtualCamera => m_active is { IsAlive: true } ? m_active : null;

    public bool IsBlending => m_blend != null;

    public ActiveCameraBlend? ActiveBlend => m_blend;

    /// <summary>The pose given to the camera at the last step.</summary>
    public CameraState CurrentState => m_output;

    /// <summary>A new virtual camera went live: (the new one, the one before or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>A blend (or a cut) into this virtual camera has ended: it alone is shown now.</summary>
    public event Action<VirtualCamera>? BlendFinished;

    internal static bool IsLiveInAnyBrain(VirtualCamera vcam)
    {
        foreach (var b in s_brains)
            if (ReferenceEquals(b.m_active, vcam) || ReferenceEquals(b.m_blend?.From, vcam)) return true;
        return false;
    }

    internal static void EnsureStepping()
    {
        if (s_registered) return;
        s_registered = true;
        EngineLoop.Register(FramePhase.Animation, s_step, PhaseOrder);
    }

    /// <summary>Steps now, outside the frame: virtual cameras snap (no damping) and a blend jumps by <paramref name="deltaTime"/>.</summary>
    public void ManualUpdate(float deltaTime)
    {
        foreach (var v in VirtualCamera.All) v.UpdateState(-1f);
        Step(deltaTime);
    }

    /// <summary>The live choice: highest priority, then the most recently enabled or prioritised.</summary>
    public VirtualCamera? ChooseCamera()
    {
        var camera = OutputCamera;
        int mask = camera != null ? camera.CullingMask : -1;
        VirtualCamera? best = null;
        foreach (var v in VirtualCamera.All)
        {
            if (!v.IsActiveAndEnabled) continue;
            int layer = v.GameObject.Layer;
            if (layer is >= 0 and < 32 && (mask & (1 << layer)) == 0) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.m_stamp > best.m_stamp)) best = v;
        }
        return best;
    }

    /// <summary>The blend from one camera to another: the most specific custom blend, else the default.</summary>
    public CameraBlend BlendBetween(VirtualCamera? from, VirtualCamera to)
    {
        string f = from?.Name ?? "", t = to.Name;
        CameraBlend? toOnly = null, fromOnly = null, any = null;
        foreach (var c in m_customBlends)
        {
            bool fromMatch = c.From == f, toMatch = c.To == t;
            bool fromAny = c.From == CustomCameraBlend.Any, toAny = c.To == CustomCameraBlend.Any;
            if (fromMatch && toMatch) return c.Blend;
            if (fromAny && toMatch) toOnly ??= c.Blend;
            else if (fromMatch && toAny) fromOnly ??= c.Blend;
            else if (fromAny && toAny) any ??= c.Blend;
        }
        return toOnly ?? fromOnly ?? any ?? m_defaultBlend;
    }

    void Step(float dt)
    {
        var best = ChooseCamera();
        var previous = ActiveVirtualCamera;
        if (best != null && !ReferenceEquals(best, previous))
        {
            var blend = previous != null ? BlendBetween(previous, best) : CameraBlend.Cut;
            m_active = best;
            if (blend.IsCut)
            {
                m_blend = null;
                CameraActivated?.Invoke(best, previous);
                BlendFinished?.Invoke(best);
            }
            else
            {
                // Mid-blend, the new blend starts from the pose shown right now, frozen.
                var from = m_blend == null ? previous : null;
                m_blend = new ActiveCameraBlend { From = from, To = best, Definition = blend, Elapsed = 0f, m_fromSnapshot = m_output };
                CameraActivated?.Invoke(best, previous);
            }
        }
        else if (best == null)
        {
            m_active = null;
            m_blend = null;
            return;
        }
        else if (m_blend != null)
        {
            m_blend.Elapsed += dt;
        }

        var active = m_active!;
        if (m_blend != null)
        {
            if (!m_blend.To.IsAlive) m_blend = null;
            else if (m_blend.Elapsed >= m_blend.Duration - 1e-5f)
            {
                m_blend = null;
                m_output = active.State;
                Apply();
                BlendFinished?.Invoke(active);
                return;
            }
        }
        m_output = m_blend != null ? CameraState.Lerp(m_blend.FromState, active.State, m_blend.Weight) : active.State;
        Apply();
    }

    void Apply()
    {
        var camera = OutputCamera;
        var t = camera != null ? camera.Transform : Transform;
        t.SetPositionAndRotation(m_output.Position, m_output.Rotation);
        if (camera == null) return;
        camera.FieldOfView = m_output.FieldOfView;
        camera.OrthographicSize = m_output.OrthographicSize;
    }

    static void StepAll()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        foreach (var v in VirtualCamera.All.ToArray())
        {
            try { v.UpdateState(dt); }
            catch (Exception e) { Log.Exception(e, $"virtual camera {v.Name}"); }
        }
        s_stepping.Clear();
        s_stepping.AddRange(s_brains);
        foreach (var b in s_stepping)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { b.Step(b.m_ignoreTimeScale ? udt : dt); }
            catch (Exception e) { Log.Exception(e, $"camera brain {b.Name}"); }
        }
    }

    internal protected override void OnEngineEnable()
    {
        if (!s_brains.Contains(this)) s_brains.Add(this);
        EnsureStepping();
    }

    internal protected override void OnEngineDisable() => s_brains.Remove(this);

    internal protected override void OnEngineDestroy() => s_brains.Remove(this);
}
