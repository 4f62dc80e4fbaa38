using System.Globalization;

namespace Spinora;

/// <summary>Every server address, formed from one set of server settings.</summary>
public sealed class ServerAddresses
{
    public ServerAddresses(ServerSettings settings)
    {
        var host = settings.GameHost ?? throw new ArgumentException("No game server host");
        var urlHost = ServerSettings.UrlHost(host);
        ip = host;
        GameServer = "http://" + urlHost + ":" + settings.GamePort.ToString(CultureInfo.InvariantCulture);
        WebServer = "http://" + urlHost + (settings.WebPort == ServerSettings.DefaultWebPort ? "" : ":" + settings.WebPort.ToString(CultureInfo.InvariantCulture));
        HistoryServer = settings.HistoryHost is { } h
            ? "http://" + HistoryUrlHost(h)
            : WebServer;
        socketBaseUrl = "ws://" + urlHost + ":" + settings.GamePort.ToString(CultureInfo.InvariantCulture);
        apiBaseUrl = WebServer + "/spinora/api/";
        UpdatePage = settings.UpdatePage ?? WebServer + "/download?id=" + PackageId;
    }

    /// <summary>The game server host.</summary>
    public string ip { get; }
    /// <summary>The socket address: the game server on its game port, no path.</summary>
    public string socketBaseUrl { get; }
    /// <summary>The base of the interface on the web port.</summary>
    public string apiBaseUrl { get; }

    /// <summary>"http://" + host + ":" + game port.</summary>
    public string GameServer { get; }
    /// <summary>"http://" + host, with the web port when it is not 80.</summary>
    public string WebServer { get; }
    public string HistoryServer { get; }

    public string Login => GameServer + "/users/login";
    // After login the path has no "/spinora/api" prefix; on logout it has one. Both as the server serves them.
    public string StatusUpdateAfterLogin => WebServer + "/users/status/update";
    public string StatusUpdateOnLogout => apiBaseUrl + "users/status/update";
    public string UpdatePassword => apiBaseUrl + "users/update-password";
    public string AccountHistory => HistoryServer + "/spinora/apicustom/getHistory.php";
    public string Spin => GameServer + "/roulette/outcome/spin";
    public string GameHistory => apiBaseUrl + "users/game-history";
    public string WinningNumbers => apiBaseUrl + "normal-roulette/winning-numbers";
    public string UpdateBalance => apiBaseUrl + "users/update-balance";
    public string Socket => socketBaseUrl;
    /// <summary>The bare version text of the current client, on the web port.</summary>
    public string Version => WebServer + "/version";
    /// <summary>The app's page, named by its package identifier.</summary>
    public string UpdatePage { get; }

    public const string PackageId = "com.Quendix.Spinora";

    static string HistoryUrlHost(string hostWithPort)
    {
        if (ServerSettings.IsValidHost(hostWithPort)) return ServerSettings.UrlHost(hostWithPort);
        var colon = hostWithPort.LastIndexOf(':');
        return ServerSettings.UrlHost(hostWithPort[..colon]) + hostWithPort[colon..];
    }
}
