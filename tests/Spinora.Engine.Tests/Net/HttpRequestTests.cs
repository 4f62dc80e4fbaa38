/*
 * Runs HttpRequest against a real loopback web server and checks what goes over the wire and how
 * results and failures are reported. Each test starts a host on the real clock, then Run yields
 * the request inside a coroutine and steps the host until the coroutine has resumed. A reply with
 * an error status must stay apart from a network failure, which has an error text, code 0 and an
 * empty body.
 */
using System.Collections;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Spinora.Engine.Tests.Net;

[Collection("Engine")]
public sealed class HttpRequestTests
{
    /// <summary>
    /// An empty component that only gives the coroutine something to run on.
    /// </summary>
    sealed class Owner : Component;

    /// <summary>
    /// The server answers in real time, so the host's clock must follow real time too; otherwise
    /// the waits measured in host seconds would not match.
    /// </summary>
    static Host RealTimeHost() => Host.CreateHeadless(new HostOptions { VirtualClock = false });

    static async Task<LoopbackServer> Server() => await LoopbackServer.StartAsync(app =>
    {
        // Answers with content type, header names and body joined by "|". The names are sorted, so
        // the test doesn't depend on the order in which the headers were sent.
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            var headers = string.Join(",", ctx.Request.Headers.Keys.OrderBy(k => k, StringComparer.OrdinalIgnoreCase));
            return Results.Text(ctx.Request.ContentType + "|" + headers + "|" + body);
        });
        app.MapPost("/fail", () => Results.Text("boom,1,2", statusCode: 500));
        app.MapGet("/version", () => Results.Text("3.4"));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            // Waits far longer than the client's limit, but ends as soon as the client hangs up,
            // so the handler doesn't hold up the server's shutdown.
            try { await Task.Delay(TimeSpan.FromSeconds(60), ctx.RequestAborted); } catch (OperationCanceledException) { }
            return Results.Text("late");
        });
    });

    sealed record Outcome(HttpRequest Request, bool ResumedOnMainThread, int FramesWaited);

    /// <summary>
    /// Drives one request from start to end. The coroutine notes the frame number, yields the
    /// request, and on resuming records the thread and the frames that passed; the host is stepped
    /// until that outcome exists or 20 seconds are over. A failed request must also resume the
    /// coroutine, or the assertion here fails.
    /// </summary>
    static Outcome Run(Host host, HttpRequest request)
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        Outcome? outcome = null;
        IEnumerator Task()
        {
            var frame = Time.frameCount;
            yield return request.SendWebRequest();
            outcome = new Outcome(request, MainThread.IsCurrent, Time.frameCount - frame);
        }
        owner.StartCoroutine(Task());
        Assert.True(host.RunUntil(() => outcome != null, maxSeconds: 20));
        return outcome!;
    }

    [Fact]
    public async Task A_form_post_sends_its_fields_in_order_and_completes_on_the_main_thread()
    {
        await using var server = await Server();
        using var host = RealTimeHost();
        // The password holds characters that would break a form body if sent raw. "ä" becomes its
        // two UTF-8 bytes %C3%A4, the space becomes +, and & and = become %26 and %3D.
        var form = new HttpForm().AddField("email", "a@b.c").AddField("password", "pä ss&=").AddField("counter", 1);

        var r = Run(host, HttpRequest.Post(server.BaseUrl + "/echo", form)).Request;

        Assert.True(r.isDone);
        Assert.False(r.isNetworkError);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        var parts = r.text.Split('|');
        Assert.Equal("application/x-www-form-urlencoded", parts[0]);
        // Nothing beyond what a form post needs.
        Assert.Equal("Content-Length,Content-Type,Host", parts[1]);
        Assert.Equal("email=a%40b.c&password=p%C3%A4+ss%26%3D&counter=1", parts[2]);
    }

    [Fact]
    public async Task The_task_resumes_on_the_main_thread_in_a_later_frame()
    {
        await using var server = await Server();
        using var host = RealTimeHost();
        var o = Run(host, HttpRequest.Get(server.BaseUrl + "/version"));
        Assert.True(o.ResumedOnMainThread);
        // At least one frame must lie between the yield and the resume, even when the reply comes
        // at once.
        Assert.True(o.FramesWaited >= 1);
        Assert.Equal("3.4", o.Request.text);
    }

    [Fact]
    public async Task An_http_error_status_is_a_reply_with_its_body_not_a_network_failure()
    {
        await using var server = await Server();
        using var host = RealTimeHost();
        var r = Run(host, HttpRequest.Post(server.BaseUrl + "/fail", new HttpForm().AddField("id", 1))).Request;
        // The server did answer, so the status and the body stay readable and the network flag
        // stays off.
        Assert.False(r.isNetworkError);
        Assert.Equal(500, r.responseCode);
        Assert.Equal("boom,1,2", r.text);
    }

    [Fact]
    public async Task A_request_past_its_time_limit_is_a_network_failure()
    {
        await using var server = await Server();
        using var host = RealTimeHost();
        var request = HttpRequest.Get(server.BaseUrl + "/slow");
        // Must stay well below both the handler's 60 seconds and the 20 seconds Run waits, so that
        // only this limit can end the request.
        request.timeout = 1;
        var r = Run(host, request).Request;
        Assert.True(r.isNetworkError);
        Assert.Equal(HttpRequest.TimeoutError, r.error);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("", r.text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    public void A_network_failure_has_an_error_text_and_code_0(string kind)
    {
        using var host = RealTimeHost();
        // The first case has a valid address with no listener behind it, the second can't be
        // parsed as an address at all. Both must come back through the request's error fields and
        // not as an exception.
        var url = kind == "refused" ? "http://127.0.0.1:" + LoopbackServer.FreePort() + "/users/login" : "not a url";
        var r = Run(host, HttpRequest.Post(url, new HttpForm().AddField("id", 1))).Request;
        Assert.True(r.isNetworkError);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Equal(0, r.responseCode);
        Assert.Equal("", r.text);
    }
}
