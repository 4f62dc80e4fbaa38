using Spinora.Engine;
using Spinora.Server;

namespace Spinora;

/// <summary>The local game server the client starts in-process when no server host is named.</summary>
public static class EmbeddedServer
{
    /// <summary>Starts the server on free loopback ports, its data under the client's data folder, and returns
    /// the server settings that point the client at it.</summary>
    public static Task<(SpinoraServer server, ServerSettings settings)> StartAsync(string clientDataDir, ServerSettings settings, string[]? serverArgs = null)
    {
        var options = ServerOptions.FromCommandLine(serverArgs ?? []);
        options.GamePort = 0;
        options.WebPort = 0;
        options.DataDir = Path.Combine(clientDataDir, "server");
        return StartAsync(options, settings);
    }

    /// <summary>Starts the server with the settings given (ports, data folder and the rest), on loopback whatever
    /// they say, and returns the server settings that point the client at it. Starting again with the same
    /// ports and folder after a stop gives the same addresses, so a process whose addresses are fixed can restart it.
    /// The server keeps time by <paramref name="clock"/>, the system's when none is given.</summary>
    public static async Task<(SpinoraServer server, ServerSettings settings)> StartAsync(ServerOptions options, ServerSettings settings,
        TimeProvider? clock = null)
    {
        options.BindAddress = "127.0.0.1";
        var server = await SpinoraServer.StartAsync(options, clock ?? TimeProvider.System);
        Log.Info($"Embedded server on 127.0.0.1, game port {server.GamePort}, web port {server.WebPort}");
        return (server, settings with { GameHost = "127.0.0.1", GamePort = server.GamePort, WebPort = server.WebPort, HistoryHost = null });
    }
}
