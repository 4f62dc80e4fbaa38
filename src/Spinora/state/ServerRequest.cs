using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The one way a component talks to a server: a frame task per request that sends the form, waits for the
/// completion (no time limit, no retry), writes the log line and hands the result on, on the main thread.
/// </summary>
public static class ServerRequest
{
    public const string ErrorWhileSending = "Error While Sending: ";
    public const string Received = "Received: ";
    public const string ReceivedCounter = "Received counter: ";
    public const string ReceivedHistory = "Received history: ";

    /// <summary>What a reply may hold: a few KB for the login, the bets, the version and the other short texts,
    /// more for the histories and everything else. A longer body is a failed request, logged in one line with its
    /// size, so it never reaches a label, the log or the settings store whole.</summary>
    public const int ShortReplyBytes = 4 * 1024;
    public const int HistoryReplyBytes = 512 * 1024;

    /// <summary>
    /// A form-encoded POST, to start with StartCoroutine (or yield from another task). On a network failure it
    /// logs "Error While Sending: " + error text (unless <paramref name="logNetworkError"/> is false) and calls
    /// <paramref name="onNetworkError"/>; the response code then reads 0. Any completed request, HTTP error status
    /// included, logs <paramref name="replyLogPrefix"/> + body (null: no line) and calls <paramref name="onReply"/>.
    /// </summary>
    public static IEnumerator Send(string url, HttpForm form, string? replyLogPrefix,
        Action<HttpRequest>? onReply, Action<HttpRequest>? onNetworkError = null, bool logNetworkError = true, int maxReplyBytes = HistoryReplyBytes)
        => Run(HttpRequest.Post(url, form), replyLogPrefix, onReply, onNetworkError, logNetworkError, maxReplyBytes);

    /// <summary>A GET with the same conventions.</summary>
    public static IEnumerator Get(string url, string? replyLogPrefix,
        Action<HttpRequest>? onReply, Action<HttpRequest>? onNetworkError = null, bool logNetworkError = true, int maxReplyBytes = HistoryReplyBytes)
        => Run(HttpRequest.Get(url), replyLogPrefix, onReply, onNetworkError, logNetworkError, maxReplyBytes);

    static IEnumerator Run(HttpRequest request, string? replyLogPrefix,
        Action<HttpRequest>? onReply, Action<HttpRequest>? onNetworkError, bool logNetworkError, int maxReplyBytes)
    {
        request.maxBodyBytes = maxReplyBytes;
        yield return request.SendWebRequest();
        if (request.isNetworkError)
        {
            if (logNetworkError) Log.Info(ErrorWhileSending + request.error);
            onNetworkError?.Invoke(request);
            yield break;
        }
        if (replyLogPrefix != null) Log.Info(replyLogPrefix + request.text);
        onReply?.Invoke(request);
    }
}
