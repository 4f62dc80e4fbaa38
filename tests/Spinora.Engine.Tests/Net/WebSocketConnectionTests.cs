/*
 * Tests WebSocketConnection against a real loopback server whose behaviour is picked by the query
 * string and by the text it is sent. By default the events arrive on the connection's own threads,
 * so most tests collect them in Events and block the test thread in WaitFor until a counter or
 * IsAlive changes. Tests that deliver on the main thread or wait in a coroutine use a real-time
 * host and step it with RunUntil instead, because those results only arrive while frames run.
 */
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
        /// <summary>
        /// Filled on server threads and read by the test. A text is added before it is acted on, so
        /// "bye" and "die" show up here as well.
        /// </summary>
        public readonly ConcurrentQueue<string> Received = new();
        /// <summary>
        /// Set only when the client closes first in the echo mode; it stays null when "bye" makes
        /// the server start the close.
        /// </summary>
        public volatile string? ClosedBy;
        /// <summary>
        /// Count how the connections of the close-amid-sends mode ended. Handlers of several
        /// connections can run together, hence the interlocked increments.
        /// </summary>
        public int HandshakesDone, HandshakesBroken;

        public Task<LoopbackServer> StartAsync() => LoopbackServer.StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map("/", async (HttpContext ctx) =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                if (ctx.Request.Query["mode"] == "silent")
                {
                    // The server handles pings only while a receive is pending. With none pending
                    // the pongs stay out, although the TCP connection remains up.
                    try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
                    return;
                }
                var buf = new byte[4096];
                if (ctx.Request.Query["mode"] == "close-amid-sends")
                {
                    // Close while the client is busy sending; its close answer must still come back.
                    try
                    {
                        // Waits for the first message, so the close goes out when the client has
                        // already begun to send.
                        await ws.ReceiveAsync(buf, ctx.RequestAborted);
                        // Not awaited yet: the loop below has to keep reading while the close
                        // frame goes out. One send and one receive may run at the same time on a
                        // WebSocket.
                        var close = ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "enough", CancellationToken.None);
                        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                        while (true)
                        {
                            // Throws away the client's data until its close frame turns up. A
                            // dropped connection or 10 seconds without that frame throws and
                            // counts as a broken handshake.
                            var r = await ws.ReceiveAsync(buf, t.Token);
                            if (r.MessageType == WebSocketMessageType.Close) break;
                        }
                        await close;
                        Interlocked.Increment(ref HandshakesDone);
                    }
                    catch (Exception) { Interlocked.Increment(ref HandshakesBroken); }
                    return;
                }
                try
                {
                    while (true)
                    {
                        var r = await ws.ReceiveAsync(buf, ctx.RequestAborted);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            // Records the client's status code, so a normal close reads "client
                            // 1000". The server then answers with its own close frame to complete
                            // the handshake.
                            ClosedBy = "client " + (int?)r.CloseStatus;
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                            return;
                        }
                        // Each receive is taken as one whole message, so texts sent in this mode
                        // must fit into the 4096-byte buffer.
                        var text = Encoding.UTF8.GetString(buf, 0, r.Count);
                        Received.Enqueue(text);
                        // CloseAsync sends the close frame and also waits for the client's answer.
                        // No echo is sent for "bye", which the expected logs rely on.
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
        /// <summary>
        /// Latches to true when a single event arrives on the main thread and is not reset, so one
        /// check at the end covers the whole run.
        /// </summary>
        public volatile bool AnyOnMainThread;
        public volatile int OpenedCount, ClosedCount;
        public int CloseCode;
        public string CloseReason = "";

        public Events(WebSocketConnection c)
        {
            c.Opened += () => { Note(); OpenedCount++; Log.Enqueue("open"); };
            c.MessageReceived += m => { Note(); Log.Enqueue("msg " + m); };
            // The code and the reason are written before the volatile ClosedCount goes up. A test
            // that has seen the count at 1 can therefore read both from its own thread.
            c.Closed += (code, reason) => { Note(); CloseCode = code; CloseReason = reason; ClosedCount++; Log.Enqueue("close " + code); };
        }

        void Note() { if (MainThread.IsCurrent) AnyOnMainThread = true; }
    }

    /// <summary>
    /// Polls while blocking the test thread and steps no frames, so it only suits things that
    /// happen on other threads. After 15 seconds it fails and names what was missing.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
        => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(15)), "timed out waiting for " + what);

    [Fact]
    public async Task Open_message_and_close_events_arrive_off_the_main_thread()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        // Subscribes before Connect, so that an early Opened can't be missed.
        var e = new Events(c);

        c.Connect(server.WsUrl + "/");
        WaitFor(() => c.IsAlive, "open");
        WaitFor(() => e.OpenedCount == 1, "Opened");
        c.Send("hello");
        c.Send("wörld");
        // Three entries are the open event and the two echoes. Closing before they are in could
        // cut off the second echo.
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

        // Makes the server start the close, so the code and the reason seen by the client are the
        // server's.
        c.Send("bye");
        WaitFor(() => e.ClosedCount == 1, "Closed");
        Assert.Equal(1000, e.CloseCode);
        Assert.Equal("bye", e.CloseReason);
        Assert.False(c.IsAlive);

        c.Send("late");
        c.Close();
        // Gives a wrongly sent "late" or a second Closed time to arrive, as there is no event to
        // wait for when nothing should happen.
        await Task.Delay(200);
        Assert.Equal(["bye"], s.Received.ToArray());
        Assert.Equal(1, e.ClosedCount);
    }

    [Fact]
    public async Task Liveness_turns_false_when_the_server_goes_away()
    {
        var s = new SocketServer();
        // Held without await using, because the test itself stops and disposes the server halfway
        // through.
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
        // Sending on a dead connection must return quietly; an exception here would fail the test.
        c.Send("nobody there");
    }

    [Fact]
    public async Task A_peer_that_stops_answering_pings_is_found_dead()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        // With a ping every 100 ms and 300 ms allowed for the answer, the dead peer is found well
        // within the 15 seconds of WaitFor.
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
        // A connect that fails still ends in exactly one Closed, so callers can handle failed and
        // lost connections in one place. The reason must not be empty.
        WaitFor(() => e.ClosedCount == 1, "Closed");
        Assert.Equal(0, e.OpenedCount);
        Assert.Equal(WebSocketConnection.AbnormalClosure, e.CloseCode);
        Assert.False(string.IsNullOrEmpty(e.CloseReason));
        Assert.False(c.IsAlive);
    }

    [Fact]
    public async Task The_close_answer_and_the_sends_never_run_at_once()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        // Whether a send and the close answer meet depends on timing, so the race is run on 12
        // connections one after the other.
        const int connections = 12;
        for (var i = 0; i < connections; i++)
        {
            using var c = new WebSocketConnection();
            var e = new Events(c);
            c.Connect(server.WsUrl + "/?mode=close-amid-sends");
            WaitFor(() => c.IsAlive, "open");
            // Keep the send loop busy while the server's close arrives.
            for (var k = 0; k < 2000 && e.ClosedCount == 0; k++) c.Send(new string('x', 512));
            // The sends stop as soon as Closed is seen. Code 1000 shows that the client took the
            // server's close as a normal one, even with sends still queued.
            WaitFor(() => e.ClosedCount == 1, "Closed");
            Assert.Equal(1000, e.CloseCode);
        }
        // Each server handler raises exactly one of the two counters, so a sum of 12 means that no
        // handler is still running. Only then is the count of broken ones final.
        WaitFor(() => s.HandshakesDone + s.HandshakesBroken == connections, "server side ends");
        Assert.Equal(0, s.HandshakesBroken);
    }

    [Fact]
    public async Task Scene_work_from_a_socket_event_on_its_own_thread_is_refused_and_logged()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless();
        using var c = new WebSocketConnection();
        Exception? refused = null;
        c.Opened += () =>
        {
            // The handler runs on the connection's thread, where creating a scene object must
            // throw. It is caught here so that the test thread can look at the message.
            try { _ = new GameObject("from the socket"); }
            catch (InvalidOperationException e) { refused = e; }
        };
        c.Connect(server.WsUrl + "/");
        WaitFor(() => refused != null, "the refusal");
        // Runs a frame before the search, so an object that had only been queued for creation
        // would show up too.
        host.Step();
        Assert.Contains("off the main thread", refused!.Message);
        Assert.Null(GameObject.Find("from the socket"));
    }

    [Fact]
    public async Task Events_can_come_through_the_main_thread_queue_in_order()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false });
        // Events now wait in a queue that is emptied on the main thread while the host runs
        // frames. That is why a plain list and a plain counter are enough here.
        using var c = new WebSocketConnection { DeliverOnMainThread = true };
        var log = new List<string>();
        var offMain = 0;
        // Sends from inside the handler, so the connection must already accept messages when
        // Opened is raised. "one" is echoed and "bye" is answered with a close, which gives the
        // three log entries below.
        c.Opened += () => { if (!MainThread.IsCurrent) offMain++; log.Add("open"); c.Send("one"); c.Send("bye"); };
        c.MessageReceived += m => { if (!MainThread.IsCurrent) offMain++; log.Add(m); };
        c.Closed += (code, _) => { if (!MainThread.IsCurrent) offMain++; log.Add("close " + code); };
        c.Connect(server.WsUrl + "/");
        Assert.True(host.RunUntil(() => log.Contains("close 1000"), 15));
        Assert.Equal(["open", "echo:one", "close 1000"], log);
        Assert.Equal(0, offMain);
    }

    sealed class Owner : Component;

    /// <summary>
    /// The names select which of the two limits is the short one. With "connect timeout" the
    /// connection gives up after 0.5 seconds; otherwise the coroutine's wait does.
    /// </summary>
    public static TheoryData<string> ConnectLimits => ["wait's limit", "connect timeout"];

    [Theory]
    [MemberData(nameof(ConnectLimits))]
    public void A_frame_task_waits_for_a_connect_no_longer_than_its_limit(string how)
    {
        // Takes the TCP connection and never answers the upgrade.
        var mute = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes TCP connections for a listening socket even though no code accepts
        // them, so the client connects and then waits for an upgrade reply that doesn't come.
        mute.Start();
        try
        {
            using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false });
            using var c = new WebSocketConnection();
            if (how == "connect timeout") c.ConnectTimeout = TimeSpan.FromSeconds(0.5);
            var e = new Events(c);
            bool? aliveAfter = null;
            double waited = 0;
            System.Collections.IEnumerator Task()
            {
                var start = Time.unscaledTimeAsDouble;
                c.Connect("ws://127.0.0.1:" + ((System.Net.IPEndPoint)mute.LocalEndpoint).Port + "/");
                // In the connect timeout case the wait allows 30 seconds, so it must end early
                // because the connection failed and not because its own time ran out.
                yield return c.WaitForConnect(how == "wait's limit" ? 0.5f : 30f);
                waited = Time.unscaledTimeAsDouble - start;
                aliveAfter = c.IsAlive;
            }
            new GameObject("o").AddComponent<Owner>().StartCoroutine(Task());
            // Needs both results: the coroutine has gone on, and the connection has raised Closed
            // for the attempt that never opened.
            Assert.True(host.RunUntil(() => aliveAfter != null && e.ClosedCount == 1, 20));
            Assert.False(aliveAfter);
            Assert.True(waited < 20, "waited " + waited);
            Assert.Equal(0, e.OpenedCount);
            Assert.Equal(WebSocketConnection.AbnormalClosure, e.CloseCode);
        }
        finally { mute.Stop(); }
    }

    [Fact]
    public async Task The_connect_wait_ends_as_soon_as_the_connection_is_open()
    {
        var s = new SocketServer();
        await using var server = await s.StartAsync();
        using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false });
        using var c = new WebSocketConnection();
        bool? alive = null;
        System.Collections.IEnumerator Task()
        {
            c.Connect(server.WsUrl + "/");
            // The 30 seconds are longer than the 20 that RunUntil allows, so the test passes only
            // if opening the connection ends the wait.
            yield return c.WaitForConnect(30);
            alive = c.IsAlive;
        }
        new GameObject("o").AddComponent<Owner>().StartCoroutine(Task());
        Assert.True(host.RunUntil(() => alive != null, 20));
        Assert.True(alive);
    }
}
