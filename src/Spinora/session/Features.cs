using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>The operator's switches for clients, as the game server's features lookup gives them.</summary>
public sealed class FeaturesReply
{
    public bool autoplay = true;
    public int realityCheckMinutes = Features.DefaultRealityCheckMinutes;
    public int maxAutoplayRounds = Features.DefaultMaxAutoplayRounds;
}

/// <summary>
/// What the operator allows: autoplay, its most rounds, and the reality check's interval. Asked for at each lobby
/// and room start; until an answer comes (or from a server that has no such lookup) the defaults hold, which are the
/// reference server's own.
/// </summary>
public static class Features
{
    public const int DefaultRealityCheckMinutes = 60, DefaultMaxAutoplayRounds = 100;

    public static bool AutoplayAllowed = true;
    public static int RealityCheckMinutes = DefaultRealityCheckMinutes;
    public static int MaxAutoplayRounds = DefaultMaxAutoplayRounds;
    /// <summary>A request has come back (answered, refused or failed) since the process started.</summary>
    public static bool Answered;
    /// <summary>The server's answer was read.</summary>
    public static bool Known;

    public static string Url => FixedData.Addresses.apiBaseUrl + "features";

    internal static void ResetStatics()
    {
        AutoplayAllowed = true;
        RealityCheckMinutes = DefaultRealityCheckMinutes;
        MaxAutoplayRounds = DefaultMaxAutoplayRounds;
        Answered = Known = false;
    }

    /// <summary>Asks the server; a reply that is not the lookup's JSON leaves the switches as they are.</summary>
    public static IEnumerator Fetch() => ServerRequest.Get(Url, null, reply =>
    {
        if (reply.responseCode == 200) Apply(reply.text);
        Answered = true;
    }, _ => Answered = true, logNetworkError: false);

    /// <summary>Takes the switches from a reply body; false (nothing changed) when it is not one.</summary>
    public static bool Apply(string body)
    {
        var reply = Json.FromJson<FeaturesReply>(body);
        if (reply == null) return false;
        AutoplayAllowed = reply.autoplay;
        RealityCheckMinutes = Math.Clamp(reply.realityCheckMinutes, 0, 24 * 60);
        MaxAutoplayRounds = Math.Clamp(reply.maxAutoplayRounds, 1, 10_000);
        Known = true;
        return true;
    }
}
