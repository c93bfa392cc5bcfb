using System.Collections;
using Merivane.Engine;
using Merivane.Engine.Cameras;
using Merivane.Engine.Rendering;
using VTCore.UI;

namespace Merivane.Game.Level;

/// <summary>
/// Switches the gameplay views: the view asked for gets the top priority and every other view the lowest, and a
/// caller may wait for the brain's blend to end. Plays the two scripted rig moves between the shop and the baking
/// station and announces them through <see cref="GameplayEvents.CameraTransition"/>.
/// </summary>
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

    public const string TRANSITION_TO_BAKING_ANIM = "TransitionToBaking";
    public const string TRANSITION_TO_SHOP_ANIM = "TransitionToShop";

    /// <summary>Scaled seconds from the start of the rig's move to the baking station until the piping view is live.</summary>
    public const float TRANSITION_TO_BAKING_TIME = 0.675f;

    [SerializeField] Camera? m_mainCamera;
    [SerializeField] CameraBrain? m_cameraBrain;
    [SerializeField] AnimatorHelper? m_animator;
    [SerializeField] List<GameCamera> m_gameCameras = new();

    GameplayEvents.BasicDelegate? m_onStartBaking, m_onTrayMovedAway, m_onStartEndSequence;

    public Camera? MainCamera { get => m_mainCamera; set => m_mainCamera = value; }
    public CameraBrain? CameraBrain { get => m_cameraBrain; set => m_cameraBrain = value; }
    public AnimatorHelper? RigAnimator { get => m_animator; set => m_animator = value; }
    public List<GameCamera> GameCameras => m_gameCameras;

    /// <summary>The view types no camera of the list has; a step asking for one of them is a content error.</summary>
    public IReadOnlyList<GameCamera.CameraType> MissingViews() =>
        Enum.GetValues<GameCamera.CameraType>().Where(t => GetCamera(t) == null).ToArray();

    protected override void Awake()
    {
        // The hub catches nothing: a throwing handler here would cut off the handlers after it.
        m_onStartBaking = Safe("StartBaking", () => ActivateCamera(GameCamera.CameraType.BAKING, GameplayEvents.SendStartBakingCameraTransitionedEvent));
        m_onTrayMovedAway = Safe("TrayHasMovedAway", () => ActivateCamera(GameCamera.CameraType.DOUGH_PIPING));
        m_onStartEndSequence = Safe("StartEndSequence", () => ActivateCamera(GameCamera.CameraType.LEVEL_COMPLETE));
        GameplayEvents.StartBaking += m_onStartBaking;
        GameplayEvents.TrayHasMovedAway += m_onTrayMovedAway;
        GameplayEvents.StartEndSequence += m_onStartEndSequence;
    }

    protected override void Start()
    {
        var missing = MissingViews();
        if (missing.Count > 0)
            Log.Error("The scene's camera rig lacks views: " + string.Join(", ", missing));
        ActivateCamera(GameCamera.CameraType.CUSTOMER);
    }

    protected override void OnDestroy()
    {
        GameplayEvents.StartBaking -= m_onStartBaking;
        GameplayEvents.TrayHasMovedAway -= m_onTrayMovedAway;
        GameplayEvents.StartEndSequence -= m_onStartEndSequence;
    }

    static GameplayEvents.BasicDelegate Safe(string name, Action action) => () =>
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "camera controller, " + name); }
    };

    public GameCamera? GetCamera(GameCamera.CameraType type)
    {
        foreach (var camera in m_gameCameras)
            if (camera != null && camera.IsAlive && camera.Type == type) return camera;
        return null;
    }

    public void DeactivateAllCameras()
    {
        foreach (var camera in m_gameCameras)
            if (camera != null && camera.IsAlive) camera.DeactivateCamera();
    }

    /// <summary>
    /// Makes a view the only live one. The callback runs once the brain has finished blending to it, at the
    /// earliest one frame later. A missing view is logged, and its callback still runs after that frame so that no
    /// caller waits for a blend that will never start.
    /// </summary>
    public void ActivateCamera(GameCamera.CameraType type, Action? onTransitionCompleted = null)
    {
        DeactivateAllCameras();
        var camera = GetCamera(type);
        if (camera == null) Log.Error(string.Format("No camera found for type: {0}", type));
        else camera.ActivateCamera();
        if (onTransitionCompleted != null) StartCoroutine(WaitForBlend(onTransitionCompleted));
    }

    IEnumerator WaitForBlend(Action callback)
    {
        yield return null;
        // The brain picks the new view in the frame's animation phase, after routines run: look once it has.
        yield return new WaitForEndOfFrame();
        while (m_cameraBrain != null && m_cameraBrain.IsAlive && m_cameraBrain.IsBlending) yield return null;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "camera blend callback"); }
    }

    /// <summary>The rig's move back to the shop; it reports only its end.</summary>
    public void TransitionToShop()
    {
        PlayRig(TRANSITION_TO_SHOP_ANIM);
        ActivateCamera(GameCamera.CameraType.CUSTOMER);
        GameplayEvents.SendCameraTransition(CameraTransitionType.TO_SHOP, CameraTransitionPoint.ENDED);
    }

    /// <summary>
    /// The rig's move to the baking station: STARTED at once, then from the next frame the rig clip, and
    /// <see cref="TRANSITION_TO_BAKING_TIME"/> later the piping view and ENDED. Completes after ENDED.
    /// </summary>
    public Task TransitionToBakingStation()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        GameplayEvents.SendCameraTransition(CameraTransitionType.TO_BAKING_STATION, CameraTransitionPoint.STARTED);
        if (StartCoroutine(MoveToBakingStation(done)) == null) done.TrySetCanceled();
        return done.Task;
    }

    IEnumerator MoveToBakingStation(TaskCompletionSource done)
    {
        try
        {
            yield return null;
            PlayRig(TRANSITION_TO_BAKING_ANIM);
            yield return new WaitForSeconds(TRANSITION_TO_BAKING_TIME);
            ActivateCamera(GameCamera.CameraType.DOUGH_PIPING);
            GameplayEvents.SendCameraTransition(CameraTransitionType.TO_BAKING_STATION, CameraTransitionPoint.ENDED);
            done.TrySetResult();
        }
        finally
        {
            // Stopped with the controller: the move never ends.
            done.TrySetCanceled();
        }
    }

    void PlayRig(string state)
    {
        if (m_animator == null || !m_animator.IsAlive) return;
        m_animator.Play(state);
    }
}
