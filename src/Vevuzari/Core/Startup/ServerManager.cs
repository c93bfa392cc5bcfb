namespace VTCore;

/// <summary>Keeps the backend modules the scene's server components supply and forwards pause and quit to them, in registration order.</summary>
public class ServerManager
{
    readonly List<IServer> m_servers = new();

    public IReadOnlyList<IServer> Servers => m_servers;

    /// <summary>Starts the component's module and keeps it; a component without a module is skipped.</summary>
    public void RegisterServerInterface(ServerInterface serverInterface, object? deviceSettingsManager)
    {
        ArgumentNullException.ThrowIfNull(serverInterface);
        var server = serverInterface.GetServer();
        if (server == null) return;
        server.Initialise(serverInterface, deviceSettingsManager);
        m_servers.Add(server);
    }

    public void DoOnApplicationPause(bool paused)
    {
        foreach (var server in m_servers) server.DoOnApplicationPause(paused);
    }

    public void DoOnApplicationQuit()
    {
        foreach (var server in m_servers) server.DoOnApplicationQuit();
    }
}
