using Merivane.Engine;
using VTAnalytics;
using VTCore.Debugging;

namespace VTCore;

public static partial class Vevuzari
{
    static readonly bool s_analyticsResetRegistered = RegisterAnalyticsReset();

    static AnalyticsAccess? s_analyticsAccess;

    static bool RegisterAnalyticsReset()
    {
        StaticReset.Register(() => s_analyticsAccess = null);
        return true;
    }

    /// <summary>The two analytics pipelines and the parameter validator; null until <see cref="InitialiseAnalyticsVevuzari"/> has run.</summary>
    public static AnalyticsAccess? Analytics
    {
        get
        {
            _ = s_analyticsResetRegistered;
            return s_analyticsAccess;
        }
    }

    /// <summary>Registers the analytics services; the first registration wins and later ones are ignored.</summary>
    public static void InitialiseAnalyticsVevuzari(LegacyAnalyticsManager? legacyAnalyticsManager, AnalyticsManager? analyticsManager,
        EventValidator? eventValidator)
    {
        _ = s_analyticsResetRegistered;
        s_analyticsAccess ??= new AnalyticsAccess(legacyAnalyticsManager, analyticsManager, eventValidator);
    }

    /// <summary>
    /// Access to the schema pipeline, the event pipeline and the validator. Every operation does nothing, or
    /// answers null or -1, when its service is missing; a fault inside a pipeline is logged here and never
    /// reaches the caller.
    /// </summary>
    public sealed class AnalyticsAccess
    {
        readonly LegacyAnalyticsManager? m_legacyAnalyticsManager;
        readonly AnalyticsManager? m_analyticsManager;
        readonly EventValidator? m_eventValidator;

        public AnalyticsAccess(LegacyAnalyticsManager? legacyAnalyticsManager, AnalyticsManager? analyticsManager, EventValidator? eventValidator)
        {
            m_legacyAnalyticsManager = legacyAnalyticsManager;
            m_analyticsManager = analyticsManager;
            m_eventValidator = eventValidator;
        }

        public EventValidator? EventValidator => m_eventValidator;

        /// <summary>Sends every open schema record and flushes each schema provider.</summary>
        public void FlushSession() => Guard(m => m.FlushSession(), "FlushSession");

        /// <summary>Flushes each schema provider without closing the open records.</summary>
        public void FlushProviders() => Guard(m => m.FlushProviders(), "FlushProviders");

        public string? GetInstanceID() => m_analyticsManager?.m_instanceId;

        public string? GetCurrentSessionID() => m_analyticsManager?.m_sessionId;

        /// <summary>Hands an event to the event pipeline's batched path.</summary>
        public void LogEvent(AnalyticEvent analyticEvent)
        {
            if (m_analyticsManager == null || analyticEvent == null) return;
            try
            {
                m_analyticsManager.LogEvent(analyticEvent);
            }
            catch (Exception e)
            {
                Report("LogEvent", e);
            }
        }

        /// <summary>Hands an event to the event pipeline to be posted at once.</summary>
        public void LogEventImmediate(AnalyticEvent analyticEvent)
        {
            if (m_analyticsManager == null || analyticEvent == null) return;
            try
            {
                m_analyticsManager.LogEventImmediate(analyticEvent);
            }
            catch (Exception e)
            {
                Report("LogEventImmediate", e);
            }
        }

        /// <summary>Sends a closed record now.</summary>
        public void AddEvent(ClosedSchema schema)
        {
            if (schema != null) Guard(m => m.AddInstantEvent(schema), "AddEvent");
        }

        /// <summary>Keeps an open record as the one open record of its class.</summary>
        public void AddEvent(OpenSchema schema)
        {
            if (schema != null) Guard(m => m.AddOpenEvent(schema), "AddEvent");
        }

        public void AddDebugEvent(OpenSchema schema)
        {
            if (schema != null) Guard(m => m.AddOpenDebugEvent(schema), "AddDebugEvent");
        }

        /// <summary>Keeps an open record under a new key and returns the key; -1 when refused or without the pipeline.</summary>
        public int AddEventWithKey(OpenSchema schema) =>
            schema == null ? -1 : Guard(m => m.AddOpenEventWithKey(schema), -1, "AddEventWithKey");

        public int AddDebugEventWithKey(OpenSchema schema) =>
            schema == null ? -1 : Guard(m => m.AddOpenDebugEventWithKey(schema), -1, "AddDebugEventWithKey");

        /// <summary>The open record of class <typeparamref name="T"/>, created and kept open when there is none.</summary>
        public T? GetOrJoinEvent<T>() where T : OpenSchema, new() =>
            Guard(m => m.GetOpenOrJoinEvent<T>(), null, "GetOrJoinEvent");

        public T? GetOrJoinEventWithKey<T>(int key) where T : OpenSchema, new() =>
            Guard(m => m.GetOpenOrJoinEventWithKey<T>(key), null, "GetOrJoinEventWithKey");

        /// <summary>Sends and forgets the open record of class <typeparamref name="T"/>.</summary>
        public void CloseEvent<T>() where T : OpenSchema => Guard(m => m.CloseOpenEvent<T>(), "CloseEvent");

        /// <summary>Sends and forgets the record under <paramref name="key"/>; nothing for -1.</summary>
        public void CloseEventWithKey<T>(int key) where T : OpenSchema
        {
            if (key == -1) return;
            Guard(m => m.CloseOpenEventWithKey<T>(key), "CloseEventWithKey");
        }

        void Guard(Action<LegacyAnalyticsManager> action, string operation)
        {
            if (m_legacyAnalyticsManager == null) return;
            try
            {
                action(m_legacyAnalyticsManager);
            }
            catch (Exception e)
            {
                Report(operation, e);
            }
        }

        TResult Guard<TResult>(Func<LegacyAnalyticsManager, TResult> func, TResult fallback, string operation)
        {
            if (m_legacyAnalyticsManager == null) return fallback;
            try
            {
                return func(m_legacyAnalyticsManager);
            }
            catch (Exception e)
            {
                Report(operation, e);
                return fallback;
            }
        }

        static void Report(string operation, Exception e) =>
            Debugger.Error("Analytics " + operation + " failed: " + e);
    }
}
