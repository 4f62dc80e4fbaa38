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
    sealed class Owner : Component;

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
            var form = await ctx.Request.ReadFormAsync();
            return Results.Text("7," + form["email"] + ",150");
        });
        app.MapPost("/fail", () => Results.Text("7,Ann,150", statusCode: 500));
    });

    static Run Send(string url, string? replyLog, bool logNetworkError = true)
    {
        using var host = Host.CreateHeadless(new HostOptions
        {
            VirtualClock = false,
            DataDir = Path.Combine(Path.GetTempPath(), "spinora-req-" + Guid.NewGuid().ToString("N")),
        });
        var run = new Run();
        Log.MessageLogged += (m, _, _) => run.Lines.Add(m);
        var owner = new GameObject("owner").AddComponent<Owner>();
        IEnumerator Task()
        {
            var form = new HttpForm().AddField("email", "ann@example.com").AddField("password", "pw");
            yield return ServerRequest.Send(url, form, replyLog,
                r => { run.Reply = r; run.OnMainThread &= MainThread.IsCurrent; },
                r => { run.Failure = r; run.OnMainThread &= MainThread.IsCurrent; },
                logNetworkError);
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
        Assert.True(line.Length > "Error While Sending: ".Length);
        Assert.Equal(0, run.Failure!.responseCode);
        Assert.True(run.Failure.isNetworkError);
        Assert.Null(run.Reply);
        Assert.True(run.OnMainThread);
    }

    [Fact]
    public void The_status_update_after_login_logs_nothing_even_on_a_failure()
    {
        var run = Send("http://127.0.0.1:" + LoopbackServer.FreePort() + "/users/status/update", null, logNetworkError: false);
        Assert.Empty(run.Lines);
        Assert.NotNull(run.Failure);
    }
}
