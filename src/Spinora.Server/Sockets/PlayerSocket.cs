using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Sockets;

/// <summary>
/// One client connection: reads identification and closing messages, and writes queued pushes (a WebSocket takes
/// one send at a time). Whoever queues a push to an idle socket sends it there and then, on its own thread, so a
/// broadcast is sent by the few workers that walk the sockets, not by a task of each socket; only a send that
/// cannot finish at once (a full kernel buffer) goes on asynchronously, and the socket's later pushes follow it.
/// A client that stops reading loses its oldest pushes rather than holding memory or the broadcaster.
/// </summary>
internal sealed class PlayerSocket(WebSocket socket, string address, SocketHub hub, ServerOptions options, ILogger log)
{
    private const int OutboxLimit = 256;

    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private int _queued;
    private int _sending; // 1 while a sender owns the socket
    private volatile bool _closed;
    private volatile bool _stuck; // a send waits on a full kernel buffer
    private readonly CancellationTokenSource _dropped = new();

    /// <summary>The client address, the one a sign-in must belong to.</summary>
    public string Address { get; } = address;

    /// <summary>The player of its first accepted identification, 0 before; set under the hub's lock.</summary>
    public long PlayerId { get; set; }

    /// <summary>The generation of the sign-in it identified under; set under the hub's lock.</summary>
    public long Generation { get; set; }

    /// <summary>Kicked, signed out or closing: no identification counts any more.</summary>
    public volatile bool Retired;

    /// <summary>Whether an identification for another player has been logged already.</summary>
    public bool SwitchLogged { get; set; }

    public volatile bool Identified;

    public void Enqueue(byte[] message)
    {
        if (_closed) return;
        _outbox.Enqueue(message);
        // Past the limit the oldest go.
        if (Interlocked.Increment(ref _queued) > OutboxLimit && _outbox.TryDequeue(out _)) Interlocked.Decrement(ref _queued);
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) Pump();
    }

    // Sends what is queued while the sends finish at once; holds the socket (_sending) until the queue is empty.
    private void Pump()
    {
        while (true)
        {
            while (_outbox.TryDequeue(out var message))
            {
                Interlocked.Decrement(ref _queued);
                if (_closed) continue;
                ValueTask sent;
                try
                {
                    // No cancellation token: with none the WebSocket takes its lock-free path that registers nothing per
                    // send. A send that waits is ended by aborting the socket when the connection ends.
                    sent = socket.SendAsync(message.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
                }
                catch (Exception e) when (IsBroken(e))
                {
                    _closed = true;
                    continue;
                }
                if (!sent.IsCompleted)
                {
                    _ = FinishThenPumpAsync(sent);
                    return;
                }
                try { sent.GetAwaiter().GetResult(); }
                catch (Exception e) when (IsBroken(e)) { _closed = true; }
            }
            Volatile.Write(ref _sending, 0);
            // A push queued after the last dequeue but before the release finds the socket held and leaves it to us.
            if (_outbox.IsEmpty || Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
        }
    }

    private async Task FinishThenPumpAsync(ValueTask sent)
    {
        _stuck = true;
        try { await sent.ConfigureAwait(false); }
        catch (Exception e) when (IsBroken(e)) { _closed = true; }
        _stuck = false;
        Pump();
    }

    // The receive loop notices the broken connection and cleans up.
    private static bool IsBroken(Exception e) => e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException;

    /// <summary>Closes the connection from the server's side.</summary>
    public void Drop()
    {
        try { _dropped.Cancel(); } catch (ObjectDisposedException) { }
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping, _dropped.Token);
        // Pushes queued before the connection was served go out now.
        if (!_outbox.IsEmpty && Interlocked.CompareExchange(ref _sending, 1, 0) == 0) Pump();
        var watchdog = CloseIfSilentAsync(cts.Token);
        try
        {
            await ReceiveLoopAsync(cts.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // A dropped connection ends here like a closed one.
        }
        finally
        {
            hub.Unregister(this);
            _closed = true;
            cts.Cancel();
            try { await watchdog; } catch (OperationCanceledException) { }
        }
        // A send still waiting on a client that stopped reading would hold the close below: the connection is cut instead.
        if (_stuck) socket.Abort();
        if (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived)
        {
            using var closeTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, closeTimeout.Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }
        _dropped.Dispose();
    }

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(options.MaxMessageBytes);
        try
        {
            while (true)
            {
                int length = 0;
                bool oversized = false;
                ValueWebSocketReceiveResult result;
                do
                {
                    // An oversized message is read to its end in buffer-sized pieces and dropped.
                    var target = oversized ? buffer.AsMemory(0, options.MaxMessageBytes) : buffer.AsMemory(length, options.MaxMessageBytes - length);
                    if (target.Length == 0) { oversized = true; target = buffer.AsMemory(0, options.MaxMessageBytes); }
                    result = await socket.ReceiveAsync(target, ct);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    if (!oversized) length += result.Count;
                } while (!result.EndOfMessage);

                if (oversized || result.MessageType != WebSocketMessageType.Text) continue;
                if (!TryParse(buffer.AsSpan(0, length), out string? eventType, out long id)) continue;
                try
                {
                    await HandleAsync(eventType, id);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A sign-in store out of reach: the message is dropped, the socket stays.
                    log.LogWarning(e, "a message of a socket from {Address} could not be handled", Address);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async ValueTask HandleAsync(string? eventType, long id)
    {
        switch (eventType)
        {
            case "user_socket_id":
                if (id > 0) await hub.IdentifyAsync(this, id);
                break;
            case "user_socket_close":
                hub.Unregister(this);
                break;
        }
    }

    /// <summary>Reads {"event_type": TEXT, "data": INTEGER}; anything else is not a message of ours.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> message, out string? eventType, out long id)
    {
        eventType = null;
        id = 0;
        bool haveId = false;
        try
        {
            var reader = new Utf8JsonReader(message, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? name = reader.GetString();
                if (!reader.Read()) return false;
                if (name == "event_type" && reader.TokenType == JsonTokenType.String) eventType = reader.GetString();
                else if (name == "data" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long value)) { id = value; haveId = true; }
                else reader.Skip();
            }
            return eventType is not null && haveId;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task CloseIfSilentAsync(CancellationToken ct)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(options.IdentifyTimeoutSeconds), ct);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (Identified) return;
        log.LogDebug("closing a socket from {Address} that did not identify itself", Address);
        try
        {
            using var closeTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "identification required", closeTimeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        socket.Abort();
    }
}
