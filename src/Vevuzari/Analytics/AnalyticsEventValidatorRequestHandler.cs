using VTCore;
using VTCore.Debugging;
using VTCore.Requests;

namespace VTAnalytics;

/// <summary>
/// Asks the publisher's server for the collector's parameter definitions. The credential comes from the network
/// settings ("analyticsParametersPassword") whenever the request is sent; it is never logged or cached.
/// </summary>
public class AnalyticsEventValidatorRequestHandler
{
    public const string ENDPOINT = "get_analytics_parameter";
    public const string PASSWORD_HEADER = "password";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    /// <summary>The publisher server's base address; empty when none is configured.</summary>
    public string GetServerUrl() => NetworkEndpointSettings.Current.PublisherServerUrl;

    /// <summary>Queues the request; without a server address or a credential nothing is asked. False when nothing was queued.</summary>
    public bool RequestParameterDefinitions(Action<string> onSuccess, Action<long, string> onFailure)
    {
        var settings = NetworkEndpointSettings.Current;
        string address = NetworkEndpointSettings.Join(GetServerUrl(), ENDPOINT);
        if (address.Length == 0 || settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_ANALYTICS_PARAMETERS) == null)
        {
            Debugger.Log("Parameter definitions are not requested: no server address or credential is set", Channel, Debugger.Colour.WHITE);
            return false;
        }
        if (Vevuzari.Core is not { } core)
        {
            Debugger.Error("Parameter definitions cannot be requested without the core services");
            return false;
        }
        var headers = new List<CoreRequestHeader>
        {
            CoreRequestHeader.ForCredential(PASSWORD_HEADER, NetworkEndpointSettings.CREDENTIAL_ANALYTICS_PARAMETERS),
        };
        core.AddNewCoreServerRequest(new CoreRequest(RequestMethod.GET, "", address, null, null, headers, onSuccess, onFailure, true));
        return true;
    }
}
