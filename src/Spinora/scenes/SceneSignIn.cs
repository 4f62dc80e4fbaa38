using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Opening a scene other than the login screen from the command line: signs in through the real login request
/// first and stores the login record as the login screen does, so the scene opens with a real id and balance.
/// </summary>
public static class SceneSignIn
{
    /// <summary>The embedded server's demo player.</summary>
    public const string DemoLogin = "demo";
    public const string DemoPassword = "demo";

    /// <summary>Signs in on the running host; null when the record is stored, else the reason it is not.</summary>
    public static string? Run(Host host, string login, string password, double timeoutSeconds = 30)
    {
        var form = new HttpForm().AddField("email", login).AddField("password", password);
        var request = HttpRequest.Post(Endpoints.Login, form);
        request.maxBodyBytes = ServerRequest.ShortReplyBytes;
        request.SendWebRequest();
        // Real seconds: on a virtual clock the game time would run out before the reply is in.
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!request.isDone && DateTime.UtcNow < until && host.Step()) Thread.Sleep(1);
        if (!request.isDone) return "the login request got no answer in " + timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (request.isNetworkError) return "Network Error: " + request.error;
        if (request.responseCode != 200 || !Login.TryParseRecord(request.text, out var id, out var balance, out var name))
            return "the server refused the sign-in: " + (request.text.Length > 0 ? request.text : "HTTP " + request.responseCode);
        Prefs.SetInt(PrefKeys.id, id);
        Prefs.SetString(PrefKeys.balance, balance);
        Prefs.SetString(PrefKeys.name, name);
        Prefs.SetInt(PrefKeys.DisplayOffline, 0);
        Session.Begin();
        return null;
    }
}
