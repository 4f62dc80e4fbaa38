using System.Globalization;
using System.Net;

namespace Spinora.Server.Sockets;

/// <summary>
/// Caps open connections (both ports together) and WebSockets, overall and per client address, below the
/// process's open-file limit: past it accepts fail and the runtime itself can no longer work. What is over a
/// cap is refused at once, which costs nothing that lasts.
/// </summary>
internal sealed class ConnectionLimits
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, int> _connections = new();
    private readonly Dictionary<string, int> _sockets = new(StringComparer.Ordinal);
    private readonly HashSet<IPAddress> _proxies;
    private int _connectionCount;
    private int _socketCount;

    public int MaxConnections { get; }
    public int MaxSockets { get; }
    public int PerAddress { get; }
    public int SocketsPerAddress { get; }
    public long? OpenFileLimit { get; }

    public ConnectionLimits(ServerOptions options)
    {
        OpenFileLimit = ReadOpenFileLimit();
        // Room for the database, the log, the runtime's own descriptors and a refused accept or two.
        long derived = OpenFileLimit is { } limit ? limit - Math.Max(128, limit / 10) : 16_384;
        MaxConnections = options.MaxConnections > 0 ? options.MaxConnections : (int)Math.Clamp(derived, 16, int.MaxValue);
        // Sockets stay below the connection cap, so logins and bets still get through when sockets fill theirs.
        MaxSockets = options.MaxSockets > 0 ? Math.Min(options.MaxSockets, MaxConnections)
            : Math.Max(1, MaxConnections - Math.Max(16, MaxConnections / 10));
        PerAddress = options.MaxConnectionsPerAddress;
        SocketsPerAddress = options.MaxSocketsPerAddress;
        _proxies = [.. options.TrustedProxyList() ?? []];
    }

    public int Connections { get { lock (_gate) return _connectionCount; } }
    public int Sockets { get { lock (_gate) return _socketCount; } }

    // The last connections below the cap are kept for addresses that hold hardly any, such as a player
    // coming to log in while a flood from many addresses holds the rest.
    private const int Light = 4;
    private int Reserve => Math.Max(8, MaxConnections / 20);

    /// <summary>Counts a new connection in, or refuses it. A trusted proxy carries many clients and has no per-address cap.</summary>
    public bool TryOpenConnection(IPAddress? address)
    {
        lock (_gate)
        {
            if (_connectionCount >= MaxConnections) return false;
            if (address is not null && !_proxies.Contains(address))
            {
                int now = _connections.GetValueOrDefault(address);
                if (now >= PerAddress) return false;
                if (now >= Light && _connectionCount >= MaxConnections - Reserve) return false;
                _connections[address] = now + 1;
            }
            _connectionCount++;
            return true;
        }
    }

    public void CloseConnection(IPAddress? address)
    {
        lock (_gate)
        {
            _connectionCount--;
            if (address is null || !_connections.TryGetValue(address, out int now)) return;
            if (now <= 1) _connections.Remove(address);
            else _connections[address] = now - 1;
        }
    }

    /// <summary>Counts a new WebSocket of a client address (forwarded when through a trusted proxy) in, or refuses it.</summary>
    public bool TryOpenSocket(string address)
    {
        lock (_gate)
        {
            if (_socketCount >= MaxSockets) return false;
            int now = _sockets.GetValueOrDefault(address);
            if (now >= SocketsPerAddress) return false;
            _sockets[address] = now + 1;
            _socketCount++;
            return true;
        }
    }

    public void CloseSocket(string address)
    {
        lock (_gate)
        {
            _socketCount--;
            if (!_sockets.TryGetValue(address, out int now)) return;
            if (now <= 1) _sockets.Remove(address);
            else _sockets[address] = now - 1;
        }
    }

    /// <summary>The soft open-file limit of this process, where the system tells it.</summary>
    private static long? ReadOpenFileLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
