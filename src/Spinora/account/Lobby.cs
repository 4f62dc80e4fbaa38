using System.Collections;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The lobby: the player's name, balance and the client version from the store, a socket through which the
/// server pushes balances and kicks, a keep-alive every 5 seconds, the logout and the way to the password change.
/// </summary>
public sealed class Lobby : Component
{
    /// <summary>How long the first frame waits for the socket to open before the lobby runs on without it.</summary>
    public const int ConnectWaitMilliseconds = 3000;

    public Label? balancetxt;
    public Label? nametxt;
    public Label? version;
    public WebSocketConnection? ws;
    public volatile bool isNewBalanceReceived;
    public volatile bool isUserKicked;
    public volatile string newBlance = "";
    public float timeRemaining = 5;
    /// <summary>Where the socket connects; null: the game server's socket address.</summary>
    public string? socketUrl;

    readonly SocketMessages _messages = SocketMessages.ForController();

    protected override void Start()
    {
        if (balancetxt != null) balancetxt.text = Prefs.GetString(PrefKeys.balance);
        if (nametxt != null) nametxt.text = Prefs.GetString(PrefKeys.name);
        if (version != null) version.text = Prefs.GetString(PrefKeys.version);

        ws = new WebSocketConnection { ConnectTimeout = TimeSpan.FromMilliseconds(ConnectWaitMilliseconds) };
        ws.Opened += OnOpen;
        ws.MessageReceived += OnMessage;
        ws.Closed += OnClose;
        ws.Connect(socketUrl ?? Endpoints.Socket);
        // The first frame waits for the connect, but only so long: a host that drops packets must not freeze the window.
        SpinWait.SpinUntil(() => ws.ConnectFinished, ConnectWaitMilliseconds + 500);
    }

    void OnOpen() => ws?.Send(SocketMessages.Identification(Prefs.GetInt(PrefKeys.id)));

    public void OnMessage(string text)
    {
        var m = _messages.Parse(text);
        switch (m.kind)
        {
            case SocketMessageKind.Balance:
                // The amount goes in before its flag, so the frame that sees the flag sees this amount or a later one.
                newBlance = m.value;
                isNewBalanceReceived = true;
                Log.Info("New balance: " + m.value);
                break;
            case SocketMessageKind.Kicked:
                isUserKicked = true;
                break;
        }
    }

    // The connection is already gone here, so this send is dropped; it is kept for a server that still listens.
    void OnClose(int code, string reason) => ws?.Send(SocketMessages.Closing(Prefs.GetInt(PrefKeys.id)));

    protected override void Update()
    {
        if (isNewBalanceReceived)
        {
            isNewBalanceReceived = false;
            var amount = newBlance;
            Prefs.SetString(PrefKeys.balance, amount);
            if (balancetxt != null) balancetxt.text = amount;
            SceneRoulette.UpdateBalanceInBalanceManager(amount);
        }
        if (isUserKicked)
        {
            isUserKicked = false;
            SceneManager.LoadSceneAsync(SceneIndex.Login);
        }
        if (timeRemaining > 0) timeRemaining -= Time.deltaTime;
        else
        {
            ws?.Send(SocketMessages.Identification(Prefs.GetInt(PrefKeys.id)));
            timeRemaining = 5;
        }
    }

    public void ChangePasword() => SceneManager.LoadScene(SceneIndex.PasswordChange);

    public void closeSocket() => ws?.Close();

    /// <summary>The logout control: the socket goes, the player is logged out, and the login screen opens.</summary>
    public void LogOut()
    {
        DetachSocket();
        closeSocket();
        Counter();
        SceneManager.LoadScene(SceneIndex.Login);
    }

    public void Counter()
    {
        var id = Prefs.GetInt(PrefKeys.id);
        // A push that arrived before the store is cleared must not write "balance" back afterwards.
        isNewBalanceReceived = false;
        isUserKicked = false;
        Prefs.DeleteAll();
        // The request outlives the lobby: its owner survives the scene change and goes when it is done.
        var owner = new GameObject("LogoutRequest").AddComponent<DontDestructableObj>();
        owner.StartCoroutine(Finish(owner.gameObject, POstCounter(Endpoints.StatusUpdateOnLogout, id)));
    }

    static IEnumerator Finish(GameObject owner, IEnumerator request)
    {
        yield return request;
        GameObject.Destroy(owner);
    }

    public IEnumerator POstCounter(string url, int id)
    {
        var form = new HttpForm().AddField("id", id).AddField("counter", 0);
        return ServerRequest.Send(url, form, ServerRequest.ReceivedCounter, null, maxReplyBytes: ServerRequest.ShortReplyBytes);
    }

    void DetachSocket()
    {
        isNewBalanceReceived = false;
        isUserKicked = false;
        if (ws == null) return;
        ws.Opened -= OnOpen;
        ws.MessageReceived -= OnMessage;
        ws.Closed -= OnClose;
    }

    // Leaving the lobby ends its socket; left open, the server would go on sending it every room's counters.
    protected override void OnDestroy()
    {
        DetachSocket();
        ws?.Close();
        ws?.Dispose();
    }

    protected override void OnApplicationQuit() => ws?.Close();
}
