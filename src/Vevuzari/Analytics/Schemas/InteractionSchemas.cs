/*
 * Builds the analytics records for pop-ups, player interactions, rewarded-ad offers and the social
 * pop-up. Each constructor puts the record's name in m_eventName and stores its values through the
 * inherited SetDictValue, whose type argument picks the parameter to fill. The closed records take
 * their values in the constructor, while the two open ones can be filled further through setters.
 * Those two also override GetUniqueKeyForJoin: a pop-up joins by its type, the offer counter by
 * its class.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>A pop-up's life, open from its showing to its closing; its join key is the pop-up type.</summary>
public class PlayerPopupSchema : OpenSchema
{
    public const string EVENT_NAME = "player_popup";

    public PlayerPopupSchema() => m_eventName = EVENT_NAME;

    public PlayerPopupSchema(string? popupType)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionType>(popupType);
    }

    // A record whose type is not set yet joins under the record name, so the key is never empty.
    public override string GetUniqueKeyForJoin() =>
        m_dataDictRaw.TryGetValue(GetParameterType<AppActionType>().Name(), out object? type) && type is string { Length: > 0 } text
            ? text
            : EVENT_NAME;

    /// <summary>
    /// The join key is worked out from this value at each call, so changing the type of an open
    /// record also changes the key it joins under.
    /// </summary>
    public void SetPopupType(string? popupType) => SetDictValue<AppActionType>(popupType);

    /// <summary>
    /// AppActionContext holds the close type here but the system's name in PlayerInteractionSchema,
    /// so its meaning depends on the event name.
    /// </summary>
    public void SetCloseType(string? closeType) => SetDictValue<AppActionContext>(closeType);

    /// <summary>
    /// A null or empty close type counts as not set, so SetCloseType("") leaves this false.
    /// </summary>
    public bool HasSetCloseType() => GetDictValue<AppActionContext>() is string { Length: > 0 };

    public void SetValue(int value) => SetDictValue<AppActionValue>(value);

    public void SetAppActionID(string? id) => SetDictValue<AppActionID>(id);
}

public class PlayerInteractionSchema : ClosedSchema
{
    public const string EVENT_NAME = "player_interaction";

    public enum InteractionAction
    {
        TOGGLED = 0,
        COLLECT = 1,
        DOUBLE = 2,
        TRIPLE = 3,
        ACCEPT = 4,
        DECLINE = 5,
        CORRECT = 6,
        WRONG = 7,
        CLICK = 8,
        EXIT = 9,
        NONE = 10,
    }

    /// <summary>
    /// The action is stored under its member name in capitals, COLLECT as "COLLECT", so renaming a
    /// member changes the data sent.
    /// </summary>
    public PlayerInteractionSchema(string? systemInteractedWith, InteractionAction action, int value)
        : this(systemInteractedWith, action.ToString(), value) { }

    public PlayerInteractionSchema(string? systemInteractedWith, string? action, int value)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionContext>(systemInteractedWith);
        SetDictValue<AppActionType>(action);
        SetDictValue<AppActionValue>(value);
    }
}

/// <summary>Counts rewarded-ad offers; open by class until the session flush sends it.</summary>
public class RewardAdOfferedSchema : OpenSchema
{
    public const string EVENT_NAME = "ad_reward_offered";

    public RewardAdOfferedSchema() => m_eventName = EVENT_NAME;

    public int OfferedCount
    {
        // A record with no count yet reads as 0, so the first += 1 stores 1 and the constructor
        // need not seed it.
        get => GetDictValue<AppAdValue>() is int count ? count : 0;
        set => SetDictValue<AppAdValue>(value);
    }

    public override bool RequiresJoinKey() => false;

    public override string GetUniqueKeyForJoin() => GetType().FullName!;
}

public class SocialPopupImpressionSchema : ClosedSchema
{
    public const string EVENT_NAME = "social_popup_impression";

    public SocialPopupImpressionSchema(bool gamePopupShown)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GamePopupShown>(gamePopupShown);
        // Without usage statistics the boot count is left out instead of being sent as 0.
        if (AnalyticsSources.UsageStats is { } stats)
            SetDictValue<GameBootCount>(AnalyticsSources.Read(stats.GetNumberOfBoots, 0, "the boot count"));
    }
}

public class SocialPopupClickSchema : ClosedSchema
{
    public const string EVENT_NAME = "social_popup_click";

    public SocialPopupClickSchema(string? interactionName)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameButtonClicked>(interactionName);
    }
}

public class SocialPopupRewardSchema : ClosedSchema
{
    public const string EVENT_NAME = "social_popup_reward";

    public SocialPopupRewardSchema(string? currencyMethod, int currencyCredited)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameCurrencyMethod>(currencyMethod);
        SetDictValue<GameCurrencyCredited>(currencyCredited);
    }
}
