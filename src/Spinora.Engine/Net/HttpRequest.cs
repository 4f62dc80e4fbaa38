using System.Net.Http;

namespace Spinora.Engine;

/// <summary>
/// One HTTP request through the shared client. It runs off the frame loop; its completion is handed to the main
/// thread, so a frame task that yields it resumes there and may touch scenes, labels and the store directly.
/// A network failure (no connection, host not found, connection lost) sets <see cref="isNetworkError"/> and
/// <see cref="error"/> with a response code of 0; an HTTP error status is a completed reply like any other.
/// </summary>
public sealed class HttpRequest : IFrameWait
{
    // One client for the process: no time limit, no cookies, no headers of its own; redirects as the handler does them.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly HttpMethod _method;
    readonly HttpForm? _form;
    volatile bool _isDone;
    int _started;
    MainThreadQueue? _replyQueue;

    HttpRequest(string url, HttpMethod method, HttpForm? form)
    {
        this.url = url;
        _method = method;
        _form = form;
    }

    public string url { get; }

    /// <summary>Seconds the whole request may take before it is given up as a network failure ("Request timeout");
    /// 0 (the default) sets no limit. Set it before sending.</summary>
    public int timeout { get; set; }

    /// <summary>The error text of a request that ran out of its time limit.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>The longest body, in bytes, the reply may have; a longer one is not read and the request fails as a
    /// network failure whose error text gives the size. 0 (the default) sets no limit. Set it before sending.</summary>
    public int maxBodyBytes { get; set; }

    /// <summary>The error text of a reply whose body passed <see cref="maxBodyBytes"/>.</summary>
    public static string TooLongError(long? bytes, int limit) => bytes is { } n
        ? $"Reply too long: {n} bytes, over the limit of {limit}"
        : $"Reply too long: over the limit of {limit} bytes";

    public static HttpRequest Post(string url, HttpForm form) => new(url, HttpMethod.Post, form);
    public static HttpRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>True once the completion has reached the main thread.</summary>
    public bool isDone => _isDone;
    public bool isNetworkError { get; private set; }
    /// <summary>The HTTP client's error text on a network failure; null otherwise.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status; 0 until done and on a network failure.</summary>
    public long responseCode { get; private set; }
    /// <summary>The whole body as text; "" on a network failure.</summary>
    public string text { get; private set; } = "";

    public bool KeepWaiting => !_isDone;

    /// <summary>Starts the request (once); yield the result from a frame task to wait for its completion.</summary>
    public HttpRequest SendWebRequest()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _replyQueue = MainThread.Queue;
            NetActivity.Begin();
            _ = Task.Run(RunAsync);
        }
        return this;
    }

    async Task RunAsync()
    {
        long code = 0;
        string body = "";
        string? err = null;
        using var limit = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : null;
        var token = limit?.Token ?? CancellationToken.None;
        try
        {
            using var msg = new HttpRequestMessage(_method, url);
            if (_form != null) msg.Content = new FormUrlEncodedContent(_form.Fields);
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (long)resp.StatusCode;
            if (maxBodyBytes > 0)
            {
                var (read, problem) = await ReadCappedAsync(resp.Content, maxBodyBytes, token).ConfigureAwait(false);
                if (problem != null) throw new HttpRequestException(problem);
                body = read;
            }
            else body = await resp.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            code = status;
        }
        catch (OperationCanceledException) when (limit is { IsCancellationRequested: true })
        {
            err = TimeoutError;
            code = 0;
            body = "";
        }
        catch (Exception e)
        {
            // Anything that kept the reply from arriving whole is a network failure (bad addresses included).
            err = e.Message;
            code = 0;
            body = "";
        }
        NetActivity.End();
        void Finish()
        {
            responseCode = code;
            text = body;
            error = err;
            isNetworkError = err != null;
            _isDone = true;
        }
        // The reply goes to the host that sent it; once that host is gone it is dropped. With no host nothing races.
        if (_replyQueue != null) _replyQueue.Post(Finish);
        else Finish();
    }

    // Reads at most limit bytes of the body; a body known or found to be longer is the problem returned.
    static async Task<(string Text, string? Problem)> ReadCappedAsync(HttpContent content, int limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit) return ("", TooLongError(declared, limit));
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        using var kept = new MemoryStream();
        int got;
        while ((got = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + got > limit) return ("", TooLongError(null, limit));
            kept.Write(buffer, 0, got);
        }
        var encoding = System.Text.Encoding.UTF8;
        try
        {
            if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset) encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
        }
        catch (ArgumentException) { }
        var bytes = kept.GetBuffer().AsSpan(0, (int)kept.Length);
        // A byte-order mark is not part of the text, as the client's own reader has it.
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return (encoding.GetString(bytes), null);
    }
}
