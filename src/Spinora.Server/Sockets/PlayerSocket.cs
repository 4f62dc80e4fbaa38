using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Sockets;

/// <summary>
/// One client connection: reads identification and closing messages, and writes queued pushes from a
/// send loop of its own (a WebSocket takes one send at a time). A client that stops reading loses its
/// oldest pushes rather than holding memory or the broadcaster.
/// </summary>
internal sealed class PlayerSocket(WebSocket socket, string address, SocketHub hub, ServerOptions options, ILogger log)
{
    private const int OutboxLimit = 256;

    private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(OutboxLimit) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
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

    public void Enqueue(byte[] message) => _outbox.Writer.TryWrite(message);

    /// <summary>Closes the connection from the server's side.</summary>
    public void Drop()
    {
        try { _dropped.Cancel(); } catch (ObjectDisposedException) { }
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping, _dropped.Token);
        var sending = SendLoopAsync(cts.Token);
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
            _outbox.Writer.TryComplete();
            cts.Cancel();
            try { await Task.WhenAll(sending, watchdog); } catch (OperationCanceledException) { }
        }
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
                Handle(buffer.AsSpan(0, length));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Handle(ReadOnlySpan<byte> message)
    {
        if (!TryParse(message, out string? eventType, out long id)) return;
        switch (eventType)
        {
            case "user_socket_id":
                if (id > 0) hub.Identify(this, id);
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

    private async Task SendLoopAsync(CancellationToken ct)
    {
        try
        {
            var reader = _outbox.Reader;
            while (await reader.WaitToReadAsync(ct))
                while (reader.TryRead(out var message))
                    await socket.SendAsync(message, WebSocketMessageType.Text, true, ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The receive loop notices the broken connection and cleans up.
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
