/*
 * Lets parts of the game signal each other without holding references: a raiser calls a Send
 * method, and the matching event runs its handlers synchronously, so they have finished when Send
 * returns. The Send methods exist because C# allows an event to be invoked only from inside its
 * declaring class. An event without subscribers is null, and its raise does nothing. The lists
 * hold strong references, so a subscriber has to remove itself, as JudgingSystemManager does in
 * UnsubscribeEvents, or it stays reachable and keeps being called until the reset. Arguments pass
 * through unchanged except for step progress, which can be looked up from the current level.
 */
using System.Reflection;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Meta;

namespace Merivane.Game.Level;

/// <summary>
/// The game's static event hub. A raise calls the handlers subscribed when it began, in subscription order; a handler
/// that subscribes or unsubscribes during a raise changes only later raises. Nothing is caught: a throwing handler
/// ends the raise and the exception reaches the raiser.
/// </summary>
/// <remarks>
/// Every event is a multicast delegate field: adding and removing replace the field's immutable list by
/// compare-and-swap, removal takes the last equal handler, and a raise invokes the list it read.
/// </remarks>
public static class GameplayEvents
{
    // The handler lists live for the process; a fresh world starts with none.
    static GameplayEvents() => StaticReset.Register(() =>
    {
        // A field-like event is stored in a private static delegate field, so this search finds
        // newly added events without a list to maintain. A private static delegate field that is
        // not an event would be cleared too. Subscribers are not told: a flag they keep
        // themselves, such as JudgingSystemManager.IsSubscribed, stays as it was.
        foreach (var field in typeof(GameplayEvents).GetFields(BindingFlags.Static | BindingFlags.NonPublic))
            if (typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
    });

    /// <summary>
    /// A distinct type from Action, although the signature is the same: a method or lambda can be
    /// subscribed directly, but a variable already typed as Action does not convert implicitly.
    /// </summary>
    public delegate void BasicDelegate();
    public delegate void IntDelegate(int value);
    public delegate void BoolDelegate(bool value);
    public delegate void FloatDelegate(float value);
    public delegate void ActionDelegate(Action? callback);
    public delegate void StageDelegate(StageType stageType);
    public delegate void TransitionPointDelegate(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point);
    public delegate void FTUEStateDelegate(ControlFTUE.FTUEState state);
    public delegate void IcingConfigDelegate(IcingConfig config, bool userChanged);
    /// <summary>
    /// The flag comes first here, while the icing and glazing delegates put it last.
    /// </summary>
    public delegate void BoolStringDelegate(bool userChanged, string clientID);
    public delegate void GlazingConfigDelegate(GlazingConfig config, bool userChanged);

    public static event BasicDelegate? StartBaking;
    /// <summary>
    /// The field is read once for both the null check and the call, so a handler removed in between
    /// cannot cause a null call, though it may still run this time.
    /// </summary>
    public static void SendStartBakingEvent() => StartBaking?.Invoke();

    public static event BasicDelegate? EndBaking;
    public static void SendEndBakingEvent() => EndBaking?.Invoke();

    public static event BasicDelegate? TrayHasMovedAway;
    public static void SendTrayHasMovedAwayEvent() => TrayHasMovedAway?.Invoke();

    public static event BasicDelegate? StartBakingCameraTransitioned;
    public static void SendStartBakingCameraTransitionedEvent() => StartBakingCameraTransitioned?.Invoke();

    public static event BasicDelegate? StartEndSequence;
    public static void SendStartEndSequenceEvent() => StartEndSequence?.Invoke();

    public static event FloatDelegate? BakeDelta;
    public static void SendBakeDeltaEvent(float amount) => BakeDelta?.Invoke(amount);

    /// <summary>
    /// One event serves all stages, so a handler interested in a single stage has to test the
    /// stageType it receives.
    /// </summary>
    public static event StageDelegate? EndStageEvent;
    public static void SendEndStageEvent(StageType stageType) => EndStageEvent?.Invoke(stageType);

    public static event BasicDelegate? OutOfDough;
    public static void SendOutOfDoughEvent() => OutOfDough?.Invoke();

    public static event BasicDelegate? StudioUpgradeButtonPressed;
    public static void SendStudioUpgradeButtonPressed() => StudioUpgradeButtonPressed?.Invoke();

    public static event IntDelegate? LevelUp;
    public static void SendLevelUp(int level) => LevelUp?.Invoke(level);

    public static event BoolDelegate? ShelfReconfig;
    public static void SendShelfReconfig(bool fromLevelUp) => ShelfReconfig?.Invoke(fromLevelUp);

    public static event TransitionPointDelegate? CameraTransition;
    public static void SendCameraTransition(CameraController.CameraTransitionType type, CameraController.CameraTransitionPoint point) => CameraTransition?.Invoke(type, point);

    public static event FTUEStateDelegate? FTUEStateEvent;
    public static void SendFTUEStateEvent(ControlFTUE.FTUEState state) => FTUEStateEvent?.Invoke(state);

    public static event IcingConfigDelegate? IcingChanged;
    public static void SendIcingChanged(IcingConfig config, bool userChanged) => IcingChanged?.Invoke(config, userChanged);

    /// <summary>
    /// Carries a string id, not a config object as the icing and glazing events do, so a handler
    /// that needs the config has to find it itself.
    /// </summary>
    public static event BoolStringDelegate? ToppingChanged;
    public static void SendToppingChanged(bool userChanged, string clientID) => ToppingChanged?.Invoke(userChanged, clientID);

    public static event BasicDelegate? SlicingFinished;
    public static void SendSlicingFinishedEvent() => SlicingFinished?.Invoke();

    public static event Action<CubeSlicer>? SoapCuttingFinished;
    public static void SendSoapCuttingFinishedEvent(CubeSlicer slicer) => SoapCuttingFinished?.Invoke(slicer);

    public static event GlazingConfigDelegate? GlazingChanged;
    public static void SendGlazingChanged(GlazingConfig config, bool userChanged) => GlazingChanged?.Invoke(config, userChanged);

    public static event BasicDelegate? TraySelectionClosed;
    public static void SendTraySelectionClosed() => TraySelectionClosed?.Invoke();

    public static event BasicDelegate? NewLevels;
    public static void SendNewLevelsEvent() => NewLevels?.Invoke();

    /// <summary>
    /// The list is handed on by reference, not copied here. A handler that keeps it may see later
    /// changes made by its owner, and one that needs a snapshot should take its own copy.
    /// </summary>
    public static event Action<IReadOnlyList<CakeCube>>? CakeCubeDisabled;
    public static void SendCakeCubeDisabled(IReadOnlyList<CakeCube> remainingCubes) => CakeCubeDisabled?.Invoke(remainingCubes);

    /// <summary>
    /// The callback is only delivered, never invoked here. With no subscriber it is dropped, and
    /// with several each receives the same one, so whoever handles the press decides whether and
    /// how often it runs.
    /// </summary>
    public static event ActionDelegate? SliceIntoCakeButtonPressedEvent;
    public static void SendSliceIntoCakeButtonPressedEvent(Action? onSliceFinished) => SliceIntoCakeButtonPressedEvent?.Invoke(onSliceFinished);

    public static event Action<float, bool>? OnStepProgressChanged;

    /// <summary>
    /// Sends step progress; an <paramref name="overrideProgress"/> not above -1 (or not a number) is replaced by
    /// the current step's own progress, 0 without a current step.
    /// </summary>
    public static void SendOnStepProgressChanged(float overrideProgress, bool instant)
    {
        // Compared this way round so that NaN also takes the step's own progress.
        float progress = overrideProgress > -1f ? overrideProgress : CurrentStepProgress();
        // The value is settled once, so all handlers get the same number, and it is not clamped:
        // 0.4 is sent as 0.4 and -0.5 as -0.5, while -1 takes the current step's progress. That
        // lookup happens even when nobody is subscribed.
        OnStepProgressChanged?.Invoke(progress, instant);
    }

    /// <summary>
    /// The subscribed judge ignores the plane and adds one to its total of cuts per raise, so
    /// raising this twice for one cut would lower the share of correct cuts.
    /// </summary>
    public static event Action<Plane>? KnifeSlicerComplete;
    public static void SendKnifeSlicerComplete(Plane cutPlane) => KnifeSlicerComplete?.Invoke(cutPlane);

    public static event Action<LevelStep>? OnStepStarted;
    public static void SendOnStepStarted(LevelStep step) => OnStepStarted?.Invoke(step);

    public static event Action<LevelStep>? OnStepEnded;
    public static void SendOnStepEnded(LevelStep step) => OnStepEnded?.Invoke(step);

    /// <summary>
    /// The judge records judged decorations from this event and may raise OnNewIngredientUsed and
    /// OnIncorrectIngredientUsed inside its handler. Those nested raises finish before handlers
    /// subscribed here after the judge are called.
    /// </summary>
    public static event Action<DecorationConfig>? OnIngredientUsed;
    public static void SendIngredientUsed(DecorationConfig config) => OnIngredientUsed?.Invoke(config);

    /// <summary>
    /// Raised by the judge when a judged decoration is used and no earlier use of it is still
    /// counted. Using it twice raises this once; using it, undoing it and using it again raises
    /// this twice.
    /// </summary>
    public static event Action<DecorationConfig>? OnNewIngredientUsed;
    public static void SendNewIngredientUsed(DecorationConfig config) => OnNewIngredientUsed?.Invoke(config);

    /// <summary>
    /// Follows OnNewIngredientUsed when the current step provides a decoration and it differs from
    /// the one used. Steps that provide none never lead to it.
    /// </summary>
    public static event BasicDelegate? OnIncorrectIngredientUsed;
    public static void SendOnIncorrectIngredientUsed() => OnIncorrectIngredientUsed?.Invoke();

    /// <summary>
    /// Comes from a timer the judge starts with OnIncorrectIngredientUsed, 2 seconds of real time
    /// later, so it also arrives while game time is paused. Another newly used judged decoration,
    /// or the judge unsubscribing, cancels it first.
    /// </summary>
    public static event BasicDelegate? OnIncorrectIngredientStillBeingUsed;
    public static void SendOnIncorrectIngredientStillBeingUsed() => OnIncorrectIngredientStillBeingUsed?.Invoke();

    /// <summary>
    /// The judge takes back one use per raise: after two uses and one undo the decoration still
    /// counts as used.
    /// </summary>
    public static event Action<DecorationConfig>? OnIngredientUndone;
    public static void SendIngredientUndone(DecorationConfig config) => OnIngredientUndone?.Invoke(config);



    public static event Action<LevelStep.StepState, int>? LevelStepStatePushed;
    public static void SendLevelStepStatePushed(LevelStep.StepState state, int stackCount) => LevelStepStatePushed?.Invoke(state, stackCount);

    public static event Action<LevelStep.StepState, int>? LevelStepStatePopped;
    public static void SendLevelStepStatePopped(LevelStep.StepState state, int remainingStatesInStack) => LevelStepStatePopped?.Invoke(state, remainingStatesInStack);

    public static event Action<TerrainIcing>? TerrainIcingCreated;
    public static void SendTerrainIcingCreated(TerrainIcing terrainIcing) => TerrainIcingCreated?.Invoke(terrainIcing);

    public static event Action<Sprinkle>? SprinkleCreated;
    public static void SendSprinkleCreated(Sprinkle spawned) => SprinkleCreated?.Invoke(spawned);

    public static event Action<DecorationConfig, bool>? OnDecorationSelected;
    public static void SendOnDecorationSelected(DecorationConfig config, bool userChanged) => OnDecorationSelected?.Invoke(config, userChanged);

    public static event BasicDelegate? NozzleStartedDrawing;
    public static void SendNozzleStartedDrawing() => NozzleStartedDrawing?.Invoke();

    public static event BasicDelegate? BakeTapStarted;
    public static void SendBakeTapStarted() => BakeTapStarted?.Invoke();

    /// <summary>
    /// The judge counts each raise as one correct cut. With 3 raises of KnifeSlicerComplete and 2
    /// of this, the knife score is 2 / 3 * 3 = 2.
    /// </summary>
    public static event BasicDelegate? OnCutTheCakeColliderTriggered;
    public static void SendCutTheCakeColliderTriggered() => OnCutTheCakeColliderTriggered?.Invoke();

    public static event BasicDelegate? CakeLevelerEnteredCakeCube;
    public static void SendCakeLevelerEnteredCakeCube() => CakeLevelerEnteredCakeCube?.Invoke();

    public static event BasicDelegate? SprinkleStarted;
    public static void SendSprinkleStarted() => SprinkleStarted?.Invoke();

    public static event BasicDelegate? SprinkleStopped;
    public static void SendSprinkleStopped() => SprinkleStopped?.Invoke();

    public static event BasicDelegate? OnSlicesMoved;
    public static void SendSlicesMoved() => OnSlicesMoved?.Invoke();

    public static event BasicDelegate? ClaimAnotherStudioUpgradeClaimed;
    public static void SendClaimAnotherStudioUpgradeClaimed() => ClaimAnotherStudioUpgradeClaimed?.Invoke();

    public static event BasicDelegate? NextSliceReadyEvent;
    public static void SendNextSliceReadyEvent() => NextSliceReadyEvent?.Invoke();

    public static event BasicDelegate? AllSlicesMade;
    public static void SendAllSlicesMadeEvent() => AllSlicesMade?.Invoke();

    public static event BasicDelegate? LevelInstanceLoaded;
    public static void SendLevelInstanceLoaded() => LevelInstanceLoaded?.Invoke();

    public static event BasicDelegate? ChallengesRefreshed;
    public static void SendChallengesRefreshedEvent() => ChallengesRefreshed?.Invoke();

    /// <summary>
    /// Separate from the plural ChallengesRefreshed, which has no arguments; neither raise triggers
    /// the other. Both parameters have the same type, so swapping old and new would still compile.
    /// </summary>
    public static event Action<ChallengeInstance, ChallengeInstance>? ChallengeRefreshed;
    public static void SendChallengeRefreshedEvent(ChallengeInstance oldChallenge, ChallengeInstance newChallenge) => ChallengeRefreshed?.Invoke(oldChallenge, newChallenge);

    public static event Action<ChallengeInstance>? ChallengeProgressed;
    public static void SendChallengeProgressedEvent(ChallengeInstance instance) => ChallengeProgressed?.Invoke(instance);

    public static event Action<ChallengeInstance>? ChallengeCompleted;
    public static void SendChallengeCompletedEvent(ChallengeInstance instance) => ChallengeCompleted?.Invoke(instance);

    public static event BasicDelegate? PerfectBake;
    public static void SendPerfectBakeEvent() => PerfectBake?.Invoke();

    public static event BasicDelegate? LevelCompleted;
    public static void SendLevelCompletedEvent() => LevelCompleted?.Invoke();

    public static event IntDelegate? FreeBakeEarningsClaimed;
    public static void SendFreeBakeEarningsClaimedEvent(int slotsClaimed) => FreeBakeEarningsClaimed?.Invoke(slotsClaimed);

    /// <summary>
    /// Shares its delegate type with FreeBakeEarningsClaimed, whose number is slots claimed, so a
    /// handler for one would also compile on the other.
    /// </summary>
    public static event IntDelegate? CoinsEarned;
    public static void SendCoinsEarnedEvent(int amount) => CoinsEarned?.Invoke(amount);

    /// <summary>
    /// Does not raise CoinsEarned, so a listener that wants both kinds of earnings must subscribe
    /// to both. Context comes before the challenge id, and the compiler cannot catch the two
    /// strings being swapped.
    /// </summary>
    public static event Action<int, string, string>? ChallengeCompleteCoinsEarned;
    public static void SendChallengeCompleteCoinsEarned(int amount, string context, string challengeId) => ChallengeCompleteCoinsEarned?.Invoke(amount, context, challengeId);

    public static event BasicDelegate? PhoneOutroComplete;
    public static void SendPhoneOutroCompleteEvent() => PhoneOutroComplete?.Invoke();

    /// <summary>
    /// A missing manager, level or step ends as 0, which the receiver cannot tell from a step that
    /// has just begun with progress 0.
    /// </summary>
    static float CurrentStepProgress()
    {
        // Never creates the manager: without one there is no loaded level.
        var step = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;
        // The step's own figure is returned as it is, with no limit applied to its range.
        return step != null ? step.GetProgress() : 0f;
    }
}
