using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Spinora.Engine;

/// <summary>
/// A text WebSocket connection on ClientWebSocket. Connecting, sending and receiving run on thread-pool threads, off
/// the frame loop. <see cref="Opened"/>, <see cref="MessageReceived"/> and <see cref="Closed"/> are raised in order,
/// one at a time: on the pool thread that received them (handlers should only store what they got and raise a
/// flag), or, with <see cref="DeliverOnMainThread"/>, through the connecting host's main-thread queue at the next
/// frame (dropped once that host is gone). Sends and the answer to the peer's close go out one at a time.
/// One object is one connection attempt; connect again with a new object.
/// </summary>
public sealed class WebSocketConnection : IDisposable
{
    /// <summary>The close code of a connection that ended without a close handshake (failed connect, lost peer).</summary>
    public const int AbnormalClosure = 1006;

    sealed class CloseRequest;
    static readonly CloseRequest CloseItem = new();

    readonly Channel<object> _outbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _cts = new();
    // ClientWebSocket allows one send at a time; the close answer is a send too.
    readonly SemaphoreSlim _sendLock = new(1, 1);
    volatile ClientWebSocket? _ws;
    volatile bool _opened;
    MainThreadQueue? _deliverTo;
    int _started;
    int _closedRaised;
    volatile bool _disposed;

    /// <summary>How often a ping goes out; a peer that stops answering within <see cref="KeepAliveTimeout"/> is dropped.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>How long a close waits for the peer's answer before the connection is dropped.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A connect still in flight after this long is given up (<see cref="Closed"/> with
    /// <see cref="AbnormalClosure"/>); infinite by default.</summary>
    public TimeSpan ConnectTimeout { get; set; } = Timeout.InfiniteTimeSpan;
    /// <summary>Set before <see cref="Connect"/>: raise the events on the main thread, through the queue of the host that
    /// connected, instead of on the socket's thread.</summary>
    public bool DeliverOnMainThread { get; set; }

    public event Action? Opened;
    public event Action<string>? MessageReceived;
    /// <summary>The close code and reason; <see cref="AbnormalClosure"/> with the error text when the connection failed or was lost.</summary>
    public event Action<int, string>? Closed;

    public string? Url { get; private set; }

    /// <summary>True while the connection is open and the peer answers its pings.</summary>
    public bool IsAlive => _ws is { State: WebSocketState.Open } && !_disposed;

    /// <summary>True once the connect has ended either way: open, failed, given up or closed.</summary>
    public bool ConnectFinished => _opened || Volatile.Read(ref _closedRaised) == 1;

    /// <summary>Starts connecting and returns at once.</summary>
    public void Connect(string url, params string[] subProtocols)
    {
        if (_disposed || Interlocked.Exchange(ref _started, 1) != 0) return;
        Url = url;
        if (DeliverOnMainThread) _deliverTo = MainThread.Queue;
        NetActivity.Begin();
        _ = Task.Run(() => RunAsync(url, subProtocols));
    }

    /// <summary>
    /// A wait for a frame task: it ends once the connection is open or the connect has failed, or after
    /// <paramref name="timeLimitSeconds"/> of real time, when a connect still in flight is given up. Look at
    /// <see cref="IsAlive"/> afterwards.
    /// </summary>
    public IFrameWait WaitForConnect(float timeLimitSeconds) => new ConnectWait(this, timeLimitSeconds);

    sealed class ConnectWait(WebSocketConnection c, float limit) : IFrameWait, IRestartableWait
    {
        double _until = Time.unscaledTimeAsDouble + limit;
        public bool KeepWaiting
        {
            get
            {
                if (c.ConnectFinished || c._disposed) return false;
                if (Time.unscaledTimeAsDouble < _until - 1e-9) return true;
                c.Close();
                return false;
            }
        }
        void IRestartableWait.Restart() => _until = Time.unscaledTimeAsDouble + limit;
    }

    /// <summary>Queues a text message; ignored unless the connection is open.</summary>
    public void Send(string text)
    {
        if (!IsAlive || text is null) return;
        _outbox.Writer.TryWrite(text);
    }

    /// <summary>Starts the close handshake (or gives up a connect still in flight); <see cref="Closed"/> follows.</summary>
    public void Close()
    {
        var ws = _ws;
        if (ws is { State: WebSocketState.Open }) _outbox.Writer.TryWrite(CloseItem);
        else if (Volatile.Read(ref _started) == 1) _cts.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _outbox.Writer.TryComplete();
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        try { _ws?.Abort(); } catch (Exception) { }
    }

    async Task RunAsync(string url, string[] subProtocols)
    {
        var ws = new ClientWebSocket();
        using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        try
        {
            ws.Options.KeepAliveInterval = KeepAliveInterval;
            ws.Options.KeepAliveTimeout = KeepAliveTimeout;
            foreach (var p in subProtocols) ws.Options.AddSubProtocol(p);
            if (ConnectTimeout != Timeout.InfiniteTimeSpan) connectLimit.CancelAfter(ConnectTimeout);
            _ws = ws;
            await ws.ConnectAsync(new Uri(url), connectLimit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var timedOut = connectLimit.IsCancellationRequested && !_cts.IsCancellationRequested;
            RaiseClosed(AbnormalClosure, timedOut ? "The connection attempt timed out" : e.Message);
            ws.Dispose();
            return;
        }
        finally
        {
            NetActivity.End();
        }
        _opened = true;
        Raise(() => Opened?.Invoke(), "Opened");
        var sender = Task.Run(() => SendLoopAsync(ws));
        try
        {
            await ReceiveLoopAsync(ws).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            RaiseClosed(AbnormalClosure, e.Message);
        }
        finally
        {
            _outbox.Writer.TryComplete();
            try { _cts.Cancel(); } catch (ObjectDisposedException) { }
            try { await sender.ConfigureAwait(false); } catch (Exception) { }
            ws.Dispose();
        }
    }

    async Task ReceiveLoopAsync(ClientWebSocket ws)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, _cts.Token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                var code = (int)(r.CloseStatus ?? WebSocketCloseStatus.Empty);
                var reason = r.CloseStatusDescription ?? "";
                // Answer the peer's close unless this side started it.
                if (ws.State == WebSocketState.CloseReceived)
                {
                    using var t = new CancellationTokenSource(CloseTimeout);
                    var locked = false;
                    try
                    {
                        await _sendLock.WaitAsync(t.Token).ConfigureAwait(false);
                        locked = true;
                        if (ws.State == WebSocketState.CloseReceived)
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
                    }
                    catch (Exception) { }
                    finally { if (locked) _sendLock.Release(); }
                }
                RaiseClosed(code, reason);
                return;
            }
            message.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            message.SetLength(0);
            Raise(() => MessageReceived?.Invoke(text), "MessageReceived");
        }
    }

    async Task SendLoopAsync(ClientWebSocket ws)
    {
        try
        {
            await foreach (var item in _outbox.Reader.ReadAllAsync(_cts.Token).ConfigureAwait(false))
            {
                if (ws.State != WebSocketState.Open) continue;
                await _sendLock.WaitAsync(_cts.Token).ConfigureAwait(false);
                try
                {
                    if (ws.State != WebSocketState.Open) continue;
                    if (item is string s)
                    {
                        await ws.SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text, true, _cts.Token).ConfigureAwait(false);
                    }
                    else
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _cts.Token).ConfigureAwait(false);
                        // A peer that never answers the close is dropped after a while.
                        _ = Task.Delay(CloseTimeout).ContinueWith(_ => { if (ws.State == WebSocketState.CloseSent) ws.Abort(); }, TaskScheduler.Default);
                    }
                }
                catch (Exception) when (ws.State != WebSocketState.Open || _cts.IsCancellationRequested) { }
                finally { _sendLock.Release(); }
            }
        }
        catch (OperationCanceledException) { }
    }

    void RaiseClosed(int code, string reason)
    {
        if (Interlocked.Exchange(ref _closedRaised, 1) != 0) return;
        Raise(() => Closed?.Invoke(code, reason), "Closed");
    }

    void Raise(Action a, string what)
    {
        if (_disposed) return;
        var queue = _deliverTo;
        if (queue != null) queue.Post(() => { if (!_disposed) Invoke(a, what); });
        else Invoke(a, what);
    }

    /// <summary>True on a socket's thread while it raises an event there; scene work from it is refused.</summary>
    internal static bool RaisingOnSocketThread => _raising;
    [ThreadStatic] static bool _raising;

    static void Invoke(Action a, string what)
    {
        var outer = _raising;
        _raising = !MainThread.IsCurrent;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "WebSocket " + what); }
        finally { _raising = outer; }
    }
}
