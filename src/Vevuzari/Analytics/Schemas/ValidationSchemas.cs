/*
 * Builds the records that serve validation, plus a free-form one. EventInfoErrorSchema describes a
 * refused value together with the event it came from, EventValidationTestSchema carries one text
 * and one number, and CustomEventSchema takes its name from the caller.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>Reports a value the validator refused. Its own values are never validated.</summary>
public class EventInfoErrorSchema : ClosedSchema
{
    public const string EVENT_NAME = "event_info_error";
    public const int MAX_FAULTY_VALUE_LENGTH = 256;

    public EventInfoErrorSchema(string? rawEventJson, string? faultyParameterName, string? expectedDataType, string? faultyValue,
        string? eventJoinId, string? failingEventName)
    {
        // Set before the values go in, because they include the refused value, and checking that
        // again could lead to a report about the report.
        m_validateEvents = false;
        m_eventName = EVENT_NAME;
        SetDictValue<VeryLongString>(rawEventJson);
        SetDictValue<AppActionContext>(faultyParameterName);
        SetDictValue<AppActionType>(expectedDataType);
        // A value of 300 characters is cut to its first 256; one of exactly 256, a shorter one or
        // null passes unchanged.
        SetDictValue<AppActionBody>(faultyValue is { Length: > MAX_FAULTY_VALUE_LENGTH } ? faultyValue[..MAX_FAULTY_VALUE_LENGTH] : faultyValue);
        SetDictValue<EventJointID>(eventJoinId);
        SetDictValue<AppActionID>(failingEventName);
    }
}

/// <summary>A free-form record: its name and a JSON text of fields.</summary>
public class CustomEventSchema : ClosedSchema
{
    public CustomEventSchema(string? eventName, string? fieldsJson)
    {
        // The name comes from the caller as it is, so a null name is possible here.
        m_eventName = eventName;
        SetDictValue<AnalyticParameterTypes.EventData>(fieldsJson);
    }
}

public class EventValidationTestSchema : ClosedSchema
{
    public const string EVENT_NAME = "event_validation_test";

    public EventValidationTestSchema(string? text, float number)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GenericParameter0<string>>(text);
        SetDictValue<GenericParameter0<float>>(number);
    }
}
