using System.Linq.Expressions;
using System.Reflection;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Debugging;
using VTCore.SaveData;
using VTGDPR.GDPR;
using VTGameSettings;
using VTMarket;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.Facade;

/// <summary>A running headless world with the SDK's log lines collected; the facade starts empty.</summary>
public abstract class FacadeTestBase : IDisposable
{
    protected readonly World m_world = new();
    protected readonly LogCapture m_log = new();

    protected FacadeTestBase() => Debugger.Init(typeof(SharedSystems.Systems));

    public virtual void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
        StaticReset.ResetAll();
    }
}

/// <summary>
/// A stand-in for a service that is not built yet: records every call made through its interface and answers from
/// <see cref="Answer"/>, or with the return type's default.
/// </summary>
public class CallRecorder : DispatchProxy
{
    public readonly List<(string Name, object?[] Args)> Calls = new();
    public Func<MethodInfo, object?[], object?>? Answer;

    public static (T Service, CallRecorder Recorder) Create<T>() where T : class
    {
        var service = DispatchProxy.Create<T, CallRecorder>();
        return (service, (CallRecorder)(object)service);
    }

    public (string Name, object?[] Args) Single() => Assert.Single(Calls);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        Calls.Add((targetMethod!.Name, args));
        if (Answer != null) return Answer(targetMethod, args);
        return targetMethod.ReturnType.IsValueType && targetMethod.ReturnType != typeof(void)
            ? Activator.CreateInstance(targetMethod.ReturnType)
            : null;
    }
}

/// <summary>Sample values of the types the access objects pass through, each one distinguishable from a default.</summary>
public static class Samples
{
    public static object? For(Type type, int index)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(string)) return "value" + index;
        if (underlying == typeof(int)) return 100 + index;
        if (underlying == typeof(long)) return 1000L + index;
        if (underlying == typeof(float)) return 0.5f + index;
        if (underlying == typeof(double)) return 0.25 + index;
        if (underlying == typeof(bool)) return true;
        if (typeof(Delegate).IsAssignableFrom(underlying)) return NoOp(underlying);
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(underlying);
        return Activator.CreateInstance(underlying);
    }

    static Delegate NoOp(Type delegateType)
    {
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters()
            .Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        return Expression.Lambda(delegateType, Expression.Empty(), parameters).Compile();
    }
}

/// <summary>A consent manager that is a scene component, so it can be destroyed behind the facade.</summary>
public sealed class ComponentConsentManager : Behaviour, IGDPRManager
{
    public bool HasGivenConsent() => true;
    public string? GetConsentCTString() => "CT";
    public bool HasAnsweredGDPR() => true;
    public bool DoesGDPRApply() => true;
    public string GetPrivacyButtonText() => "Privacy";
    public string GetAdPreferencesButtonText() => "Ads";
    public void OnPrivacyButtonClicked() { }
    public void OnAdPreferencesButtonClicked() { }
    public void OnTermsAndConditionsButtonClicked() { }
    public void ShowConsentForm() { }
    public void RevokeConsent(string consentID) { }
}
