using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using VTCore;
using VTCore.UI;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Cake.Knife;

/// <summary>
/// The cut-the-cake knife. It sways over the guide line; a slice press plays its slicing animation, and when the
/// blade enters the cake (an animation event) every sliceable piece is cut by the blade's plane.
/// </summary>
public class KnifeSlicer : Behaviour
{
    public const string ANIM_KNIFESLICER_SLICE = "KnifeSlicer-Slice";
    public const string ANIM_OUT = "KnifeSlicer-Out";
    public const int SLICE_SOUND_CHANNEL = 5;

    public AnimatorHelper? m_animator;
    public BoxCollider? m_bladeCollider;
    public GameObject? m_cakeLevelerMeshGroup;
    public GameObject? m_vipKnifeMeshGroup;
    public float m_oscillationDistance = 1f;
    public float m_oscillationDuration = 2f;

    [NonSerialized] int m_sliceID;
    [NonSerialized] bool m_canSlice = true;
    [NonSerialized] readonly List<Sliceable> m_sliceablesInRange = new();
    [NonSerialized] readonly List<GameObject> m_sliceablesObjectsInRange = new();
    [NonSerialized] bool m_isOscillating;
    [NonSerialized] float m_oscillationTimer;
    [NonSerialized] Vector3 m_oscillationStartLocalPos;
    [NonSerialized] bool m_swayCentreKnown;
    [NonSerialized] Action? m_sliceFinishedAnimCallback;
    [NonSerialized] readonly HashSet<CutTheCakeCollider> m_slices = new();
    [NonSerialized] CutTheCakeCollider? m_dottedLine;
    [NonSerialized] Task m_lastCut = Task.CompletedTask;

    public bool CanSlice => m_canSlice;
    public bool IsOscillating => m_isOscillating;
    public IReadOnlyCollection<CutTheCakeCollider> Slices => m_slices;
    public CutTheCakeCollider? DottedLine => m_dottedLine;
    public IReadOnlyList<Sliceable> SliceablesInRange => m_sliceablesInRange;

    /// <summary>The latest cut (completes when its pieces are made and reported).</summary>
    public Task LastCut => m_lastCut;

    protected override void Awake()
    {
        GameplayEvents.SliceIntoCakeButtonPressedEvent += OnSliceButtonPressed;
        bool vip = Vantoro.GetSubscribed();
        m_vipKnifeMeshGroup?.SetActive(vip);
        m_cakeLevelerMeshGroup?.SetActive(!vip);
    }

    protected override void Start() => RememberSwayCentre();

    protected override void OnDestroy() => GameplayEvents.SliceIntoCakeButtonPressedEvent -= OnSliceButtonPressed;

    void RememberSwayCentre()
    {
        if (m_swayCentreKnown) return;
        m_swayCentreKnown = true;
        m_oscillationStartLocalPos = Transform.LocalPosition;
    }

    public void ResumeHorizontalMovement()
    {
        RememberSwayCentre();
        m_isOscillating = true;
    }

    public void PauseHorizontalMovement() => m_isOscillating = false;

    public void SetDottedLine(CutTheCakeCollider? line) => m_dottedLine = line;

    /// <summary>The cut counter, then counts one more.</summary>
    public int GetNextSliceID() => m_sliceID++;

    protected override void Update()
    {
        if (m_isOscillating) Sway(Time.DeltaTime);
    }

    /// <summary>One frame of the sway along the knife's right axis; the guide shows how well it lines up.</summary>
    public void Sway(float deltaTime)
    {
        m_oscillationTimer += deltaTime;
        float s = KnifeMath.Sway(m_oscillationTimer, m_oscillationDuration);
        Transform.LocalPosition = m_oscillationStartLocalPos + Transform.Right * (m_oscillationDistance * s);
        if (m_dottedLine != null && m_dottedLine.IsAlive) m_dottedLine.SetAlignmentColor(KnifeMath.Alignment(m_oscillationDistance, s));
    }

    void OnSliceButtonPressed(Action? onSliceFinished)
    {
        if (!m_canSlice) return;
        m_canSlice = false;
        m_sliceFinishedAnimCallback = onSliceFinished;
        var sounds = Vevuzari.Audio?.AudioSoundList;
        if (sounds != null) Vantoro.PlayOneShotSFX(sounds.slicingKnife, 1f, SLICE_SOUND_CHANNEL, 1f);
        KnifeScene.Turntable()?.PauseSpinning(true);
        (KnifeScene.CurrentStep() as LevelStepCutTheCake)?.SliceButtonPressed();
        // Without its animation the knife would stay busy for good: finish the press at once instead.
        if (m_animator == null || !m_animator.IsAlive || !m_animator.Play(ANIM_KNIFESLICER_SLICE, OnSliceAnimationFinished))
        {
            Log.Warning("KnifeSlicer: the slicing animation cannot play; no cut is made");
            OnSliceAnimationFinished();
        }
    }

    void OnSliceAnimationFinished()
    {
        m_canSlice = true;
        var callback = m_sliceFinishedAnimCallback;
        m_sliceFinishedAnimCallback = null;
        callback?.Invoke();
        KnifeScene.Turntable()?.PauseSpinning(false);
    }

    /// <summary>Plays the way out and removes the knife when it has finished.</summary>
    public void AnimateOut()
    {
        m_isOscillating = false;
        if (m_animator == null || !m_animator.IsAlive || !m_animator.Play(ANIM_OUT, () => Destroy(GameObject))) Destroy(GameObject);
    }

    /// <summary>Animation event of the slicing clip: the blade has entered the cake.</summary>
    public void AnimEvent_OnKnifeEnteredCake()
    {
        m_sliceablesInRange.Clear();
        m_sliceablesObjectsInRange.Clear();
        foreach (var sliceable in FindObjectsOfType<Sliceable>())
        {
            if (sliceable.GetComponentInParent<KnifeSlicer>() != null) continue;
            m_sliceablesInRange.Add(sliceable);
            m_sliceablesObjectsInRange.Add(sliceable.GameObject);
        }
        m_lastCut = CutAsync();
    }

    /// <summary>The blade's plane: through the blade, spanned by the blade's right axis and the knife's forward axis.</summary>
    public Plane BladePlane()
    {
        var blade = m_bladeCollider != null && m_bladeCollider.IsAlive ? m_bladeCollider.Transform : Transform;
        var normal = Vector3.Normalize(Vector3.Cross(blade.Right, Transform.Forward));
        return new Plane(normal, blade.Position);
    }

    async Task CutAsync()
    {
        try
        {
            if (m_sliceablesInRange.Count == 0 || m_sliceablesObjectsInRange.Count == 0) return;
            await KnifeScene.NextFrame(this);
            var plane = BladePlane();
            m_sliceID++;
            // Taken before the cut: the cut switches the cut pieces off, and the sprinkles riding on them with them.
            var sprinkles = FindObjectsOfType<Sprinkle>();
            // The pieces are worked out on workers until the next frame, which makes them and reports the cut
            // (the frame the cut has always been reported in: the next guide is laid after it).
            var cut = BeginCutThrough(plane, m_sliceablesInRange, m_sliceID);
            await KnifeScene.NextFrame(this);
            while (cut.FinishNext()) { }
            AssignSprinkles(plane, sprinkles, cut.Slices());
            GameplayEvents.SendKnifeSlicerComplete(plane);
            GameplayEvents.SendOnStepProgressChanged(-1f, false);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cutting the cake");
        }
    }

    /// <summary>
    /// Cuts every piece by the plane at once, icing pieces first, then the dough, then the rest; pieces the plane
    /// misses still take their side's suffix, since slices are grouped by name. Returns the slice pieces made.
    /// </summary>
    public static List<CakeSliceSegment> CutThrough(Plane plane, IEnumerable<Sliceable> sliceables, int sliceId)
    {
        var cut = BeginCutThrough(plane, sliceables, sliceId);
        while (cut.FinishNext()) { }
        return cut.Slices();
    }

    /// <summary>
    /// Starts the cut of <see cref="CutThrough"/>: every piece's geometry is worked out on a worker; the pieces are
    /// then made on the main thread by <see cref="PendingCut.FinishNext"/>, one object per call, in the same order.
    /// Every mesh is read in place until its pieces are made.
    /// </summary>
    public static PendingCut BeginCutThrough(Plane plane, IEnumerable<Sliceable> sliceables, int sliceId)
    {
        var suffixes = KnifeMath.SideSuffixes(sliceId);
        var ordered = sliceables
            .Where(s => s != null && s.IsAlive && s.GameObject.ActiveInHierarchy)
            .Where(s => s.GetComponent<TerrainIcing>() == null && s.GetComponent<Sprinkle>() == null)
            .OrderBy(s => CutOrder(s.GameObject))
            .ToList();
        var cuts = new List<(GameObject go, MeshSlicer.PendingSlice pending)>(ordered.Count);
        foreach (var sliceable in ordered)
        {
            var go = sliceable.GameObject;
            if (!go.Name.Contains(KnifeMath.CLONE_MARK, StringComparison.Ordinal)) go.Name += KnifeMath.CLONE_MARK;
            cuts.Add((go, sliceable.BeginSlice(plane, sliceId, suffixes)));
        }
        return new PendingCut(cuts, suffixes);
    }

    /// <summary>A cut through the cake whose pieces are made one object at a time.</summary>
    public sealed class PendingCut
    {
        readonly List<(GameObject go, MeshSlicer.PendingSlice pending)> m_cuts;
        readonly string[] m_suffixes;
        int m_next;

        internal PendingCut(List<(GameObject go, MeshSlicer.PendingSlice pending)> cuts, string[] suffixes)
        {
            m_cuts = cuts;
            m_suffixes = suffixes;
        }

        /// <summary>Makes the pieces of the next object; false once every object is done.</summary>
        public bool FinishNext()
        {
            if (m_next >= m_cuts.Count) return false;
            var (go, pending) = m_cuts[m_next++];
            var outcome = pending.Finish();
            // Pieces the plane misses still take their side's suffix.
            if (outcome.Success && outcome.Missed && go.IsAlive) go.Name += outcome.Positive != null ? m_suffixes[0] : m_suffixes[1];
            return m_next < m_cuts.Count;
        }

        /// <summary>The slice pieces of the cake, once every object is done.</summary>
        public List<CakeSliceSegment> Slices()
        {
            var slices = new List<CakeSliceSegment>();
            foreach (var segment in FindObjectsOfType<CakeSliceSegment>())
                if (segment.GameObject.ActiveInHierarchy) slices.Add(segment);
            return slices;
        }
    }

    static int CutOrder(GameObject go)
    {
        if (CakeSliceSegment.IsInsideIcingLayer(go)) return 0;
        var dough = KnifeScene.Dough();
        if (go.GetComponent<CakeSliceSegment>() != null || dough != null && go.Transform.IsChildOf(dough.Transform)) return 1;
        return 2;
    }

    /// <summary>
    /// Each sprinkle goes to the nearest slice on its side of the plane (the positive side when its signed distance
    /// is above 0), or the nearest of all when none lies on its side; slices without a mesh are skipped.
    /// </summary>
    public static void AssignSprinkles(Plane plane, IEnumerable<Sprinkle> sprinkles, IReadOnlyList<CakeSliceSegment> slices)
    {
        var centres = new List<(CakeSliceSegment slice, Vector3 centre, bool positive)>();
        foreach (var slice in slices)
            if (slice != null && slice.IsAlive && CakeSliceSegment.MeshCentre(slice.Transform) is { } c)
                centres.Add((slice, c, plane.GetDistanceToPoint(c) > 0f));
        if (centres.Count == 0) return;
        foreach (var sprinkle in sprinkles)
        {
            if (sprinkle == null || !sprinkle.IsAlive) continue;
            var p = sprinkle.Transform.Position;
            bool positive = plane.GetDistanceToPoint(p) > 0f;
            CakeSliceSegment? best = null, bestAny = null;
            float bestDistance = float.MaxValue, bestAnyDistance = float.MaxValue;
            foreach (var (slice, centre, side) in centres)
            {
                float d = Vector3.Distance(p, centre);
                if (d < bestAnyDistance) { bestAnyDistance = d; bestAny = slice; }
                if (side == positive && d < bestDistance) { bestDistance = d; best = slice; }
            }
            (best ?? bestAny)?.RegisterSprinkleOnSlice(sprinkle);
        }
    }

    protected void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.IsAlive) return;
        var go = other.GameObject;
        var line = go.GetComponentInParent<CutTheCakeCollider>();
        if (line != null)
        {
            if (!m_canSlice && ReferenceEquals(line, m_dottedLine)) m_slices.Add(line);
            return;
        }
        var sliceable = go.GetComponent<Sliceable>();
        if (sliceable == null || m_sliceablesObjectsInRange.Contains(go)) return;
        var dough = KnifeScene.Dough();
        bool inDough = dough != null && go.Transform.IsChildOf(dough.Transform);
        if (!inDough && !CakeSliceSegment.IsInsideIcingLayer(go)) return;
        m_sliceablesInRange.Add(sliceable);
        m_sliceablesObjectsInRange.Add(go);
    }

    protected void OnTriggerExit(Collider other)
    {
        if (other == null || !other.IsAlive) return;
        var go = other.GameObject;
        int i = m_sliceablesObjectsInRange.IndexOf(go);
        if (i < 0) return;
        m_sliceablesObjectsInRange.RemoveAt(i);
        m_sliceablesInRange.RemoveAll(s => !s.IsAlive || ReferenceEquals(s.GameObject, go));
    }
}
