using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Cameras;
using Merivane.Engine.Tweening;
using VTCore.UI;

namespace Merivane.Game.Level;

/// <summary>One gameplay view: a virtual camera and the view type it frames. The live view has the top priority.</summary>
public class GameCamera : Behaviour
{
    public enum CameraType
    {
        CUSTOMER = 0,
        DOUGH_PIPING = 1,
        BAKING = 2,
        CAKE_LEVELING = 3,
        GLAZING = 4,
        ICING = 5,
        SPRINKLES = 6,
        TOPPINGS = 7,
        CAKE_SLICING = 8,
        LEVEL_COMPLETE = 9,
        PHONE = 10,
    }

    public const int ACTIVE_PRIORITY = 100;
    public const int INACTIVE_PRIORITY = 0;

    [SerializeField] protected VirtualCamera? m_camera;
    [SerializeField] protected CameraType m_type;

    public VirtualCamera? Camera { get => m_camera; set => m_camera = value; }
    public CameraType Type { get => m_type; set => m_type = value; }

    protected override void Start() => OnFirstFrame();

    /// <summary>Runs on the view's first frame.</summary>
    protected virtual void OnFirstFrame() { }

    public virtual void ActivateCamera()
    {
        if (m_camera == null) return;
        m_camera.Priority = ACTIVE_PRIORITY;
        // Among equal priorities the latest wins, so a re-activation is never shadowed by a stale equal.
        m_camera.Prioritize();
    }

    public virtual void DeactivateCamera()
    {
        if (m_camera != null) m_camera.Priority = INACTIVE_PRIORITY;
    }
}

/// <summary>
/// The view that follows the nozzle's horizontal movement. Each activation starts with no damping and eases it to
/// the scene's value over <see cref="DAMPING_TIME"/>, so the camera snaps onto the nozzle and then trails it.
/// </summary>
public class FollowNozzleCamera : GameCamera
{
    public const float DAMPING_TIME = 1f;

    [SerializeField] Vector3 m_damping = new(0.4f, 0.4f, 0.4f);
    Tween? m_dampingTween;

    public Vector3 Damping { get => m_damping; set => m_damping = value; }

    /// <summary>What the view follows while active; the level's nozzle, when it has one.</summary>
    public static Func<Transform?> FollowTarget { get; set; } = () => null;

    static FollowNozzleCamera() => StaticReset.Register(() => FollowTarget = () => null);

    protected override void OnFirstFrame()
    {
        if (m_camera != null) m_camera.Damping = Vector3.Zero;
    }

    public override void ActivateCamera()
    {
        base.ActivateCamera();
        if (m_camera == null) return;
        m_camera.Follow = FollowTarget();
        m_dampingTween?.Kill();
        m_camera.Damping = Vector3.Zero;
        var vcam = m_camera;
        m_dampingTween = Tweens.To(() => vcam.Damping, value => vcam.Damping = value, m_damping, DAMPING_TIME);
    }

    public override void DeactivateCamera()
    {
        base.DeactivateCamera();
        if (m_camera != null) m_camera.Follow = null;
    }

    protected override void OnDestroy() => m_dampingTween?.Kill();
}

/// <summary>The phone view: the arms bring the phone up when it becomes live and put it away on the outro.</summary>
public class PhoneCamera : GameCamera
{
    public const string ANIM_PHONEARMS_IN = "PhoneArms-In";
    public const string ANIM_PHONEARMS_OUT = "PhoneArms-Out";

    [SerializeField] AnimatorHelper? m_armsAnimator;
    [SerializeField] Merivane.Game.Meta.InteractablePhone? m_phone;

    public AnimatorHelper? ArmsAnimator { get => m_armsAnimator; set => m_armsAnimator = value; }
    public Merivane.Game.Meta.InteractablePhone? Phone { get => m_phone; set => m_phone = value; }

    public override void ActivateCamera()
    {
        base.ActivateCamera();
        if (m_armsAnimator != null)
        {
            m_armsAnimator.GameObject.SetActive(true);
            m_armsAnimator.Play(ANIM_PHONEARMS_IN);
        }
        m_phone?.Config();
    }

    /// <summary>
    /// Puts the phone away. With the arms not shown there is nothing to play and the callback runs at once, since
    /// closing the phone and starting a level wait on it.
    /// </summary>
    public void OutroCamera(Action? outroFinishCallback)
    {
        Merivane.Game.Meta.InteractablePhone.IsOpen = false;
        if (m_armsAnimator == null || !m_armsAnimator.GameObject.ActiveInHierarchy)
        {
            outroFinishCallback?.Invoke();
            return;
        }
        var arms = m_armsAnimator;
        Merivane.Game.Meta.InteractablePhone.IsOutroing = true;
        void Finished()
        {
            Merivane.Game.Meta.InteractablePhone.IsOutroing = false;
            outroFinishCallback?.Invoke();
            arms.GameObject.SetActive(false);
        }
        if (!arms.Play(ANIM_PHONEARMS_OUT, Finished)) Finished();
    }
}
