/*
 * Plays a level that is already under way through to the next level's start screen, adding the
 * free bake's own handling to the bot. PlayEnteredLevel loops over the level's steps, sending each
 * to PlayStep or, in a free bake, to the dough or decoration routines, until the stage reads END.
 * FinishFreeBake or FinishLevel then handles the ending. The routines are coroutines that share
 * m_record, m_chosen and m_asked, so the record must exist before any step runs, and every wait
 * leaves the game free to advance.
 */
using System.Collections;
using System.Numerics;
using Merivane.Game.Level;
using Merivane.Game.UI;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>
    /// Plays a level that was entered without the serve button (as the phone enters the free bake) from its first
    /// step to the start screen of the next level.
    /// </summary>
    public IEnumerator PlayEnteredLevel()
    {
        // The step routines append to this record, and the balance is read before the level can
        // pay anything.
        m_record = new LevelRecord { CoinsBefore = Balance() };
        yield return Wait(() => GameView.Stage == StageType.DOUGH || GameView.TopScreen() is GameScreen, "the level to start");
        m_record.Level = GameView.Levels!.CurrentLevel!.LevelName;
        bool freeBake = GameView.Levels.CurrentLevel.IsFreeBake();
        // A step can remain the current one for a while after it has been played; remembering it
        // stops the loop from playing it twice.
        var played = new HashSet<LevelStep>();
        while (true)
        {
            // Continues on either the end of the level or a step that is both unplayed and already
            // playing, so the gap between two steps is waited out.
            yield return Wait(() => GameView.Stage == StageType.END || (GameView.Step is { } s && !played.Contains(s) && StepPlaying(s)), "the next step");
            if (GameView.Stage == StageType.END) break;
            var step = GameView.Step!;
            played.Add(step);
            if (!freeBake)
            {
                yield return PlayStep(step);
                continue;
            }
            switch (step.StepType)
            {
                // A free bake asks for its dough in a picker before the baking pop-up opens.
                case StageType.DOUGH:
                    // Either pop-up may come first. If only the baking one is open,
                    // ChooseInPickersWhileOpen finds no picker and returns after a few frames, and
                    // PlayDough goes on from there.
                    yield return Wait(() => Picker() != null || GameView.Open<PopUpBaking>() != null, "the dough picker");
                    yield return ChooseInPickersWhileOpen();
                    yield return PlayDough();
                    break;
                // A free bake's pickers offer done at once: the player decorates the whole cake, then presses it.
                case StageType.GLAZING:
                case StageType.ICING:
                case StageType.SPRINKLES:
                case StageType.TOPPINGS:
                    yield return PlayFreeDecoration(step.StepType);
                    break;
                default:
                    yield return PlayStep(step);
                    break;
            }
        }
        if (freeBake) yield return FinishFreeBake();
        else yield return FinishLevel();
        // Reached only after the ending has run to its last wait, so a level abandoned halfway is
        // not added here.
        Played.Add(m_record);
    }

    /// <summary>
    /// The end of a free bake: no stars are drawn, the level-complete screen pays the shop's amount, the cake goes to
    /// a shelf and the next level's start screen comes.
    /// </summary>
    IEnumerator FinishFreeBake()
    {
        var judge = GameView.Instance!.JudgingSystemManager;
        m_record.Stars = judge?.NumStars() ?? 0;
        // PlayedState has to be read while the game screen is still on top, because the
        // level-complete screen replaces it. No yield separates this wait from the check below, so
        // the cast there holds.
        yield return Wait(() => GameView.TopScreen() is GameScreen g && g.StarFeedback?.PlayedState != null, "the end sequence");
        Check(((GameScreen)GameView.TopScreen()!).StarFeedback!.PlayedState == Merivane.Game.Level.LevelCompleteUI.NO_STARS, "a free bake drew stars");
        yield return Wait(() => GameView.TopScreen() is Merivane.Game.EndLevel.LevelCompleteScreen, "the level-complete screen");
        var complete = (Merivane.Game.EndLevel.LevelCompleteScreen)GameView.TopScreen()!;
        var qte = complete.EarningsQTE!;
        yield return Wait(() => GameView.Offered(qte.DeclineButton), "the collect button", detail: () => GameView.WhyNotOffered(qte.DeclineButton));
        yield return Moment("level-complete");
        // Taken before the collect tap, since the payment may land at any moment after it.
        long before = Balance();
        yield return TapWhenOffered(() => qte.DeclineButton, "the collect button");
        // Looked for once, straight after the tap. When the pop-up is open it must be declined too
        // before the payment is waited for.
        if (GameView.Open<Merivane.Game.EndLevel.PopUpQTELastChance>() is { } lastChance)
            yield return TapWhenOffered(() => GameView.ButtonWiredTo(lastChance, nameof(Merivane.Game.EndLevel.PopUpQTELastChance.OnDeclineBonusPressed)), "the last chance's no thanks");
        yield return Wait(() => complete.MoneyAwarded, "the payment");
        m_record.Earned = complete.TotalEarnings;
        Check(complete.TotalEarnings > 0, "the free bake paid nothing");
        // The balance must rise by exactly the total shown: 100 coins and earnings of 40 must give
        // 140.
        Check(Balance() == before + complete.TotalEarnings, $"the balance went from {before} to {Balance()}, not by the {complete.TotalEarnings} paid");
        yield return Moment("paid");
        // The start screen counts as the next level's only when the current level's name differs
        // from this one, so consecutive levels need distinct names.
        string level = m_record.Level;
        // As after a customer level, the start screen may present an upgrade first.
        yield return WaitOnStartScreen(() => ReadyStartScreen() != null && GameView.Levels?.CurrentLevel?.LevelName != level, "the next level's start screen");
        m_record.CoinsAfter = Balance();
        yield return Moment("next-start-screen");
    }

    /// <summary>Half the width of the band a free bake's decorations go on with <see cref="BotOptions.FreeBakeBand"/>, world units.</summary>
    const float FreeBakeBandHalfWidth = 3.5f;

    /// <summary>
    /// Decorates one free bake stage: choose, steer the tool over the whole path, check the result,
    /// then press done. Unlike PlayPour and PlayShake it gives SteerThrough no done test, because
    /// the done button is offered from the start and would cut the path short. Nothing is asked for
    /// in a free bake, so the step record's asked name is null.
    /// </summary>
    IEnumerator PlayFreeDecoration(StageType stage)
    {
        yield return Wait(() => Picker() is { } p && p.Buttons.Count > 0, "the " + stage + " picker");
        var picker = Picker()!;
        m_chosen = m_asked = null;
        yield return Choose(picker);
        var instance = GameView.Instance!;
        var nozzle = instance.Nozzle!;
        yield return Wait(() => nozzle.CanUpdate && nozzle.GetCanPipe() && nozzle.GameObject.ActiveInHierarchy, "the tool over the cake in " + stage);
        var dough = instance.TerrainDough!;
        // A template that leaves the band bare is covered whole.
        List<Vector2> Path(float half, float spacing, Func<Vector2, bool> keep)
        {
            // p.Y is the world z coordinate here, so the band is a strip along x, 7 units wide and
            // centred on z = 0.
            var band = m_options.FreeBakeBand ? Serpentine(half, spacing, p => MathF.Abs(p.Y) <= FreeBakeBandHalfWidth && keep(p)) : null;
            // Needs at least five points in the band; with four or fewer, or with the option off,
            // the full path is used.
            return band is { Count: > 4 } ? band : Serpentine(half, spacing, keep);
        }
        bool shaker = stage is StageType.SPRINKLES or StageType.TOPPINGS;
        if (shaker)
        {
            var sprinkles = instance.SprinkleController!;
            // Spawned still holds pieces from earlier stages, so this count marks where the new
            // ones begin.
            int before = sprinkles.Spawned.Count;
            yield return SteerThrough(nozzle, Path(10f, 4f, p => dough.IsInsideTemplate(new Vector3(p.X, 0f, p.Y))));
            yield return Wait(() => sprinkles.Spawned.All(s => !s || s.Landed), "the pieces to land");
            // Pieces already destroyed are dropped here, so they count neither as spawned nor as
            // missing the cake.
            var pieces = sprinkles.Spawned.Skip(before).Where(s => s).ToList();
            Check(pieces.Count > 0, "the shaker spawned nothing in " + stage);
            int onCake = pieces.Count(RestsOnCake);
            // Up to a tenth may miss: of 50 pieces, 45 must rest on the cake.
            Check(onCake >= pieces.Count * 0.9f, $"only {onCake} of {pieces.Count} pieces rest on the cake in {stage}");
            m_record.Steps.Add(new StepRecord(stage, m_chosen?.m_name, null, $"{pieces.Count} pieces, {onCake} on the cake"));
        }
        else
        {
            var icing = instance.IcingDeformerManager;
            bool Allowed(Vector2 p) => icing == null || icing.IsInsideTemplate(new Vector3(p.X, 0f, p.Y));
            // A point must lie inside the dough's template and, when there is an icing manager,
            // inside its template as well.
            var path = Path(12.5f, PipeSpacing, p => dough.IsInsideTemplate(new Vector3(p.X, 0f, p.Y)) && Allowed(p));
            Check(path.Count > 4, "the " + stage + " template leaves nowhere to pour over the cake");
            yield return SteerThrough(nozzle, path);
            var layers = dough.GetIcings();
            Check(layers.Count > 0, "no " + stage + " layer was made");
            // Measures the last layer in the list at the path's own points, not over the whole
            // cake, so a band-only pour can still pass. With 50 points, 30 must stand above the
            // layer's base.
            float covered = Coverage(layers[^1], path);
            Check(covered >= MinCoverage, $"the {stage} covers only {covered:P0} of where it was poured");
            m_record.Steps.Add(new StepRecord(stage, m_chosen?.m_name, null, $"covered {covered:P0}"));
        }
        yield return Moment(stage.ToString().ToLowerInvariant() + "-done");
        yield return TapWhenOffered(() => DoneButton(picker), "the done button");
        // The stage must change before returning, or the caller would look for the next step while
        // this one is still closing.
        yield return Wait(() => GameView.Stage != stage, "the " + stage + " stage to end");
    }
}
