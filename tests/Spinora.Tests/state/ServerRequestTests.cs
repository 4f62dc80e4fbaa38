/*
 * Sends real form posts through ServerRequest and checks what reaches the callbacks and the log.
 * The Send helper creates a headless host, runs the request as a coroutine and steps the host
 * until it ends, then returns a Run with all that was seen. The server is started before the
 * helper is called and lives until the test ends; the failure tests use a port where nothing
 * listens instead. The login test creates its own host, as its request goes out through the Login
 * component.
 */
using Spinora.Engine.Tests.Net;
using System.Collections;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine;
using HttpRequest = Spinora.Engine.HttpRequest;

namespace Spinora.Tests.state;

[Collection("Engine")]
public sealed class ServerRequestTests
{
    /// <summary>
    /// Exists only so that there is a component to start the coroutine on.
    /// </summary>
    sealed class Owner : Component;

    /// <summary>
    /// What one request left behind. The tests expect either Reply or Failure to be set and the
    /// other to stay null. OnMainThread starts as true and is and-ed in both callbacks, so a single
    /// call on another thread turns it false for good.
    /// </summary>
    sealed class Run
    {
        public readonly List<string> Lines = new();
        public HttpRequest? Reply, Failure;
        public bool Ended;
        public bool OnMainThread = true;
    }

    static Task<LoopbackServer> Server() => LoopbackServer.StartAsync(app =>
    {
        app.MapPost("/users/login", async (HttpContext ctx) =>
        {
            // The posted email comes back in the reply, so a test that sees it knows the form
            // arrived.
            var form = await ctx.Request.ReadFormAsync();
            return Results.Text("7," + form["email"] + ",150");
        });
        app.MapPost("/fail", () => Results.Text("7,Ann,150", statusCode: 500));
        // A body of the size asked for, with its length declared or sent in chunks without one.
        app.MapPost("/big/{bytes:int}/{chunked:bool}", async (HttpContext ctx, int bytes, bool chunked) =>
        {
            var body = System.Text.Encoding.ASCII.GetBytes(new string('9', bytes));
            // With a declared length the client can tell the size before reading the body; without
            // one it has to count as the pieces come in. The last piece may be shorter than 1000
            // bytes.
            if (!chunked) ctx.Response.ContentLength = bytes;
            for (int at = 0; at < bytes; at += 1000) await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(1000, bytes - at)));
        });
    });

    /// <summary>
    /// Blocks the caller until the request has ended, for at most 20 seconds. The virtual clock is
    /// off because the reply takes real time to arrive.
    /// </summary>
    static Run Send(string url, string? replyLog, bool logNetworkError = true, int maxReplyBytes = ServerRequest.ShortReplyBytes)
    {
        using var host = Host.CreateHeadless(new HostOptions
        {
            VirtualClock = false,
            DataDir = Path.Combine(Path.GetTempPath(), "spinora-req-" + Guid.NewGuid().ToString("N")),
        });
        var run = new Run();
        // Listening starts once the host is up, so lines logged during its creation are not
        // counted.
        Log.MessageLogged += (m, _, _) => run.Lines.Add(m);
        var owner = new GameObject("owner").AddComponent<Owner>();
        IEnumerator Task()
        {
            var form = new HttpForm().AddField("email", "ann@example.com").AddField("password", "pw");
            yield return ServerRequest.Send(url, form, replyLog,
                r => { run.Reply = r; run.OnMainThread &= MainThread.IsCurrent; },
                r => { run.Failure = r; run.OnMainThread &= MainThread.IsCurrent; },
                logNetworkError, maxReplyBytes);
            // Reached only after the request has finished, so the callbacks have run by the time
            // the host stops stepping.
            run.Ended = true;
        }
        owner.StartCoroutine(Task());
        Assert.True(host.RunUntil(() => run.Ended, maxSeconds: 20));
        return run;
    }

    [Fact]
    public async Task A_reply_is_logged_with_its_prefix_and_handed_on()
    {
        await using var server = await Server();
        var run = Send(server.BaseUrl + "/users/login", ServerRequest.Received);
        Assert.Equal(["Received: 7,ann@example.com,150"], run.Lines);
        Assert.Equal(200, run.Reply!.responseCode);
        Assert.Equal("7,ann@example.com,150", run.Reply.text);
        Assert.Null(run.Failure);
        Assert.True(run.OnMainThread);
    }

    [Fact]
    public async Task An_http_500_reply_is_logged_and_handed_on_as_a_reply()
    {
        await using var server = await Server();
        // An error status still counts as a reply, with its code and body handed on; the failure
        // callback is for requests that brought no usable reply at all.
        var run = Send(server.BaseUrl + "/fail", ServerRequest.Received);
        Assert.Equal(["Received: 7,Ann,150"], run.Lines);
        Assert.Equal(500, run.Reply!.responseCode);
        Assert.Equal("7,Ann,150", run.Reply.text);
        Assert.Null(run.Failure);
    }

    [Fact]
    public async Task An_endpoint_without_a_reply_line_logs_nothing_on_reply()
    {
        await using var server = await Server();
        // A null prefix turns off the log line only; the reply callback still runs.
        var run = Send(server.BaseUrl + "/users/login", null);
        Assert.Empty(run.Lines);
        Assert.NotNull(run.Reply);
    }

    [Fact]
    public void A_refused_connection_logs_error_while_sending_with_code_0()
    {
        var run = Send("http://127.0.0.1:" + LoopbackServer.FreePort() + "/users/login", ServerRequest.Received);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("Error While Sending: ", line);
        // Some reason must follow the prefix, but its wording is left open. The code is 0 because
        // no HTTP status was ever received.
        Assert.True(line.Length > "Error While Sending: ".Length);
        Assert.Equal(0, run.Failure!.responseCode);
        Assert.True(run.Failure.isNetworkError);
        Assert.Null(run.Reply);
        Assert.True(run.OnMainThread);
    }

    [Fact]
    public void The_status_update_after_login_logs_nothing_even_on_a_failure()
    {
        using var host = Host.CreateHeadless(new HostOptions
        {
            VirtualClock = false,
            DataDir = Path.Combine(Path.GetTempPath(), "spinora-req-" + Guid.NewGuid().ToString("N")),
        });
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        var login = new GameObject("Login").AddComponent<Login>();
        var sent = false;
        IEnumerator Task()
        {
            // The port refuses the connection, so the request is bound to fail, and the empty log
            // shows that the failure is kept quiet.
            yield return login.POstCounter("http://127.0.0.1:" + LoopbackServer.FreePort() + "/users/status/update");
            sent = true;
        }
        login.StartCoroutine(Task());
        Assert.True(host.RunUntil(() => sent, maxSeconds: 20));
        Assert.Empty(lines);
    }

    /// <summary>
    /// A reply of exactly the limit is taken and one byte more is refused, whether the length is
    /// declared or not. The history limit is the larger one: it lets 200,000 bytes through.
    /// </summary>
    [Theory]
    [InlineData(ServerRequest.ShortReplyBytes, false, ServerRequest.ShortReplyBytes, true)]
    [InlineData(ServerRequest.ShortReplyBytes + 1, false, ServerRequest.ShortReplyBytes, false)]
    [InlineData(10_000_000, false, ServerRequest.ShortReplyBytes, false)]
    [InlineData(ServerRequest.ShortReplyBytes + 1, true, ServerRequest.ShortReplyBytes, false)]
    [InlineData(200_000, true, ServerRequest.HistoryReplyBytes, true)]
    [InlineData(ServerRequest.HistoryReplyBytes + 1, false, ServerRequest.HistoryReplyBytes, false)]
    public async Task A_reply_over_its_size_limit_is_a_failed_request_logged_in_one_line_with_its_size(int bytes, bool chunked, int limit, bool taken)
    {
        await using var server = await Server();
        // The flag goes into the address as "True" or "False", which the route's bool constraint
        // accepts in any case.
        var run = Send($"{server.BaseUrl}/big/{bytes}/{chunked}", ServerRequest.Received, maxReplyBytes: limit);
        var line = Assert.Single(run.Lines);
        if (taken)
        {
            Assert.Equal(bytes, run.Reply!.text.Length);
            Assert.Null(run.Failure);
            return;
        }
        Assert.Null(run.Reply);
        Assert.Equal(0, run.Failure!.responseCode);
        Assert.Equal("", run.Failure.text);
        Assert.StartsWith("Error While Sending: Reply too long", line);
        // A declared length lets the line name the full size; a chunked reply is given up once it
        // passes the limit, so only the limit can be named.
        Assert.Contains(chunked ? limit.ToString() : bytes.ToString(), line);
        // A line this short cannot contain the oversized body.
        Assert.True(line.Length < 200, line.Length.ToString());
    }
}
