/*
 * Draws a bake gauge from a list of zones and tells which zone a needle position falls in. Start
 * turns the knob parent to the meter's beginning, picks the perfect zone's width and centre and
 * builds the arcs; after that Update runs RebuildMeter each frame, so a changed zone or colour
 * shows without any notification. RebuildMeter first provides one scene object per zone, then
 * refreshes the cached parts if those objects changed, then writes colours, fills and rotations.
 * Zones, spawned groups and cached parts are matched by index, so their order must agree.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Meta;

/// <summary>
/// The semicircular bake gauge: a main bar and one coloured arc per zone, the perfect zone placed at random when the
/// meter starts. The zone list holds the scored (perfect) zone first and the zone beyond it (over-baked) second.
/// </summary>
public class BakeMeter : Behaviour
{
    public const string CloneName = "MeterZone_Clone";

    public enum ZoneResultType
    {
        Underbaked = 0,
        Perfect = 1,
        Overbaked = 2,
    }

    [Serializable]
    public class MeterZone
    {
        public string name = "";
        public ZoneResultType resultType;
        public Color colour = Color.White;
        /// <summary>Width as a fraction of the meter.</summary>
        public float barSize;
        /// <summary>Centre as a fraction of the meter, 0 at its start.</summary>
        public float barPosition;
    }

    /// <summary>The resolved parts of one segment.</summary>
    public sealed class SegmentCache
    {
        public Transform? root;
        public Transform? pivot;
        public Image? fill;
    }

    /// <summary>
    /// Sweep of the whole meter in degrees. Zone sizes and positions are fractions of it, so a size
    /// of 0.1 on 180 is an arc of 18 degrees.
    /// </summary>
    [SerializeField] float m_meterTotalAngle = 180f;
    /// <summary>
    /// Z rotation of the meter's start. The angle falls from here along the meter, so 90 with a
    /// sweep of 180 ends at -90.
    /// </summary>
    [SerializeField] float m_startAngleOffset = 90f;
    [SerializeField] Image? m_mainBar;
    [SerializeField] RectTransform? m_knobParent;
    [SerializeField] RectTransform? m_needlePivot;
    [SerializeField] GameObject? m_meterZoneGroup;
    [SerializeField] Transform? m_meterZonePivot;
    [SerializeField] Image? m_meterZoneFill;
    [SerializeField] Color m_mainBarColour = Color.White;
    [SerializeField] List<MeterZone> m_meterZones = new();
    /// <summary>
    /// Index 0 is the template group itself and its clones follow. Groups beyond the zone count
    /// stay in the list, switched off, and are used again when zones are added.
    /// </summary>
    [SerializeField] List<GameObject?> m_spawnedGroups = new();
    [SerializeField] float m_minBarSize = 0.1f;
    [SerializeField] float m_maxBarSize = 0.175f;
    [SerializeField] float m_minBarPos = 0.7f;
    [SerializeField] float m_maxBarPos = 0.9f;

    readonly List<SegmentCache> m_viewCache = new();

    public float MeterTotalAngle { get => m_meterTotalAngle; set => m_meterTotalAngle = value; }
    public float StartAngleOffset { get => m_startAngleOffset; set => m_startAngleOffset = value; }
    public Image? MainBar { get => m_mainBar; set => m_mainBar = value; }
    public RectTransform? KnobParent { get => m_knobParent; set => m_knobParent = value; }
    /// <summary>What the needle turns on, below the knob parent: 0 at the meter's start, minus the meter's angle at its end.</summary>
    public RectTransform? NeedlePivot { get => m_needlePivot; set => m_needlePivot = value; }
    public GameObject? MeterZoneGroup { get => m_meterZoneGroup; set => m_meterZoneGroup = value; }
    public Transform? MeterZonePivot { get => m_meterZonePivot; set => m_meterZonePivot = value; }
    public Image? MeterZoneFill { get => m_meterZoneFill; set => m_meterZoneFill = value; }
    public Color MainBarColour { get => m_mainBarColour; set => m_mainBarColour = value; }
    public List<MeterZone> MeterZones => m_meterZones;
    public IReadOnlyList<GameObject?> SpawnedGroups => m_spawnedGroups;
    public IReadOnlyList<SegmentCache> ViewCache => m_viewCache;

    /// <summary>
    /// Only stores the ranges. The zone keeps its place until RandomiseZone runs, so set them
    /// before Start or call that method afterwards.
    /// </summary>
    public void SetPerfectRange(float minSize, float maxSize, float minPos, float maxPos)
    {
        m_minBarSize = minSize;
        m_maxBarSize = maxSize;
        m_minBarPos = minPos;
        m_maxBarPos = maxPos;
    }

    protected override void Start()
    {
        if (m_knobParent != null) m_knobParent.LocalRotation = ZRotation(m_startAngleOffset);
        RandomiseZone();
        RebuildMeter();
    }

    protected override void Update() => RebuildMeter();

    /// <summary>Places the first perfect zone at a random width and centre within the configured ranges.</summary>
    public void RandomiseZone()
    {
        var zone = m_meterZones.FirstOrDefault(z => z.resultType == ZoneResultType.Perfect);
        if (zone == null) return;
        // Nothing is clamped here. With the initial ranges the widest zone at the farthest centre
        // ends at 0.9 + 0.175 / 2 = 0.9875, still on the meter; larger ranges can push an edge
        // past 1.
        zone.barSize = Merivane.Engine.Random.Range(m_minBarSize, m_maxBarSize);
        zone.barPosition = Merivane.Engine.Random.Range(m_minBarPos, m_maxBarPos);
    }

    public void RebuildMeter()
    {
        if (!this || m_meterZoneGroup == null) return;
        bool changed = EnsureSegmentObjects();
        // The cache is not serialised but the group list is, so a restored meter can have its
        // groups, report no change and still have an empty cache. The count comparison catches
        // that.
        if (changed || m_viewCache.Count != m_spawnedGroups.Count) RebuildCache();
        UpdateVisuals();
    }

    bool EnsureSegmentObjects()
    {
        bool changed = false;
        // Starting over from the template puts it at index 0, where RebuildCache expects it.
        if (!m_spawnedGroups.Contains(m_meterZoneGroup))
        {
            m_spawnedGroups.Clear();
            m_spawnedGroups.Add(m_meterZoneGroup);
            changed = true;
        }
        // Drops groups that have been destroyed. Going backwards keeps the indexes still to be
        // visited valid after a removal.
        for (int i = m_spawnedGroups.Count - 1; i >= 0; i--)
        {
            if (m_spawnedGroups[i]) continue;
            m_spawnedGroups.RemoveAt(i);
            changed = true;
        }
        while (m_spawnedGroups.Count < m_meterZones.Count)
        {
            var copy = Instantiate(m_meterZoneGroup!, m_meterZoneGroup!.Transform.Parent, false);
            copy.Name = CloneName;
            m_spawnedGroups.Add(copy);
            changed = true;
        }
        for (int i = 0; i < m_spawnedGroups.Count; i++)
        {
            bool wanted = i < m_meterZones.Count;
            if (m_spawnedGroups[i]!.ActiveSelf != wanted) m_spawnedGroups[i]!.SetActive(wanted);
        }
        return changed;
    }

    void RebuildCache()
    {
        m_viewCache.Clear();
        for (int i = 0; i < m_spawnedGroups.Count; i++)
        {
            var group = m_spawnedGroups[i];
            if (!group) continue;
            var entry = new SegmentCache { root = group!.Transform };
            // The template uses its assigned pivot and fill. A clone must look up its own copies,
            // or its zone would move and colour the template's parts.
            if (i == 0)
            {
                entry.pivot = m_meterZonePivot;
                entry.fill = m_meterZoneFill;
            }
            else
            {
                entry.pivot = FindPivot(group.Transform);
                entry.fill = entry.pivot?.GetComponentInChildren<Image>(true);
            }
            m_viewCache.Add(entry);
        }
    }

    Transform? FindPivot(Transform root)
    {
        string? pivotName = m_meterZonePivot != null ? m_meterZonePivot.Name : null;
        Transform? found = null;
        // A clone's pivot is recognised by the name it shares with the template's pivot. The last
        // child with that name wins, then the first child of any name; a root without children
        // gives null and its segment is not drawn.
        for (int c = 0; c < root.ChildCount; c++)
            if (pivotName != null && root.GetChild(c).Name == pivotName) found = root.GetChild(c);
        if (found == null && root.ChildCount > 0) found = root.GetChild(0);
        return found;
    }

    void UpdateVisuals()
    {
        if (m_mainBar != null) m_mainBar.Color = m_mainBarColour;
        for (int i = 0; i < m_meterZones.Count && i < m_viewCache.Count; i++)
        {
            var view = m_viewCache[i];
            if (view.root == null || view.pivot == null || view.fill == null) continue;
            var zone = m_meterZones[i];
            view.fill.Color = zone.colour;
            // FillAmount is a share of the full circle, not of the meter: 0.1 of a 180 degree
            // meter gives 0.1 * 180 / 360 = 0.05.
            view.fill.FillAmount = zone.barSize * (m_meterTotalAngle / 360f);
            // Turns the arc by half its own width, 9 degrees for a size of 0.1 on 180, so that
            // barPosition marks its centre and not its edge.
            view.pivot.LocalRotation = ZRotation(m_meterTotalAngle * zone.barSize * 0.5f);
            // With an offset of 90 and a sweep of 180, position 0.8 gives 90 - 144 = -54 degrees.
            // Positions outside 0 to 1 are held at the meter's ends.
            float angle = Mathf.Lerp(m_startAngleOffset, m_startAngleOffset - m_meterTotalAngle, Mathf.Clamp01(zone.barPosition));
            view.root.LocalRotation = ZRotation(angle);
            string name = string.IsNullOrEmpty(zone.name) ? string.Format("Segment_{0}", i) : zone.name;
            if (view.root.Name != name) view.root.Name = name;
        }
    }

    /// <summary>
    /// The zone a needle fill angle falls in: none below the perfect zone (under-baked), the perfect zone inside it,
    /// bounds included, and the second zone above it. The pointer angles are not used.
    /// </summary>
    public MeterZone? GetCurrentZoneFromFillAmount(float pointerStartAngle, float pointerEndAngle, float fillAmount)
    {
        if (m_meterZones.Count == 0 || m_meterTotalAngle == 0f) return null;
        // The fill angle counts down from 360 as the needle advances: 216 gives 144 / 180 = 0.8,
        // which is inside a perfect zone centred on 0.8, while 180 gives 1 and lands beyond it.
        float t = MathF.Abs(fillAmount - 360f) / m_meterTotalAngle;
        // Chosen by place in the list, not by resultType, so the perfect zone has to stay first.
        var perfect = m_meterZones[0];
        float half = perfect.barSize * 0.5f;
        if (t < perfect.barPosition - half) return null;
        if (t > perfect.barPosition + half) return m_meterZones.Count > 1 ? m_meterZones[1] : null;
        return perfect;
    }

    static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
