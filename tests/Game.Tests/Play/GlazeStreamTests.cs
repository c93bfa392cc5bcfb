/*
 * Steps the bot's script and the host by hand, one frame at a time, so the stream can be measured
 * after each host step until the bot reports "paid". Geometry faults are gathered in a list and
 * asserted at the end, beside counters proving that the stream was seen both in full flow and
 * hidden afterwards.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using Merivane.PlayBot;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// While the bot pours the glaze of the first level, the stream shows and runs from the jug's spout down to the cake
/// under the aim; once the pour is over it is gone.
/// </summary>
public class GlazeStreamTests
{
    [Fact]
    public void TheStreamRunsFromTheSpoutToTheCakeWhilePouringAndIsHiddenAfter()
    {
        using var run = new BotRun();
        int pouringFrames = 0, framesAfter = 0;
        bool paid = false;
        var problems = new List<string>();
        run.Bot.OnMoment = m => { if (m.Name == "paid") paid = true; };
        var frames = new Merivane.TestSupport.FrameScript(run.Bot.PlayLevel());
        while (!paid && frames.Step())
        {
            // Caps a stuck run. If the script ends without payment, the loop also stops, and the
            // paid assertion below fails.
            Assert.True(frames.Frames <= 200_000, "the bot ran past 200000 frames");
            run.Host.Step();
            var nozzle = GameView.Instance?.Nozzle;
            var stream = nozzle?.m_jugGlazingPour;
            if (stream == null) continue;
            var pour = stream.GetComponent<GlazingPour>()!;
            var renderer = stream.GetComponent<MeshRenderer>()!;
            bool shown = stream.ActiveInHierarchy && renderer.Enabled;
            if (!shown)
            {
                // Hidden frames count only after one full-flow frame, so the time before the first
                // pour proves nothing.
                if (pouringFrames > 0) framesAfter++;
                continue;
            }
            if (GameView.Stage != StageType.GLAZING) problems.Add("the stream shows in the " + GameView.Stage + " step");
            // In full flow: the pour clip has run the stream all the way down.
            if (!shown || pour.m_length!.LocalScale.Y < 0.99f) continue;
            pouringFrames++;
            // The ends lie half a scaled length either side of the centre: a Y scale of 10 puts
            // them 5 units away along the stream's up axis.
            var axis = stream.Transform.Up * stream.Transform.LossyScale.Y;
            var top = stream.Transform.Position + axis * 0.5f;
            var bottom = stream.Transform.Position - axis * 0.5f;
            var spout = pour.m_spout!.Position;
            var aim = nozzle!.m_reticule!.Transform.Position;
            // Two percent of the fall, so a 50-unit drop allows an error of 1 unit.
            float tolerance = 0.02f * Vector3.Distance(spout, pour.Landing);
            if (Vector3.Distance(top, spout) > tolerance) problems.Add($"top {top} is not at the spout {spout}");
            // Height is left out here because the next check compares it with the landing point.
            if (Vector2.Distance(new(bottom.X, bottom.Z), new(aim.X, aim.Z)) > tolerance) problems.Add($"bottom {bottom} is not over the aim {aim}");
            if (MathF.Abs(bottom.Y - pour.Landing.Y) > tolerance || bottom.Y >= spout.Y) problems.Add($"bottom {bottom} is not on the cake at {pour.Landing}");
        }
        Assert.True(paid, "the level was not finished");
        Assert.True(pouringFrames > 10, "the stream never ran in full while pouring");
        Assert.True(framesAfter > 0, "the stream never went once a pour was over");
        var last = GameView.Instance?.Nozzle?.m_jugGlazingPour;
        Assert.False(last != null && last.ActiveInHierarchy && last.GetComponent<MeshRenderer>()!.Enabled, "the stream still shows when the level is paid");
        // Faults can recur frame after frame, so duplicates are dropped and ten are shown.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(10)));
    }
}
