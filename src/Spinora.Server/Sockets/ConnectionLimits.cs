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

    // The last connections below the cap are kept for networks that hold hardly any, such as a player coming to
    // log in while a flood from many addresses holds the rest. Counted per network (/24, /64), since one machine
    // or one hosting block easily holds many addresses of one.
    private const int Light = 4;
    private int Reserve => Math.Max(8, MaxConnections / 20);
    private readonly Dictionary<IPAddress, int> _networks = new();
    // Connections with no request in progress, the longest idle first.
    private readonly LinkedList<ConnectionTicket> _idle = new();

    /// <summary>The network an address is counted in for the light reserve: its /24, or its /64.</summary>
    internal static IPAddress NetworkOf(IPAddress address)
    {
        byte[] bytes = address.GetAddressBytes();
        int keep = bytes.Length == 4 ? 3 : 8;
        for (int i = keep; i < bytes.Length; i++) bytes[i] = 0;
        return new IPAddress(bytes);
    }

    /// <summary>Counts a new connection in, or refuses it (null). At the cap, the connection idle longest is closed
    /// to make room for a light network's. A trusted proxy carries many clients and has no per-address cap.</summary>
    /// <param name="address">The client's address.</param>
    /// <param name="abort">Closes the connection when it is chosen to make room.</param>
    /// <param name="madeRoom">Whether an idle connection was closed for this one.</param>
    public ConnectionTicket? TryOpenConnection(IPAddress? address, Action abort, out bool madeRoom)
    {
        madeRoom = false;
        lock (_gate)
        {
            IPAddress? counted = address is not null && !_proxies.Contains(address) ? address : null;
            IPAddress? network = counted is null ? null : NetworkOf(counted);
            if (counted is not null)
            {
                if (_connections.GetValueOrDefault(counted) >= PerAddress) return null;
                if (_networks.GetValueOrDefault(network!) >= Light && _connectionCount >= MaxConnections - Reserve) return null;
            }
            if (_connectionCount >= MaxConnections)
            {
                if (_idle.First is not { } oldest) return null;
                var evicted = oldest.Value;
                ReleaseLocked(evicted);
                Evicted++;
                madeRoom = true;
                evicted.Abort();
            }
            if (counted is not null)
            {
                _connections[counted] = _connections.GetValueOrDefault(counted) + 1;
                _networks[network!] = _networks.GetValueOrDefault(network!) + 1;
            }
            _connectionCount++;
            var ticket = new ConnectionTicket(this, counted, network, abort);
            ticket.IdleNode = _idle.AddLast(ticket);
            return ticket;
        }
    }

    /// <summary>How many idle connections were closed to make room.</summary>
    public long Evicted { get; private set; }

    public void CloseConnection(ConnectionTicket ticket)
    {
        lock (_gate) ReleaseLocked(ticket);
    }

    private void ReleaseLocked(ConnectionTicket ticket)
    {
        if (ticket.Released) return;
        ticket.Released = true;
        if (ticket.IdleNode is { } node) { _idle.Remove(node); ticket.IdleNode = null; }
        _connectionCount--;
        if (ticket.Address is { } address) Decrement(_connections, address);
        if (ticket.Network is { } network) Decrement(_networks, network);
    }

    private static void Decrement(Dictionary<IPAddress, int> counts, IPAddress key)
    {
        if (!counts.TryGetValue(key, out int now)) return;
        if (now <= 1) counts.Remove(key);
        else counts[key] = now - 1;
    }

    internal void RequestStarted(ConnectionTicket ticket)
    {
        lock (_gate)
        {
            if (ticket.Released) return;
            ticket.Requests++;
            if (ticket.IdleNode is { } node) { _idle.Remove(node); ticket.IdleNode = null; }
        }
    }

    internal void RequestEnded(ConnectionTicket ticket)
    {
        lock (_gate)
        {
            if (ticket.Released || --ticket.Requests > 0 || ticket.IdleNode is not null) return;
            ticket.IdleNode = _idle.AddLast(ticket);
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

/// <summary>One counted connection: whether a request is in progress on it, and how to close it to make room.</summary>
internal sealed class ConnectionTicket(ConnectionLimits limits, IPAddress? address, IPAddress? network, Action abort)
{
    private Action _abort = abort;

    public IPAddress? Address { get; } = address;
    public IPAddress? Network { get; } = network;
    // Guarded by the limits' lock; read without it only to see that it has been released.
    internal volatile bool Released;
    internal int Requests;
    internal LinkedListNode<ConnectionTicket>? IdleNode;

    public void RequestStarted() => limits.RequestStarted(this);
    public void RequestEnded() => limits.RequestEnded(this);
    public void Close() => limits.CloseConnection(this);

    /// <summary>Whether its place has been given back (closed, or chosen to make room).</summary>
    public bool IsReleased => Released;

    /// <summary>From now on it is closed this way: the connection it was first counted for has become another object.</summary>
    public void ClosesWith(Action abort) => Interlocked.Exchange(ref _abort, abort); // a full fence before the caller looks at Released


    internal void Abort()
    {
        // Closing the transport must not run under the limits' lock.
        ThreadPool.UnsafeQueueUserWorkItem(static a => a(), Volatile.Read(ref _abort), preferLocal: false);
    }
}
