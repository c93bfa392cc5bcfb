/*
 * Plays the two knife stages, levelling the cake and cutting it, and checks on the way that the
 * picture agrees with the input. PlayKnife projects the saw's travel onto the screen and drags
 * along it until the stage changes; PlayCut times its presses by the guide's alignment and then
 * inspects the slices and what they carry. Both are coroutines that begin when their stage's
 * objects are ready and end by adding a step to m_record. The small helpers at the end look up the
 * knife and done button afresh and measure how low a mesh reaches.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.UI;
using Merivane.TestSupport;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>Level the cake: drag the saw along its travel, stroke after stroke, until the step ends itself.</summary>
    IEnumerator PlayKnife()
    {
        // Three ways out: the knife is ready with its cubes cut and its pop-up open, a control
        // guide is showing, or the stage is no longer KNIFE. The last two keep the bot from
        // waiting for a state that will not come.
        yield return Wait(() => GameView.Step is LevelStepKnife { CakeLeveler: not null, CubeSlicer: not null } k && !k.CubeSlicer!.IsSlicing()
            && GameView.Open<PopUpLevelTheCake>() != null || ControlFTUE.IsShowing() || GameView.Stage != StageType.KNIFE, "the levelling knife and its cubes");
        yield return DismissGuide("knife");
        // The stage can be over by now, and the cast below would fail on another step.
        if (GameView.Stage != StageType.KNIFE) yield break;
        var step = (LevelStepKnife)GameView.Step!;
        // Needed again because a showing guide ends the first wait without looking at the slicer;
        // cubes counted during slicing would give a wrong number.
        yield return Wait(() => !step.CubeSlicer!.IsSlicing(), "the cubes to be cut");
        var knife = step.CakeLeveler!;
        int cubes = CakeCube.Instances.Count(c => c && c.GameObject.ActiveInHierarchy);
        yield return Moment("knife-ready");

        int strokes = 0;
        // The stage alone ends the loop, as the step finishes itself once it is satisfied.
        while (GameView.Stage == StageType.KNIFE)
        {
            if (++strokes > 30) Fail("the cake was not levelled in 30 strokes; cubes left " + CakeCube.Instances.Count(c => c && c.GameObject.ActiveInHierarchy));
            // Where the saw goes next, seen on screen: its travel runs back along its forward axis.
            var at = ScreenPoints.Project(knife.Transform.Position);
            // A second point 20 world units back along the forward axis; the line between the two
            // projections is the drag direction on screen, whatever the camera's angle.
            var ahead = ScreenPoints.Project(knife.Transform.Position - knife.Transform.Forward * 20f);
            Check(at != null && ahead != null, "the knife is not in front of the camera");
            var direction = Vector2.Normalize(ahead!.Value - at!.Value);
            var size = ScreenPoints.ScreenSize;
            // The drag covers 45% of the screen's height and is centred: at a height of 1000
            // pixels it is 450 long and starts 225 before the middle, unless FreePoint picks
            // another spot.
            float length = 0.45f * size.Y;
            var start = FreePoint(size * 0.5f - direction * length * 0.5f);
            // Position and distance are taken before the press, so the whole stroke is measured.
            var knifeBefore = at.Value;
            float distanceBefore = knife.Distance;
            yield return Player.Press(start);
            // Forty small moves make a steady drag instead of a jump, and the loop stops early if
            // the stage ends under the finger.
            for (int i = 1; i <= 40 && GameView.Stage == StageType.KNIFE; i++)
                yield return Player.MoveTo(start + direction * length * i / 40f);
            yield return Player.Hold(6);
            // The last stroke can end the stage and take the knife with it, leaving nothing to
            // measure.
            if (GameView.Stage == StageType.KNIFE && knife)
            {
                // The dot product with the unit direction is the distance in pixels moved along
                // the drag: a shift of (3, 4) along (0.6, 0.8) gives 5 and passes the limit of 2,
                // while a sideways shift gives 0 and fails. Within 1 of MIN_POS the saw has no
                // travel left, so it is not checked.
                var knifeAfter = ScreenPoints.Project(knife.Transform.Position)!.Value;
                // The saw moves the way the finger did, until the end of its travel.
                if (knife.Distance > CakeLeveler.MIN_POS + 1f)
                    Check(Vector2.Dot(knifeAfter - knifeBefore, direction) > 2f, $"a drag along {direction} moved the knife on screen from {knifeBefore} to {knifeAfter} (distance {distanceBefore} -> {knife.Distance})");
                if (strokes == 1) yield return Moment("knife-levelling");
            }
            // Outside the stage check, so the finger is lifted even when the stroke ended the
            // stage.
            yield return Player.Release();
            yield return Frames(10);
        }
        // The levelled cubes are gone: none left shown.
        Check(!CakeCube.Instances.Any(c => c && c.GameObject.ActiveInHierarchy), "cake cubes are left after levelling");
        m_record.Steps.Add(new StepRecord(StageType.KNIFE, null, null, $"{cubes} cubes, {strokes} strokes"));
    }

    /// <summary>Cut the cake: press slice when the swaying knife lines up with the guide, then done.</summary>
    IEnumerator PlayCut()
    {
        // The step is cast right after this wait, so the open pop-up is taken as the sign that the
        // cutting step is current.
        yield return Wait(() => GameView.Open<PopUpCutTheCake>() != null, "the cut-the-cake pop-up");
        var popup = GameView.Open<PopUpCutTheCake>()!;
        var step = (LevelStepCutTheCake)GameView.Step!;
        yield return Moment("cut-ready");
        // What lies on the cake (sprinkles, toppings) stays on its slices: still shown, each on a slice.
        int piecesOnTheCake = EngineObject.FindObjectsOfType<Sprinkle>().Count(s => s && s.GameObject.ActiveInHierarchy);
        int presses = 0;
        // The done button becoming active is the game's own sign that the cutting is over, so the
        // bot does not need to know how many cuts there are.
        while (!(popup.DoneButton?.ActiveInHierarchy ?? false))
        {
            if (++presses > 12) Fail("the cake was not cut after 12 slice presses");
            // Waits for either the next chance to slice or the end of the cutting; the line after
            // it tells which one came.
            yield return Wait(() => (popup.DoneButton?.ActiveInHierarchy ?? false) || (GameView.Offered(popup.SliceButton) && KnifeOf(step) is { CanSlice: true, IsOscillating: true, DottedLine: not null }),
                "the slice button and the knife over a guide");
            if (popup.DoneButton?.ActiveInHierarchy ?? false) break;
            // Looked up again on each round, so a knife from an earlier cut is not relied on.
            var knife = KnifeOf(step)!;
            // Careful: press with the knife over the guide (the guide turns green). Careless: press as it swings off it.
            yield return Wait(() => knife.DottedLine is { } g && (m_options.Careless ? g.Alignment < 0.2f : g.Alignment > 0.95f), "the knife to line up with the guide");
            yield return TapWhenOffered(() => popup.SliceButton, "the slice button");
            // The two negations cancel out: the wait ends when the last cut is completed and the
            // knife can slice again.
            yield return Wait(() => knife.CanSlice && !knife.LastCut.IsCompleted == false, "the cut to finish");
            if (presses == 1) yield return Moment("cut-first");
        }
        // The loop ended on the button's object being active; it must also be ready to take a
        // press.
        yield return Wait(() => GameView.Offered(DoneOf(popup)), "the cut's done button");
        var slices = EngineObject.FindObjectsOfType<CakeSliceSegment>().Where(s => s && s.GameObject.ActiveInHierarchy).ToList();
        Check(slices.Count >= 2, "the cake shows " + slices.Count + " slices");
        // Slices without a mesh centre are left out here and in the counts below.
        var centres = slices.Select(s => CakeSliceSegment.MeshCentre(s.Transform)).Where(c => c != null).Select(c => c!.Value).ToList();
        // Only the distance across the plate matters, so height is dropped: a centre at x 1.2, z
        // 1.2 is about 1.7 from the middle and counts as moved.
        int apart = centres.Count(c => new Vector2(c.X, c.Z).Length() > 1.5f);
        // One slice may stay put: with 6 slices, 5 moved apart pass and 4 fail.
        Check(apart >= centres.Count - 1, $"only {apart} of {centres.Count} slices moved away from the middle");
        var shown = EngineObject.FindObjectsOfType<Sprinkle>().Where(s => s && s.GameObject.ActiveInHierarchy).ToList();
        Check(shown.Count == piecesOnTheCake, $"{piecesOnTheCake} pieces lay on the cake before the cut, {shown.Count} show after it");
        // The equal count above does not show where the pieces are, so each must also sit under
        // one of the slices found.
        Check(shown.All(s => s.GetComponentInParent<CakeSliceSegment>() is { } slice && slices.Contains(slice)), "a piece on the cake did not go with a slice");
        // Nothing a slice carries shows below the plate it stands on (a cut glaze or icing face runs down only to the cake).
        if (GameView.Instance?.DoughController?.LazySusan is { } plate)
            foreach (var piece in slices.SelectMany(s => s.GetComponentsInChildren<Merivane.Engine.Rendering.MeshFilter>()))
                if (LowestFace(piece) is { } low)
                    Check(low >= plate.Transform.Position.Y - 0.05f, $"{piece.GameObject.Name} reaches down to {low:0.00}, below the plate's top at {plate.Transform.Position.Y:0.00}");
        yield return Moment("cut");
        m_record.Steps.Add(new StepRecord(StageType.CUT_THE_CAKE, null, null, $"{slices.Count} slices, {presses} presses"));
        yield return TapWhenOffered(() => DoneOf(popup), "the cut's done button");
        yield return Wait(() => GameView.Stage != StageType.CUT_THE_CAKE, "the cut stage to end");
    }

    /// <summary>The lowest world height of a shown mesh's faces (none when it shows nothing).</summary>
    static float? LowestFace(Merivane.Engine.Rendering.MeshFilter filter)
    {
        var mesh = filter.SharedMesh;
        // A hidden or empty mesh has no lowest point, and null lets the caller skip it.
        if (mesh == null || !filter.GameObject.ActiveInHierarchy || mesh.TriangleCount == 0) return null;
        var world = filter.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        // Starts at infinity so that the first vertex always replaces it.
        float low = float.PositiveInfinity;
        // Goes through the triangle indices, so a vertex no face uses cannot lower the result.
        // Heights are compared after the transform to world space, which accounts for a slice's
        // tilt and scale.
        foreach (int t in mesh.Triangles) low = MathF.Min(low, Vector3.Transform(vertices[t], world).Y);
        return low;
    }

    static Merivane.Engine.UI.Button? DoneOf(PopUpCutTheCake popup) => popup.DoneButton?.GetComponentInChildren<Merivane.Engine.UI.Button>();

    /// <summary>
    /// Null while no knife is active, which PlayCut's pattern treats as not ready yet.
    /// </summary>
    static KnifeSlicer? KnifeOf(LevelStepCutTheCake step) =>
        EngineObject.FindObjectsOfType<KnifeSlicer>().FirstOrDefault(k => k && k.GameObject.ActiveInHierarchy);
}
