using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Sockets;

/// <summary>
/// Kestrel's socket transport with the gate in front: an accepted socket is counted against the caps or closed at
/// once, and a counted one waits for its first byte on the bare socket before Kestrel builds its connection (pipes,
/// buffers, timers). A flood of connections that never send a byte then costs a socket and a few small objects
/// each, not the few kilobytes a full connection keeps, which under a flood turned into long collections that held
/// up every login.
/// </summary>
internal sealed class GatedTransportFactory(ConnectionGate gate, ILoggerFactory logs, int backlog) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        try
        {
            socket.Listen(backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        // A connection's pipes go on with their reader on the thread that wrote (a socket's completions still come on
        // pool threads, never the poll thread): a push's send then happens on the broadcasting worker itself instead of
        // a hop through an I/O queue and a thread waking for it. Measured here, a counter to 16,000 sockets reached
        // the last of them 12-15 % sooner (p99 41-48 ms over five runs against 48-56), logins under a flood as before.
        var factory = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions { UnsafePreferInlineScheduling = true },
            logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        return new(new GatedListener(socket, factory, gate));
    }
}

/// <summary>One listening socket: accept loops that gate each socket, and the connections that have spoken, for Kestrel.</summary>
internal sealed class GatedListener : IConnectionListener
{
    // A second accept loop keeps taking connections while the first is busy gating or refusing one.
    private const int AcceptLoops = 2;

    private readonly Socket _listen;
    private readonly SocketConnectionContextFactory _factory;
    private readonly ConnectionGate _gate;
    private readonly Channel<ConnectionContext> _ready = Channel.CreateUnbounded<ConnectionContext>();
    // Connections waiting for their first byte, in the order they were let in, which is the order they expire in.
    private readonly ConcurrentQueue<WaitingSocket> _waiting = new();
    private readonly Timer _sweep;
    private readonly Task _accepting;
    private int _unbound, _sweeping;

    public EndPoint EndPoint { get; }

    public GatedListener(Socket listen, SocketConnectionContextFactory factory, ConnectionGate gate)
    {
        _listen = listen;
        _factory = factory;
        _gate = gate;
        EndPoint = listen.LocalEndPoint!;
        // One timer for every waiting connection instead of one each: a tenth of the idle time late at most.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(gate.FirstByte.TotalMilliseconds / 10, 10, 250));
        _sweep = new Timer(static s => ((GatedListener)s!).Sweep(), this, tick, tick);
        _accepting = Task.WhenAll(Enumerable.Range(0, AcceptLoops).Select(_ => Task.Run(AcceptLoopAsync)))
            .ContinueWith(_ => _ready.Writer.TryComplete(), TaskScheduler.Default);
    }

    private async Task AcceptLoopAsync()
    {
        while (Volatile.Read(ref _unbound) == 0)
        {
            Socket socket;
            try
            {
                socket = await _listen.AcceptAsync();
            }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted || Volatile.Read(ref _unbound) != 0) { return; }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; } // gone before it was taken
            catch (SocketException)
            {
                // Out of descriptors, say: a moment's pause rather than a loop that spins on the same failure.
                await Task.Delay(10);
                continue;
            }
            try
            {
                Admit(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) // reset while it was gated
            {
                socket.Dispose();
            }
        }
    }

    private void Admit(Socket socket)
    {
        var waiting = new WaitingSocket(socket);
        var ticket = _gate.Admit(socket.RemoteEndPoint as IPEndPoint, waiting.Abort);
        if (ticket is null)
        {
            socket.Dispose();
            return;
        }
        waiting.Ticket = ticket;
        try
        {
            socket.NoDelay = true;
        }
        catch
        {
            ticket.Close();
            throw;
        }
        _waiting.Enqueue(waiting);
        _ = WaitForFirstByteAsync(waiting);
    }

    private async Task WaitForFirstByteAsync(WaitingSocket waiting)
    {
        var socket = waiting.Socket;
        try
        {
            // A receive of no bytes completes when data is there (or the peer has closed) and takes nothing.
            await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
            if (socket.Available == 0) { waiting.Close(); return; } // closed by the peer without a byte
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            waiting.Close();
            return;
        }
        if (!waiting.TryHandOver()) return;
        ConnectionContext connection;
        try
        {
            connection = _factory.Create(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            socket.Dispose();
            waiting.Ticket!.Close();
            return;
        }
        var ticket = waiting.Ticket!;
        connection.Items[typeof(ConnectionTicket)] = ticket;
        ticket.ClosesWith(connection.Abort);
        // Chosen to make room while it changed hands: the close went to the bare socket's wrapper, so it is done here.
        if (ticket.IsReleased) connection.Abort();
        if (!_ready.Writer.TryWrite(connection))
        {
            ticket.Close();
            _ = connection.DisposeAsync().AsTask();
        }
    }

    private void Sweep()
    {
        // A late tick must not run beside the one before it: each takes from the head what it looked at.
        if (Interlocked.Exchange(ref _sweeping, 1) != 0) return;
        try { SweepExpired(); }
        finally { Volatile.Write(ref _sweeping, 0); }
    }

    private void SweepExpired()
    {
        long now = Environment.TickCount64;
        long idleMs = (long)_gate.FirstByte.TotalMilliseconds;
        while (_waiting.TryPeek(out var oldest) && (now - oldest.Since >= idleMs || !oldest.IsWaiting))
        {
            if (!_waiting.TryDequeue(out var taken)) break;
            if (taken.IsWaiting) taken.Close();
        }
    }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            while (await _ready.Reader.WaitToReadAsync(cancellationToken))
                if (_ready.Reader.TryRead(out var connection)) return connection;
        }
        catch (OperationCanceledException) { }
        return null;
    }

    public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _unbound, 1) != 0) return;
        _listen.Dispose();
        await _accepting;
    }

    public async ValueTask DisposeAsync()
    {
        await UnbindAsync();
        await _sweep.DisposeAsync();
        foreach (var waiting in _waiting) waiting.Close();
        while (_ready.Reader.TryRead(out var connection))
        {
            if (connection.Items.TryGetValue(typeof(ConnectionTicket), out var ticket)) (ticket as ConnectionTicket)?.Close();
            await connection.DisposeAsync();
        }
        _factory.Dispose();
    }
}

/// <summary>An accepted socket that has not spoken yet: closed by the idle sweep, by making room at the cap, or handed to Kestrel.</summary>
internal sealed class WaitingSocket(Socket socket)
{
    private const int Waiting = 0, HandedOver = 1, Closed = 2;
    private int _state;

    public Socket Socket { get; } = socket;
    public ConnectionTicket? Ticket;
    public long Since { get; } = Environment.TickCount64;
    public bool IsWaiting => Volatile.Read(ref _state) == Waiting;

    public bool TryHandOver()
    {
        return Interlocked.CompareExchange(ref _state, HandedOver, Waiting) == Waiting;
    }

    /// <summary>Closes it unless it was handed over; the pending receive then ends.</summary>
    public void Close()
    {
        if (Interlocked.CompareExchange(ref _state, Closed, Waiting) != Waiting) return;
        Socket.Dispose();
        Ticket?.Close();
    }

    /// <summary>Chosen to make room at the cap: closed the same way.</summary>
    public void Abort() => Close();
}
