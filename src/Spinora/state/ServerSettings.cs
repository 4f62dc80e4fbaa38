using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Where the servers are: the game server host with its two ports, and the account-history host (optionally with
/// a port). The exe fills <see cref="Current"/> once, before anything reads an address; <see cref="FixedData"/>
/// then forms the addresses from it for the life of the process.
/// </summary>
public sealed record ServerSettings
{
    public const int DefaultGamePort = 8000;
    public const int DefaultWebPort = 80;
    public const string SettingsFileName = "spinora.settings.json";

    /// <summary>Host name or address of the game server; null when none was given (the exe then starts its own).</summary>
    public string? GameHost { get; init; }
    /// <summary>Port of the login, the spin and the socket.</summary>
    public int GamePort { get; init; } = DefaultGamePort;
    /// <summary>Port of the rest of the game server's interface.</summary>
    public int WebPort { get; init; } = DefaultWebPort;
    /// <summary>Account-history host, optionally "host:port"; null: the game server on its web port.</summary>
    public string? HistoryHost { get; init; }
    /// <summary>The page the update panel's Download opens (an http or https address); null: the game server's download page.</summary>
    public string? UpdatePage { get; init; }

    static readonly object Gate = new();
    static ServerSettings _current = new();
    static bool _frozen;
    static ManualResetEventSlim? _embeddedPending;

    /// <summary>How long forming the addresses waits for an embedded server that is still starting.</summary>
    public static readonly TimeSpan EmbeddedStartLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The exe calls this before it starts its embedded server in the background: until that server's settings
    /// are configured, anything that forms the addresses waits for them instead of pinning the process to the
    /// default ports.
    /// </summary>
    public static void ExpectEmbeddedServer()
    {
        lock (Gate)
        {
            if (!_frozen && _current.GameHost is null) _embeddedPending ??= new ManualResetEventSlim(false);
        }
    }

    /// <summary>The settings in force; once the addresses are formed they no longer change.</summary>
    public static ServerSettings Current { get { lock (Gate) return _current; } }

    /// <summary>True once a game server host is set (the embedded server's once it listens) or the addresses are formed.</summary>
    public static bool AddressesKnown { get { lock (Gate) return _frozen || _current.GameHost is not null; } }

    /// <summary>Sets the servers. Throws ArgumentException for a host or port that cannot form an address;
    /// returns false (and changes nothing) once the addresses have been formed.</summary>
    public static bool Configure(string gameHost, int gamePort = DefaultGamePort, int webPort = DefaultWebPort, string? historyHost = null)
        => Configure(new ServerSettings { GameHost = gameHost, GamePort = gamePort, WebPort = webPort, HistoryHost = historyHost });

    /// <inheritdoc cref="Configure(string, int, int, string?)"/>
    public static bool Configure(ServerSettings settings)
    {
        if (settings.GameHost is null || !IsValidHost(settings.GameHost)) throw new ArgumentException("Not a server host: " + settings.GameHost);
        if (!IsValidPort(settings.GamePort)) throw new ArgumentException("Not a port: " + settings.GamePort);
        if (!IsValidPort(settings.WebPort)) throw new ArgumentException("Not a port: " + settings.WebPort);
        if (settings.HistoryHost is not null && !IsValidHostWithPort(settings.HistoryHost)) throw new ArgumentException("Not a server host: " + settings.HistoryHost);
        if (settings.UpdatePage is not null && !IsValidPage(settings.UpdatePage)) throw new ArgumentException("Not a web page address: " + settings.UpdatePage);
        lock (Gate)
        {
            if (_frozen)
            {
                if (settings != _current) Log.Warning("Server settings are already in use; the new ones are ignored");
                return false;
            }
            _current = settings;
            _embeddedPending?.Set();
            return true;
        }
    }

    /// <summary>Raised once, with the settings the addresses are formed from, when something first reads an address.</summary>
    public static event Action<ServerSettings>? AddressesFormed;

    /// <summary>Called when the addresses are formed: from now on the settings stay as they are.</summary>
    internal static ServerSettings Freeze()
    {
        var formed = FreezeSettings();
        try { AddressesFormed?.Invoke(formed); } catch (Exception e) { Log.Exception(e, "AddressesFormed"); }
        return formed;
    }

    static ServerSettings FreezeSettings()
    {
        ManualResetEventSlim? pending;
        lock (Gate) pending = _frozen || _current.GameHost is not null ? null : _embeddedPending;
        if (pending != null && !pending.Wait(EmbeddedStartLimit))
            Log.Warning("The embedded server gave no address within " + EmbeddedStartLimit.TotalSeconds + " s");
        lock (Gate)
        {
            _frozen = true;
            if (_current.GameHost is null)
            {
                Log.Warning("No game server host was set; using 127.0.0.1");
                _current = _current with { GameHost = "127.0.0.1" };
            }
            return _current;
        }
    }

    /// <summary>
    /// Reads the settings, each one from the first source that has it: the command line (--server HOST,
    /// --game-port N, --web-port N, --history-host HOST[:PORT], --update-page URL), the environment (SPINORA_GAME_HOST,
    /// SPINORA_GAME_PORT, SPINORA_WEB_PORT, SPINORA_HISTORY_HOST, SPINORA_UPDATE_PAGE), then a JSON settings file
    /// (--settings FILE, SPINORA_SETTINGS, or spinora.settings.json beside the exe) with the keys GameHost, GamePort,
    /// WebPort, HistoryHost, UpdatePage. A value that cannot be used is logged and skipped. Nothing is applied: pass the result to Configure.
    /// </summary>
    public static ServerSettings FromArgsAndEnvironment(string[] args)
        => FromArgsAndEnvironment(args, Environment.GetEnvironmentVariable, Path.Combine(AppContext.BaseDirectory, SettingsFileName));

    /// <summary>As above, with the environment and the default settings file given.</summary>
    public static ServerSettings FromArgsAndEnvironment(string[] args, Func<string, string?> environment, string? defaultSettingsFile)
    {
        var cmd = ReadArgs(args);
        var file = cmd.GetValueOrDefault("--settings") ?? environment("SPINORA_SETTINGS");
        var fromFile = ReadFile(file ?? defaultSettingsFile, mustExist: file != null);

        // Each setting from the first source that has a usable value; an unusable one is logged and skipped.
        IEnumerable<string> Candidates(string arg, string env, string key)
        {
            if (cmd.TryGetValue(arg, out var a)) yield return a;
            if (NullIfEmpty(environment(env)) is { } e) yield return e;
            if (fromFile.TryGetValue(key, out var f)) yield return f;
        }

        T Pick<T>(string arg, string env, string key, Func<string, (bool ok, T value)> parse, T fallback, string what)
        {
            foreach (var text in Candidates(arg, env, key))
            {
                var (ok, value) = parse(text);
                if (ok) return value;
                Log.Warning("Ignoring " + what + " \"" + text + "\"");
            }
            return fallback;
        }

        static (bool, int) Port(string t) => (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && IsValidPort(p), p);

        var s = new ServerSettings
        {
            GameHost = Pick<string?>("--server", "SPINORA_GAME_HOST", "GameHost", t => (IsValidHost(t), t), null, "server host"),
            GamePort = Pick("--game-port", "SPINORA_GAME_PORT", "GamePort", Port, DefaultGamePort, "game port"),
            WebPort = Pick("--web-port", "SPINORA_WEB_PORT", "WebPort", Port, DefaultWebPort, "web port"),
            HistoryHost = Pick<string?>("--history-host", "SPINORA_HISTORY_HOST", "HistoryHost", t => (IsValidHostWithPort(t), t), null, "history host"),
            UpdatePage = Pick<string?>("--update-page", "SPINORA_UPDATE_PAGE", "UpdatePage", t => (IsValidPage(t), t), null, "update page"),
        };
        return s;
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static Dictionary<string, string> ReadArgs(string[] args)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = ["--server", "--game-port", "--web-port", "--history-host", "--settings", "--update-page"];
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var name = eq > 0 ? a[..eq] : a;
            if (!known.Contains(name)) continue;
            if (eq > 0) d[name] = a[(eq + 1)..];
            else if (i + 1 < args.Length) d[name] = args[++i];
        }
        return d;
    }

    static Dictionary<string, string> ReadFile(string? path, bool mustExist)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null) return d;
        if (!File.Exists(path))
        {
            if (mustExist) Log.Warning("Settings file " + path + " not found");
            return d;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => null,
                };
                if (!string.IsNullOrWhiteSpace(v)) d[p.Name] = v.Trim();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings file " + path + " could not be read: " + e.Message);
        }
        return d;
    }

    internal static bool IsValidPort(int p) => p is > 0 and <= 65535;

    /// <summary>An absolute http or https address: the page goes to the desktop's opener, which would also run other kinds.</summary>
    internal static bool IsValidPage(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    /// <summary>A host name or address that forms an address by itself: nothing that would start a path, query or user part.</summary>
    internal static bool IsValidHost(string host)
    {
        if (string.IsNullOrEmpty(host) || host.Length > 253) return false;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return ip.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6;
        return Uri.CheckHostName(host) == UriHostNameType.Dns;
    }

    internal static bool IsValidHostWithPort(string text)
    {
        if (IsValidHost(text)) return true;
        var colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        var host = text[..colon];
        if (host.Contains(':') && !(host.StartsWith('[') && host.EndsWith(']'))) return false;
        return IsValidHost(host)
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && IsValidPort(p);
    }

    /// <summary>The host as it goes into an address: an IPv6 literal in brackets.</summary>
    internal static string UrlHost(string host)
        => host.Contains(':') && !host.StartsWith('[') && IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6
            ? "[" + host + "]"
            : host;
}
