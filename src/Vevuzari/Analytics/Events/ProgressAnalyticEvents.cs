/*
 * Holds the events about a player's progress through levels and stages and about changes to the
 * bank. Two abstract bases declare and fill the shared keys, and each concrete class hands them
 * its event name, adding a continue context where the player went on instead of failing. The bank
 * events derive from AnalyticEvent directly and carry their amounts as JSON text. Nothing is
 * looked up here: values, ids and the attempt id come from the caller, which has to pass the same
 * attempt id to events of one attempt.
 */
namespace VTAnalytics;

/// <summary>The keys every level event carries.</summary>
public abstract class LevelEventBase : AnalyticEvent
{
    [AnalyticsEventParameter("level_value", "The level's progress index.")]
    public readonly AnalyticsParameter<int> levelValue = new("level_value");

    [AnalyticsEventParameter("level_id", "The level's client id.")]
    public readonly AnalyticsParameter<string?> levelId = new("level_id");

    [AnalyticsEventParameter("attempt_id", "The id of this attempt at the level.")]
    public readonly AnalyticsParameter<string?> attemptId = new("attempt_id");

    /// <summary>
    /// Protected because only subclasses supply the event name, which has to equal the one in their
    /// attribute. A key added here appears in the four level events below at once.
    /// </summary>
    protected LevelEventBase(string name, int levelValue, string? levelId, string? attemptId) : base(name)
    {
        this.levelValue.SetValue(levelValue);
        this.levelId.SetValue(levelId);
        this.attemptId.SetValue(attemptId);
    }
}

[AnalyticsEvent("level_started", "A level was started.")]
public class LevelStartedEvent : LevelEventBase
{
    /// <summary>
    /// Adds no keys of its own; it differs from the completed and failed events only in its name,
    /// so the three can be compared key by key.
    /// </summary>
    public LevelStartedEvent(int levelValue, string? levelId, string? attemptId) : base("level_started", levelValue, levelId, attemptId) { }
}

[AnalyticsEvent("level_completed", "A level was completed.")]
public class LevelCompletedEvent : LevelEventBase
{
    public LevelCompletedEvent(int levelValue, string? levelId, string? attemptId) : base("level_completed", levelValue, levelId, attemptId) { }
}

[AnalyticsEvent("level_failed", "A level was failed.")]
public class LevelFailedEvent : LevelEventBase
{
    public LevelFailedEvent(int levelValue, string? levelId, string? attemptId) : base("level_failed", levelValue, levelId, attemptId) { }
}

[AnalyticsEvent("level_continued", "The player continued a level instead of failing it.")]
public class LevelContinuedEvent : LevelEventBase
{
    [AnalyticsEventParameter("continue_context", "Why the player could continue.")]
    public readonly AnalyticsParameter<string?> continueContext = new("continue_context");

    /// <summary>
    /// The shared keys are set by the base constructor before this body runs, which leaves only the
    /// context to store.
    /// </summary>
    public LevelContinuedEvent(int levelValue, string? levelId, string? attemptId, string? continueContext)
        : base("level_continued", levelValue, levelId, attemptId)
    {
        this.continueContext.SetValue(continueContext);
    }
}

/// <summary>The keys every stage event carries.</summary>
public abstract class StageEventBase : AnalyticEvent
{
    [AnalyticsEventParameter("level_value", "The level's progress index.")]
    public readonly AnalyticsParameter<int> levelValue = new("level_value");

    [AnalyticsEventParameter("level_id", "The level's client id.")]
    public readonly AnalyticsParameter<string?> levelId = new("level_id");

    [AnalyticsEventParameter("stage_value", "The stage's index within the level.")]
    public readonly AnalyticsParameter<int> stageValue = new("stage_value");

    [AnalyticsEventParameter("stage_id", "The stage's id.")]
    public readonly AnalyticsParameter<string?> stageId = new("stage_id");

    /// <summary>
    /// Identifies the attempt at the whole level, not at the stage, so stage events can be matched
    /// with the level events of that attempt.
    /// </summary>
    [AnalyticsEventParameter("attempt_id", "The id of this attempt at the level.")]
    public readonly AnalyticsParameter<string?> attemptId = new("attempt_id");

    /// <summary>
    /// Level and stage each come as value then id. The differing types of neighbouring arguments
    /// catch a swap within a pair, but not one between the two values or between the ids.
    /// </summary>
    protected StageEventBase(string name, int levelValue, string? levelId, int stageValue, string? stageId, string? attemptId) : base(name)
    {
        this.levelValue.SetValue(levelValue);
        this.levelId.SetValue(levelId);
        this.stageValue.SetValue(stageValue);
        this.stageId.SetValue(stageId);
        this.attemptId.SetValue(attemptId);
    }
}

[AnalyticsEvent("stage_started", "A stage of a level was started.")]
public class StageStartedEvent : StageEventBase
{
    public StageStartedEvent(int levelValue, string? levelId, int stageValue, string? stageId, string? attemptId)
        : base("stage_started", levelValue, levelId, stageValue, stageId, attemptId) { }
}

[AnalyticsEvent("stage_completed", "A stage of a level was completed.")]
public class StageCompletedEvent : StageEventBase
{
    public StageCompletedEvent(int levelValue, string? levelId, int stageValue, string? stageId, string? attemptId)
        : base("stage_completed", levelValue, levelId, stageValue, stageId, attemptId) { }
}

[AnalyticsEvent("stage_failed", "A stage of a level was failed.")]
public class StageFailedEvent : StageEventBase
{
    public StageFailedEvent(int levelValue, string? levelId, int stageValue, string? stageId, string? attemptId)
        : base("stage_failed", levelValue, levelId, stageValue, stageId, attemptId) { }
}

[AnalyticsEvent("stage_continued", "The player continued a stage instead of failing it.")]
public class StageContinuedEvent : StageEventBase
{
    [AnalyticsEventParameter("continue_context", "Why the player could continue.")]
    public readonly AnalyticsParameter<string?> continueContext = new("continue_context");

    /// <summary>
    /// Here each id comes before its value, the reverse of the other stage events, and the base
    /// call puts them back in order. The arguments ("L7", 7, "S2", 2, ...) reach the base as 7,
    /// "L7", 2, "S2".
    /// </summary>
    public StageContinuedEvent(string? levelId, int levelValue, string? stageId, int stageValue, string? attemptId, string? continueContext)
        : base("stage_continued", levelValue, levelId, stageValue, stageId, attemptId)
    {
        this.continueContext.SetValue(continueContext);
    }
}

[AnalyticsEvent("bank_snapshot", "The player's balances after a completed level.")]
public class BankSnapshotEvent : AnalyticEvent
{
    [AnalyticsEventParameter("currencies_held", "A JSON object of currency id to the amount held.")]
    public readonly AnalyticsParameter<string?> currenciesHeld = new("currencies_held");

    /// <summary>
    /// The JSON has to be built by the caller; the text is stored without being parsed.
    /// </summary>
    public BankSnapshotEvent(string? currenciesHeld) : base("bank_snapshot") => this.currenciesHeld.SetValue(currenciesHeld);
}

[AnalyticsEvent("bank_transaction", "A balance of the bank changed.")]
public class BankTransactionEvent : AnalyticEvent
{
    /// <summary>
    /// Doubled braces are how string.Format writes a literal brace. The amount is put in quotes, so
    /// "coins" and 50 give {"coins":"50"}, with the number as a JSON string.
    /// </summary>
    const string AmountFormat = "{{\"{0}\":\"{1}\"}}";

    [AnalyticsEventParameter("currencies_spent", "A JSON object of the currency id to the amount spent, for a change of zero or less.")]
    public readonly AnalyticsParameter<string?> currenciesSpent = new("currencies_spent");

    [AnalyticsEventParameter("currencies_earned", "A JSON object of the currency id to the amount earned, for a positive change.")]
    public readonly AnalyticsParameter<string?> currenciesEarned = new("currencies_earned");

    /// <summary>A positive <paramref name="difference"/> is earned, zero or less is spent; the amount is unsigned.</summary>
    public BankTransactionEvent(string? currencyId, long difference) : base("bank_transaction")
    {
        // The cast to decimal comes before the minus sign because the lowest long has no positive
        // counterpart in a long. Thus -250 gives "250", and -9223372036854775808 keeps its full
        // size.
        string amount = (difference < 0 ? -(decimal)difference : difference).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, AmountFormat, currencyId, amount);
        // Exactly one of the two parameters is set. For "coins" and -250, currencies_spent gets
        // {"coins":"250"} and currencies_earned is left untouched; a change of 0 is reported as
        // "0" spent.
        if (difference > 0) currenciesEarned.SetValue(text);
        else currenciesSpent.SetValue(text);
    }
}
