using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.TestSupport;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>Spacing of the piping path's rows, world units.</summary>
    const float PipeSpacing = 3f;

    IEnumerator PlayDough()
    {
        yield return Wait(() => GameView.Open<PopUpBaking>() != null, "the baking pop-up");
        yield return ChooseInPickersWhileOpen();
        yield return Wait(() => GameView.Instance?.Nozzle is { CanUpdate: true, Mode: MoveNozzle.NozzleMode.DOUGH } n && n.GetCanPipe() || ControlFTUE.IsShowing(), "the nozzle over the tray");
        yield return DismissGuide("dough");
        var instance = GameView.Instance!;
        var nozzle = instance.Nozzle!;
        var dough = instance.TerrainDough!;
        yield return Wait(() => nozzle.CanUpdate && nozzle.GetCanPipe(), "the nozzle to take input");
        yield return Moment("dough-ready");

        // Careful: over the template's shape only. Careless: over the whole tray, the bad band beside the shape too.
        bool InShape(Vector2 p) => Inside3(dough, p, 1.2f);
        bool InTray(Vector2 p) => p.Length() < 13.6f;
        var path = Serpentine(13.5f, PipeSpacing, m_options.Careless ? InTray : InShape);
        Check(path.Count > 4, "the template leaves nowhere to pipe");
        var popup = GameView.Open<PopUpBaking>()!;
        yield return SteerThrough(nozzle, path, done: () => GameView.Offered(popup.BakeButton?.ContinueButton));

        // The dough lies where it was piped: raised all along the path inside the shape, not in one heap.
        var piped = path.Where(InShape).ToList();
        int raised = piped.Count(p => dough.DoughHeightAtUV(dough.UVFromWorldSpace(new Vector3(p.X, 0f, p.Y))) > 0.2f);
        Check(raised >= piped.Count * 0.9f, $"dough lies under only {raised} of the {piped.Count} piped points of the shape");
        var spread = piped.Select(p => p.X).DefaultIfEmpty().Max() - piped.Select(p => p.X).DefaultIfEmpty().Min();
        Check(spread > 10f, "the piped path spans only " + spread + " units");
        yield return Moment("dough-piped");

        yield return TapWhenOffered(() => popup.BakeButton?.ContinueButton, "the bake button");
        yield return Bake(popup);
        yield return Wait(() => GameView.Stage != StageType.DOUGH, "the dough stage to end", m_options.MaxWaitFrames * 2);
        m_record.Steps.Add(new StepRecord(StageType.DOUGH, null, null, "baked " + m_record.BakeResult));
    }

    /// <summary>Whether a point and its neighbours at <paramref name="margin"/> lie inside the dough's template.</summary>
    static bool Inside3(TerrainDough dough, Vector2 p, float margin)
    {
        foreach (var d in new[] { Vector2.Zero, new(margin, 0f), new(-margin, 0f), new(0f, margin), new(0f, -margin) })
            if (!dough.IsInsideTemplate(new Vector3(p.X + d.X, 0f, p.Y + d.Y))) return false;
        return true;
    }

    /// <summary>Holds the finger while the needle sweeps and lets go once it points into the perfect zone's middle.</summary>
    IEnumerator Bake(PopUpBaking popup)
    {
        var gauge = popup.BakeGuage!;
        yield return Wait(() => gauge.Showing && !gauge.BakeComplete && gauge.m_bakeMeter != null, "the bake gauge at the oven", m_options.MaxWaitFrames);
        var meter = gauge.m_bakeMeter!;
        yield return Moment("oven");
        var perfect = meter.MeterZones.First(z => z.resultType == BakeMeter.ZoneResultType.Perfect);
        yield return Player.Press(FreePoint(ScreenPoints.ScreenSize * new Vector2(0.5f, 0.3f)));
        // Let go with the needle well inside the green arc: the release is seen a frame later.
        yield return Player.HoldUntil(() => gauge.BakeComplete || InMiddleOf(meter, perfect), 2000, "the needle to reach the perfect zone");
        var underNeedle = BakeMeterView.ZoneUnderNeedle(meter);
        yield return Player.Release();
        yield return Wait(() => gauge.BakeComplete, "the gauge to take the release");
        var drawn = BakeMeterView.ZoneUnderNeedle(meter);
        var shownResult = drawn?.resultType ?? BakeMeter.ZoneResultType.Underbaked;
        Check(gauge.Result == shownResult, $"the gauge reported {gauge.Result} with the needle over {shownResult}");
        Check(m_options.Careless || gauge.Result == BakeMeter.ZoneResultType.Perfect, "released in the perfect zone's middle, the bake came out " + gauge.Result + " (under the needle before release: " + underNeedle?.resultType + ")");
        m_record.BakeResult = gauge.Result?.ToString();
        yield return Moment("bake-result");
    }

    /// <summary>Whether the needle points into the middle half of a zone's drawn arc.</summary>
    static bool InMiddleOf(BakeMeter meter, BakeMeter.MeterZone zone)
    {
        int i = meter.MeterZones.IndexOf(zone);
        if (i < 0 || i >= meter.ViewCache.Count || meter.ViewCache[i].fill is not { } fill) return false;
        var (start, sweep, clockwise) = BakeMeterView.Arc(fill);
        var needle = BakeMeterView.NeedleDirection(meter);
        float angle = MathF.Atan2(needle.Y, needle.X);
        float along = (clockwise ? start - angle : angle - start) % MathF.Tau;
        if (along < 0f) along += MathF.Tau;
        return along > sweep * 0.3f && along < sweep * 0.7f;
    }

    /// <summary>The first-time guide: wait for its continue button to wake and tap it (the tool ignores the finger meanwhile).</summary>
    IEnumerator DismissGuide(string which)
    {
        if (!ControlFTUE.IsShowing()) yield break;
        var guide = EngineObject.FindObjectsOfType<ControlFTUE>().FirstOrDefault(g => g && g.IsConfigured);
        if (guide == null) yield break;
        yield return Moment("guide-" + which);
        yield return TapWhenOffered(() => guide.m_button, "the guide's continue");
        yield return Wait(() => !ControlFTUE.IsShowing(), "the guide to close");
    }
}
