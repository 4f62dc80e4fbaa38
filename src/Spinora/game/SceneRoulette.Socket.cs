using Spinora.Engine;

namespace Spinora;

// A manual room's own connection. Its events run on the socket's thread: they only store what came and raise a
// flag (SocketFlag), which the frame loop takes atomically; the close handler hands its scene change to the frame loop.
public sealed partial class SceneRoulette
{
    WebSocketConnection? ws;
    MainThreadQueue? _frameLoop;
    readonly SocketMessages _messages = SocketMessages.ForController();
    bool isNewBalanceReceived, isUserKicked;

    /// <summary>The game server's socket address; the scene may point it elsewhere.</summary>
    public string? socketUrl;

    /// <summary>The room's connection, while it has one.</summary>
    public WebSocketConnection? Connection => ws;

    void OpenSocket()
    {
        // Taken here, on the main thread: a close that comes after this host is gone is dropped with its queue.
        _frameLoop = MainThread.Queue;
        ws = new WebSocketConnection();
        ws.Opened += OnSocketOpen;
        ws.MessageReceived += OnSocketMessage;
        ws.Closed += OnSocketClose;
        ws.Connect(socketUrl ?? Endpoints.Socket);
    }

    // The connection belongs to the scene: once the room is left its events reach nothing and it is closed.
    void DetachSocket()
    {
        var c = ws;
        if (c == null) return;
        ws = null;
        c.Opened -= OnSocketOpen;
        c.MessageReceived -= OnSocketMessage;
        c.Closed -= OnSocketClose;
        c.Close();
    }

    /// <summary>Leaves the connection open but deaf to its events.</summary>
    internal void DetachSocketEventsForTest()
    {
        if (ws == null) return;
        ws.MessageReceived -= OnSocketMessage;
        ws.Closed -= OnSocketClose;
    }

    public void CloseSocket()
    {
        ws?.Close();
        Log.Info("socket closed");
    }

    void SendIdentification()
    {
        // The keep-alive sends the same text every few seconds: made once per player.
        var id = Prefs.GetInt(PrefKeys.id);
        if (_identification is null || _identificationFor != id) (_identification, _identificationFor) = (SocketMessages.Identification(id), id);
        TrySend(_identification);
    }

    string? _identification;
    int _identificationFor;

    void TrySend(string text)
    {
        try { ws?.Send(text); }
        catch (Exception) { /* not open: the keep-alive's liveness check decides */ }
    }

    void OnSocketOpen() => SendIdentification();

    internal void OnSocketMessage(string text)
    {
        var m = _messages.Parse(text);
        if (m.kind == SocketMessageKind.Balance)
        {
            Log.Info("balance " + m.value);
            SocketFlag.Raise(ref newBlance, m.value, ref isNewBalanceReceived);
        }
        else if (m.kind == SocketMessageKind.Kicked) SocketFlag.Raise(ref isUserKicked);
    }

    void OnSocketClose(int code, string reason)
    {
        var c = ws;
        _frameLoop?.Post(() =>
        {
            // A late close of a room already left does nothing.
            if (!IsAlive || ws != c) return;
            SceneManager.LoadScene(LoginScene);
            TrySend(SocketMessages.Closing(Prefs.GetInt(PrefKeys.id)));
        });
    }

    /// <summary>The socket's flags, taken once at the top of the frame.</summary>
    void DrainSocketFlags()
    {
        if (SocketFlag.Take(ref isNewBalanceReceived)) ApplyPushedBalance(Volatile.Read(ref newBlance));
        if (SocketFlag.Take(ref isUserKicked))
        {
            Autoplay.NoteKick();
            SceneManager.LoadScene(LoginScene);
        }
    }

    /// <summary>A balance pushed to a room: stored and shown. Whole numbers only in a room; anything else drops this update.</summary>
    internal static void ApplyPushedBalance(string? amount)
    {
        if (amount == null || !SocketMessages.TryCounter(amount, out _)) return;
        Prefs.SetString(PrefKeys.balance, amount);
        UpdateBalanceInBalanceManager(amount);
    }
}
