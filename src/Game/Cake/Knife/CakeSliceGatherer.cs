using Merivane.Engine;
using Merivane.Engine.Slicing;
using Merivane.Game.Level;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Cake.Knife;

/// <summary>
/// Sits on the dough and, after each cut through the cake, gathers the pieces into slices (each slice of dough
/// takes its icing pieces with it) and moves every new piece away from the turntable's centre.
/// </summary>
public class CakeSliceGatherer : Behaviour
{
    /// <summary>The dough surface's name; pieces without it are icing.</summary>
    public const string DOUGH_SURFACE_NAME = "PlaneMesh";

    [NonSerialized] readonly List<Sliceable> m_cakeSliceSegments = new();
    [NonSerialized] Task m_lastGathering = Task.CompletedTask;

    /// <summary>Pieces already moved; a later cut never moves them again.</summary>
    public IReadOnlyList<Sliceable> HandledPieces => m_cakeSliceSegments;

    public Task LastGathering => m_lastGathering;

    /// <summary>The gatherer of the dough, added when it has none.</summary>
    public static CakeSliceGatherer On(GameObject dough) => dough.GetComponent<CakeSliceGatherer>() ?? dough.AddComponent<CakeSliceGatherer>();

    protected override void Awake() => GameplayEvents.KnifeSlicerComplete += OnKnifeSlicerComplete;

    protected override void OnDestroy() => GameplayEvents.KnifeSlicerComplete -= OnKnifeSlicerComplete;

    void OnKnifeSlicerComplete(Plane plane) => m_lastGathering = HandleSliceComplete();

    public async Task HandleSliceComplete()
    {
        try
        {
            var pieces = GetComponentsInChildren<Sliceable>(true).Where(s => s.GameObject.ActiveSelf).ToList();
            foreach (var group in pieces.GroupBy(p => KnifeMath.SliceGroupKey(p.GameObject.Name)))
            {
                if (group.Key == null) continue;
                var slice = group.FirstOrDefault(p => p.GetComponent<CakeSliceSegment>() != null);
                if (slice == null) continue;
                foreach (var piece in group)
                {
                    var go = piece.GameObject;
                    if (go.Name.Contains(DOUGH_SURFACE_NAME, StringComparison.Ordinal) || !CakeSliceSegment.IsInsideIcingLayer(go)) continue;
                    if (go.GetComponent<SliceIcingPiece>() == null) go.AddComponent<SliceIcingPiece>();
                    if (go.Transform.Parent != slice.Transform) go.Transform.SetParent(slice.Transform, true);
                }
            }

            var centre = KnifeScene.SliceCentre();
            var moves = new List<Task>();
            foreach (var piece in pieces)
            {
                if (m_cakeSliceSegments.Contains(piece)) continue;
                m_cakeSliceSegments.Add(piece);
                moves.Add(CakeSliceSegment.MoveSliceAwayFromCentre(piece.Transform, centre));
            }
            await Task.WhenAll(moves);
            GameplayEvents.SendSlicesMoved();
        }
        catch (Exception e)
        {
            Log.Exception(e, "gathering the slices");
        }
    }
}
