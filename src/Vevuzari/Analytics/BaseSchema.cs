using VTCore;
using VTCore.Debugging;
using VTCore.Utils;
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>
/// One record of the schema pipeline: an event name and a table of snake_case parameters, stamped with times,
/// session ids and device ids when it is created. Every value goes through <see cref="SetDictValue{T}"/>, which
/// keeps it in the raw table and, once the validator accepts it, in the table that is sent.
/// </summary>
public abstract class BaseSchema
{
    public const string SDK_VERSION = "9.5.3";

    protected bool m_validateEvents;
    protected string? m_eventName;
    protected readonly string m_eventJoinID;
    protected readonly Dictionary<string, object?> m_dataDict = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, object?> m_dataDictRaw = new(StringComparer.Ordinal);

    protected BaseSchema()
    {
        m_validateEvents = true;
        m_eventJoinID = Guid.NewGuid().ToString("D");

        SetDictValue<EventInfoCreated>(TimeUtils.GetEpochTimeMills());
        if (TimeUtils.GetEpochTimeMillsNTP() is long ntp) SetDictValue<EventInfoCreatedNTP>(ntp);
        SetDictValue<EventInfoTimezoneOffset>(TimeUtils.GetUTCOffsetHours());
        SetDictValue<AppSessionID>(LegacyAnalyticsManager.ENGINE_SESSION_ID);
        SetDictValue<GameSessionID>(LegacyAnalyticsManager.SESSION_ID);
        SetDictValue<VantoroSdkVersion>(SDK_VERSION);
        string? segmentId = AnalyticsSources.SegmentId();
        if (!string.IsNullOrEmpty(segmentId)) SetDictValue<GameSegmentId>(segmentId);
        string? segmentedSession = AnalyticsSources.SegmentedSessionId();
        if (!string.IsNullOrEmpty(segmentedSession)) SetDictValue<GameSegmentedSessionID>(segmentedSession);
        if (AnalyticsSources.TermsAccepted() && AnalyticsSources.VendorId() is { Length: > 0 } vendorId)
            SetDictValue<GameVendorID>(vendorId);
        SetDictValue<GameAdmobID>(AnalyticsBuildSettings.ADMOB_APP_ID);
    }

    public string? EventName => m_eventName;

    /// <summary>This record's own id (not the open records' join id); validation reports name it.</summary>
    public string EventJoinID => m_eventJoinID;

    public bool ValidatesEvents => m_validateEvents;

    /// <summary>
    /// Sets one parameter. A null value is refused with an error log. The value always goes into the raw table
    /// and into the sent table only when the validator accepts it.
    /// </summary>
    public void SetDictValue<T>(object? value) where T : class, BaseParameterType, new()
    {
        var kind = GetParameterType<T>();
        string key = kind.Name();
        if (value == null)
        {
            Debugger.Error("SetDictValue() null object was passed: " + m_eventName + " -> " + key);
            return;
        }
        m_dataDictRaw[key] = value;
        if (m_validateEvents && !IsValid(kind)) return;
        m_dataDict[key] = value;
    }

    /// <summary>Sets a text parameter only when the text is neither null nor empty.</summary>
    protected void SetDictValueWhenGiven<T>(string? value) where T : class, BaseParameterType, new()
    {
        if (!string.IsNullOrEmpty(value)) SetDictValue<T>(value);
    }

    /// <summary>The sent value under kind <typeparamref name="T"/>, or null.</summary>
    public object? GetDictValue<T>() where T : class, BaseParameterType, new() =>
        m_dataDict.TryGetValue(GetParameterType<T>().Name(), out object? value) ? value : null;

    /// <summary>Adds the keys that are read at sending time.</summary>
    public virtual void ApplySpecialParams()
    {
        SetDictValue<EventInfoType>(m_eventName ?? "");
        if (AnalyticsSources.HasPlayer()) SetDictValue<GamePlayerID>(AnalyticsSources.PlayerId());
        SetDictValue<EventInfoSubmitted>(TimeUtils.GetEpochTimeMills());
    }

    /// <summary>A new copy of the sent table with the read-time keys; each provider owns its copy.</summary>
    public Dictionary<string, object?> GetDataHastable()
    {
        ApplySpecialParams();
        return new Dictionary<string, object?>(m_dataDict, StringComparer.Ordinal);
    }

    public Dictionary<string, object?> GetDataDictionary()
    {
        ApplySpecialParams();
        return m_dataDict;
    }

    /// <summary>Every value ever set, valid or not, in the order keys were first set; no read-time keys.</summary>
    public IReadOnlyDictionary<string, object?> GetRawDataDictionary() => m_dataDictRaw;

    public string? GetDataDictionaryAsJson()
    {
        ApplySpecialParams();
        return JsonSerializer.JsonEncode(m_dataDict);
    }

    bool IsValid(BaseParameterType kind)
    {
        var validator = Vevuzari.Analytics?.EventValidator;
        if (validator == null) return true;
        try
        {
            return validator.IsValidEvent(kind, this, m_eventJoinID);
        }
        catch (Exception e)
        {
            // A validator fault must not cost the value or the record.
            Debugger.Error("Validating " + kind.Name() + " failed: " + e.Message);
            return true;
        }
    }
}

/// <summary>A record that is sent once, as soon as it is added.</summary>
public abstract class ClosedSchema : BaseSchema
{
}

/// <summary>
/// A record that stays open (by class, or under an integer key) until it is closed or the session is flushed.
/// Records opened under the same join key share the join id of the newest one, looked up when they are sent.
/// </summary>
public abstract class OpenSchema : BaseSchema
{
    static readonly Dictionary<string, string> s_jointKeys = new(StringComparer.Ordinal);

    static OpenSchema() => Merivane.Engine.StaticReset.Register(() =>
    {
        lock (s_jointKeys) s_jointKeys.Clear();
    });

    public override void ApplySpecialParams()
    {
        base.ApplySpecialParams();
        if (!RequiresJoinKey()) return;
        string? joinId = GetJoinId(GetUniqueKeyForJoin());
        if (joinId != null) SetDictValue<EventJointID>(joinId);
    }

    public virtual bool RequiresJoinKey() => true;

    /// <summary>The record class's join key; never empty.</summary>
    public abstract string GetUniqueKeyForJoin();

    /// <summary>Makes a new join id for this record's join key, replacing any earlier one.</summary>
    public void SetAsNewInstance()
    {
        string key = GetUniqueKeyForJoin() ?? "";
        lock (s_jointKeys) s_jointKeys[key] = Guid.NewGuid().ToString("D");
    }

    /// <summary>The join id stored for <paramref name="joinKey"/>, or null.</summary>
    public static string? GetJoinId(string? joinKey)
    {
        if (joinKey == null) return null;
        lock (s_jointKeys) return s_jointKeys.TryGetValue(joinKey, out string? id) ? id : null;
    }
}

/// <summary>
/// A record named by its caller with up to five positional parameters of each of int, string, float and bool.
/// The game's own records are all of this kind.
/// </summary>
public class GenericEvent : OpenSchema
{
    protected string? m_uniqueKeyForJoin;

    /// <summary>Stamps, then the current level and stage, the level's client id and its attempt count.</summary>
    public GenericEvent()
    {
        SetDictValue<GameLevelValue>(AnalyticsSources.CurrentLevel());
        SetDictValue<GameStageValue>(AnalyticsSources.CurrentStage());
        // Both come from the usage statistics; without them the keys stay out.
        if (AnalyticsSources.UsageStats is { } stats)
        {
            SetDictValue<GameStageID>(AnalyticsSources.Read(() => stats.LevelClientId, null, "the level client id"));
            SetDictValue<GameStageCount>(AnalyticsSources.Read(() => stats.LevelAttemptCount, 0, "the level attempt count"));
        }
    }

    public GenericEvent(int level, int stage)
    {
        SetDictValue<GameLevelValue>(level);
        SetDictValue<GameStageValue>(stage);
    }

    public override string GetUniqueKeyForJoin() => m_uniqueKeyForJoin ?? "";

    /// <summary>Sets the name; an empty join key becomes the name too.</summary>
    public void SetEventName(string name)
    {
        m_eventName = name;
        if (string.IsNullOrEmpty(m_uniqueKeyForJoin)) m_uniqueKeyForJoin = name;
    }

    public void SetUniqueKeyForJoin(string key) => m_uniqueKeyForJoin = key;

    public void SetStringParam(int index, string? value)
    {
        switch (index)
        {
            case 0: SetDictValue<GenericParameter0<string>>(value); break;
            case 1: SetDictValue<GenericParameter1<string>>(value); break;
            case 2: SetDictValue<GenericParameter2<string>>(value); break;
            case 3: SetDictValue<GenericParameter3<string>>(value); break;
            case 4: SetDictValue<GenericParameter4<string>>(value); break;
            default: Unhandled(index, value); break;
        }
    }

    public void SetIntParam(int index, int value)
    {
        switch (index)
        {
            case 0: SetDictValue<GenericParameter0<int>>(value); break;
            case 1: SetDictValue<GenericParameter1<int>>(value); break;
            case 2: SetDictValue<GenericParameter2<int>>(value); break;
            case 3: SetDictValue<GenericParameter3<int>>(value); break;
            case 4: SetDictValue<GenericParameter4<int>>(value); break;
            default: Unhandled(index, value); break;
        }
    }

    public void SetFloatParam(int index, float value)
    {
        switch (index)
        {
            case 0: SetDictValue<GenericParameter0<float>>(value); break;
            case 1: SetDictValue<GenericParameter1<float>>(value); break;
            case 2: SetDictValue<GenericParameter2<float>>(value); break;
            case 3: SetDictValue<GenericParameter3<float>>(value); break;
            case 4: SetDictValue<GenericParameter4<float>>(value); break;
            default: Unhandled(index, value); break;
        }
    }

    public void SetBoolParam(int index, bool value)
    {
        switch (index)
        {
            case 0: SetDictValue<GenericParameter0<bool>>(value); break;
            case 1: SetDictValue<GenericParameter1<bool>>(value); break;
            case 2: SetDictValue<GenericParameter2<bool>>(value); break;
            case 3: SetDictValue<GenericParameter3<bool>>(value); break;
            case 4: SetDictValue<GenericParameter4<bool>>(value); break;
            default: Unhandled(index, value); break;
        }
    }

    static void Unhandled(int index, object? value) =>
        Debugger.Error("unhandled index: [" + index + "] param: " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
}
