using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Spinora.Engine.Tests.Net;

[Collection("Engine")]
public sealed class WebSocketConnectionTests
{
    /// <summary>Echoes text; "bye" makes it close, "die" drops the connection. ?mode=silent accepts and never reads,
    /// so pings go unanswered.</summary>
    sealed class SocketServer
    {
        public readonly ConcurrentQueue<string> Received = new();
        public volatile string? ClosedBy;

        public Task<LoopbackServer> StartAsync() => LoopbackServer.StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map("/", async (HttpContext ctx) =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                if (ctx.Request.Query["mode"] == "silent")
                {
                    try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
                    return;
                }
                var buf = new byte[4096];
                try
                {
                    while (true)
                    {
                        var r = await ws.ReceiveAsync(buf, ctx.RequestAborted);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            ClosedBy = "client " + (int?)r.CloseStatus;
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                            return;
                        }
                        var text = Encoding.UTF8.GetString(buf, 0, r.Count);
                        Received.Enqueue(text);
                        if (text == "bye") { await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); return; }
                        if (text == "die") { ctx.Abort(); return; }
                        await ws.SendAsync(Encoding.UTF8.GetBytes("echo:" + text), WebSocketMessageType.Text, true, CancellationToken.None);
                    }
                }
                catch (Exception) when (ctx.RequestAborted.IsCancellationRequested) { }
            });
        });
    }

    /// <summary>Watches a connection's events from the test thread.</summary>
    sealed class Events
    {
        public readonly ConcurrentQueue<string> Log = new();
        public volatile bool AnyOnMainThread;
        public volatile int OpenedCount, ClosedCount;
        public int CloseCode;
        public string CloseReason = "";

        public Events(WebSocketConnection c)
        {
            c.Opened += () => { Note(); OpenedCount++; Log.Enqueue("open"); };
            c.MessageReceived += m => { Note(); Log.Enqueue("msg " + m); };
            c.Closed += (code, reason) => { Note(); CloseCode = code; CloseReason = reason; ClosedCount++; Log.Enqueue("close " + code); };
        }

        void Note() { if (MainThread.IsCurrent) AnyOnMainThread = true; }
    }

    static void WaitFor(Func<bool> condition, string what)
        => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(15)), "timed out waiting for " + what);

    [Fact]
    public async Task Open_message_and_close_events_arrive_off_the_main_thread()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        var e = new Events(c);

        c.Connect(server.WsUrl + "/");
        WaitFor(() => c.IsAlive, "open");
        WaitFor(() => e.OpenedCount == 1, "Opened");
        c.Send("hello");
        c.Send("wörld");
        WaitFor(() => e.Log.Count == 3, "echoes");
        c.Close();
        WaitFor(() => e.ClosedCount == 1, "Closed");

        Assert.Equal(["open", "msg echo:hello", "msg echo:wörld", "close 1000"], e.Log.ToArray());
        Assert.False(e.AnyOnMainThread);
        Assert.False(c.IsAlive);
        WaitFor(() => s.ClosedBy != null, "server saw the close");
        Assert.Equal("client 1000", s.ClosedBy);
    }

    [Fact]
    public async Task A_send_after_the_server_closed_is_ignored()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        var e = new Events(c);
        c.Connect(server.WsUrl + "/");
        WaitFor(() => c.IsAlive, "open");

        c.Send("bye");
        WaitFor(() => e.ClosedCount == 1, "Closed");
        Assert.Equal(1000, e.CloseCode);
        Assert.Equal("bye", e.CloseReason);
        Assert.False(c.IsAlive);

        c.Send("late");
        c.Close();
        await Task.Delay(200);
        Assert.Equal(["bye"], s.Received.ToArray());
        Assert.Equal(1, e.ClosedCount);
    }

    [Fact]
    public async Task Liveness_turns_false_when_the_server_goes_away()
    {
        var s = new SocketServer();
        var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        var e = new Events(c);
        c.Connect(server.WsUrl + "/");
        WaitFor(() => c.IsAlive, "open");

        await server.StopAsync();
        await server.DisposeAsync();

        WaitFor(() => !c.IsAlive, "liveness false");
        WaitFor(() => e.ClosedCount == 1, "Closed");
        c.Send("nobody there");
    }

    [Fact]
    public async Task A_peer_that_stops_answering_pings_is_found_dead()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(100),
            KeepAliveTimeout = TimeSpan.FromMilliseconds(300),
        };
        var e = new Events(c);
        c.Connect(server.WsUrl + "/?mode=silent");
        WaitFor(() => e.OpenedCount == 1, "Opened");

        // The TCP connection stays up; only the missing pongs tell.
        WaitFor(() => !c.IsAlive, "liveness false");
        WaitFor(() => e.ClosedCount == 1, "Closed");
        Assert.Equal(WebSocketConnection.AbnormalClosure, e.CloseCode);
    }

    [Fact]
    public void A_refused_connect_raises_closed_and_never_opens()
    {
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        var e = new Events(c);
        c.Send("before connect"); // not open: ignored
        c.Connect("ws://127.0.0.1:" + LoopbackServer.FreePort() + "/");
        WaitFor(() => e.ClosedCount == 1, "Closed");
        Assert.Equal(0, e.OpenedCount);
        Assert.Equal(WebSocketConnection.AbnormalClosure, e.CloseCode);
        Assert.False(string.IsNullOrEmpty(e.CloseReason));
        Assert.False(c.IsAlive);
    }
}
