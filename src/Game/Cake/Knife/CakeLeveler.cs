using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Helpers;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore;
using VTGameCore.Events;

namespace Merivane.Game.Cake.Knife;

/// <summary>
/// The saw-like levelling knife. The player drags it along its forward axis across the cake; every cube it
/// enters is knocked off and removed two seconds later.
/// </summary>
public class CakeLeveler : Behaviour
{
    public const float MAX_POS = 0.0f;
    public const float MIN_POS = -120.0f;
    public const float KNOCK_UP_IMPULSE = 5f;
    public const float KNOCK_BACK_IMPULSE = 10f;
    public const int SOUND_CHANNEL = 2;

    public GameObject? m_cakeLevelerMeshGroup;
    public GameObject? m_vipKnifeMeshGroup;
    public Transform? m_sawPivot;
    public float m_sawAmplitude = 0.02f;
    public float m_sawSpeed = 18f;
    public float m_sawDragThreshold = 0.001f;
    public float m_maxDragSpeed = 20f;

    [NonSerialized] Vector3 m_sawPivotLocalStartPos;
    [NonSerialized] float m_sawTime;
    [NonSerialized] bool m_isDragging;
    [NonSerialized] float m_distance;
    [NonSerialized] float m_startDistance;
    [NonSerialized] Vector3 m_startPos;
    [NonSerialized] Vector3 m_downPos;
    [NonSerialized] Vector3 m_inputStart;
    [NonSerialized] Rigidbody? m_body;
    [NonSerialized] Camera? m_camera;
    [NonSerialized] bool m_ftueActive;
    [NonSerialized] bool m_cakeCutSfxPlaying;
    [NonSerialized] CancellationTokenSource m_cancellationSource = new();
    [NonSerialized] readonly List<CakeCube> m_hitCakeCubes = new();
    // Set once the cake is diced: the saw lowered before that touches the whole surface, which is no cube to knock off.
    [NonSerialized] bool m_diced;

    public float DebugMoveSpeed { get => m_maxDragSpeed; set => m_maxDragSpeed = value; }
    public float Distance => m_distance;
    public float StartDistance => m_startDistance;
    public bool IsDragging => m_isDragging;
    public IReadOnlyList<CakeCube> HitCakeCubes => m_hitCakeCubes;

    /// <summary>Drag-to-travel factor; the remote slicing settings give it, 50 without them.</summary>
    public float Sensitivity => Vantoro.GetGameSettings()?.slicingSettings?.knifeSensitivity ?? 50f;

    protected override void Awake()
    {
        GameplayEvents.FTUEStateEvent += OnFtueState;
        GameplayEvents.SlicingFinished += OnSlicingFinished;
        GameCoreEvents.GameStarted += OnGameStarted;
        UndoButton.OnUndoButtonUsed += OnUndoButtonUsed;
        m_camera = Camera.Main;
        m_startPos = Transform.Position;
        m_downPos = m_startPos;
        m_body = GetComponent<Rigidbody>();
        if (m_sawPivot != null) m_sawPivotLocalStartPos = m_sawPivot.LocalPosition;
    }

    protected override void Start() => EnableLeveler();

    protected override void OnDestroy()
    {
        GameplayEvents.FTUEStateEvent -= OnFtueState;
        GameplayEvents.SlicingFinished -= OnSlicingFinished;
        GameCoreEvents.GameStarted -= OnGameStarted;
        UndoButton.OnUndoButtonUsed -= OnUndoButtonUsed;
        m_cancellationSource.Dispose();
    }

    /// <summary>Shows the subscriber's knife or the regular one, and switches the knife on.</summary>
    public void EnableLeveler()
    {
        bool vip = Vantoro.GetSubscribed();
        m_vipKnifeMeshGroup?.SetActive(vip);
        m_cakeLevelerMeshGroup?.SetActive(!vip);
        GameObject.SetActive(true);
    }

    /// <summary>World units between the cake's far rim and the waiting saw.</summary>
    public const float RIM_CLEARANCE = 3f;

    /// <summary>
    /// Sets the knife at the height where its saw's teeth run along <paramref name="cutHeight"/> (the level's cut),
    /// keeping its place across the cake and beyond <paramref name="farRim"/> (the far edge of what stands above the
    /// cut, world z); the travel starts from there.
    /// </summary>
    public void RideAt(float cutHeight, float? farRim = null)
    {
        float teeth = m_sawPivot != null ? m_sawPivot.Position.Y - Transform.Position.Y : 0f;
        m_startPos.Y = cutHeight - teeth;
        // Lowered to the cut, the saw must wait clear of the cake, or it knocks cubes off before the first drag.
        float z = Transform.Position.Z;
        if (farRim is { } rim && float.IsFinite(rim)) z = MathF.Max(z, rim + RIM_CLEARANCE);
        m_startPos.Z = z;
        MoveTo(new Vector3(Transform.Position.X, m_startPos.Y, z));
        m_downPos = Transform.Position;
    }

    void OnGameStarted()
    {
        var height = Vantoro.GetGameSettings()?.slicingSettings?.knifeHeight;
        if (height is { } h) m_startPos.Y = h;
        MoveTo(m_startPos);
        m_distance = 0f;
        m_startDistance = 0f;
    }

    void OnFtueState(ControlFTUE.FTUEState state) => m_ftueActive = state == ControlFTUE.FTUEState.SHOWING;

    void OnSlicingFinished()
    {
        m_diced = true;
        MoveTo(m_startPos);
    }

    void OnUndoButtonUsed()
    {
        m_cancellationSource.Cancel();
        m_cancellationSource.Dispose();
        m_cancellationSource = new CancellationTokenSource();
        // The undo puts the cubes back; they must be able to be knocked off again.
        m_hitCakeCubes.Clear();
    }

    void MoveTo(Vector3 position)
    {
        Transform.Position = position;
        if (m_body != null && m_body.IsAlive) m_body.Position = position;
    }

    protected override void Update()
    {
        if (m_ftueActive) return;
        if (VTInput.GetMouseButtonDown(0)) Press(Pointer());
        if (VTInput.GetMouseButtonUp(0)) Release();
        else if (m_isDragging && VTInput.GetMouseButton(0)) Drag(Pointer(), Time.DeltaTime);
    }

    Vector3 Pointer()
    {
        var screen = Vevuzari.Core?.GetMousePosition(0) ?? new Vector3(Input.MousePosition, 0f);
        var camera = m_camera != null && m_camera.IsAlive ? m_camera : Camera.Main;
        if (camera == null) return new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), 0f);
        return camera.ScreenToViewportPoint(screen);
    }

    /// <summary>Start of a drag at a viewport position.</summary>
    public void Press(Vector3 viewport)
    {
        m_isDragging = true;
        ReAnchor(viewport);
        var sounds = Vevuzari.Audio?.AudioSoundList;
        if (sounds != null) Vantoro.PlayOneShotSFX(sounds.knifeSpawn, 1f, SOUND_CHANNEL, 1f);
    }

    public void Release()
    {
        m_isDragging = false;
        if (m_sawPivot != null) m_sawPivot.LocalPosition = m_sawPivotLocalStartPos;
    }

    /// <summary>One frame of dragging with the pointer at a viewport position.</summary>
    public void Drag(Vector3 viewport, float deltaTime)
    {
        var forward = Transform.Forward;
        var delta = new Vector2(viewport.X - m_inputStart.X, viewport.Y - m_inputStart.Y);
        float target = KnifeMath.DragTarget(delta, forward, m_startDistance, Sensitivity);
        m_distance = KnifeMath.MoveTowards(m_distance, target, m_maxDragSpeed * deltaTime);
        m_sawTime += deltaTime;
        if (m_sawPivot != null)
            m_sawPivot.LocalPosition = m_sawPivotLocalStartPos + new Vector3(m_sawAmplitude * MathF.Sin((Transform.Position.Z - m_startPos.Z) * m_sawSpeed), 0f, 0f);
        if (m_distance > MIN_POS && m_distance < MAX_POS)
        {
            var position = m_downPos + forward * (m_distance - m_startDistance);
            if (m_body != null && m_body.IsAlive)
            {
                m_body.MovePosition(position);
                Transform.Position = position;
            }
            else Transform.Position = position;
        }
        else ReAnchor(viewport);
    }

    void ReAnchor(Vector3 viewport)
    {
        m_inputStart = viewport;
        m_downPos = Transform.Position;
        m_startDistance = Math.Clamp(m_distance, MIN_POS, MAX_POS);
    }

    protected void OnTriggerEnter(Collider other)
    {
        if (!m_diced || other == null || !other.IsAlive) return;
        var cube = other.GetComponent<CakeCube>();
        var body = other.AttachedRigidbody;
        if (cube == null || body == null || m_hitCakeCubes.Contains(cube)) return;
        if (!m_cakeCutSfxPlaying && Vevuzari.Audio?.AudioSoundList is { } sounds)
        {
            m_cakeCutSfxPlaying = true;
            Vantoro.PlaySFX(sounds.cakeCut, 0, true, false, () => m_cakeCutSfxPlaying = false, SOUND_CHANNEL, 1f);
        }
        m_hitCakeCubes.Add(cube);
        body.IsKinematic = false;
        cube.DestroyAfterTime();
        GameplayEvents.SendCakeLevelerEnteredCakeCube();
        var away = Transform.Position - cube.Transform.Position;
        var push = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.Zero;
        body.AddForce(Vector3.UnitY * KNOCK_UP_IMPULSE + push * KNOCK_BACK_IMPULSE, ForceMode.Impulse);
    }
}
