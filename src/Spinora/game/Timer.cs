using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The client side of a timed room's shared betting cycle: owns the room's connection, shows the countdown, opens
/// and closes betting at the server's counter marks, has the bets sent and starts the spin.
/// </summary>
public sealed class Timer : Component
{
    public static readonly Color White = Color.white;
    public static readonly Color Red = new(0.93f, 0.22f, 0.20f);

    public SceneRoulette? sceneRoulette;
    public Label? timeText;
    public GameObject? wait;
    /// <summary>The room's socket address; the room builder fills it from the server addresses.</summary>
    public string socketUrl = "";

    public int timeServerCounter;
    float tempTimeCount;
    public float TimerMinutes, TimerSeconds;
    public string timerType = "";
    public int waitflag;
    public float timeRemaining = 5;

    // Raised on the socket thread after the text they announce is stored; taken on the frame loop (SocketFlag).
    bool isCountTwentyFive, isCountFifteen, isNewBalanceReceived, isBalanceWinningAmount, isUserKicked, isOutcomeReceived;

    public string? newBlance;
    public string? balanceWinningNumber;
    public string? newout;

    WebSocketConnection? ws;
    SocketMessages messages = SocketMessages.ForTimer("", "");
    volatile bool detached;
    /// <summary>The wait between the 25 mark and the bets request.</summary>
    internal Coroutine? betsDelay;

    // Bookkeeping the win sequence resets after each result.
    public int timerCheck, timerFlag;
    public float timerValue;
    public int serverResponse = 1;

    /// <summary>The room's connection, for tests and the controls.</summary>
    internal WebSocketConnection? Connection => ws;

    /// <summary>The counter message name for the stored game type; "" outside the timed rooms.</summary>
    public string getSocketTimerNameBy() => GameTypes.CounterName(Prefs.GetString(PrefKeys.gameType));

    protected override void Start()
    {
        // The controller's start-up ran first and wrote both keys read here.
        messages = SocketMessages.ForTimer(getSocketTimerNameBy(), Prefs.GetString(PrefKeys.timerTypeSocket));

        ws = new WebSocketConnection();
        timerType = Prefs.GetString(PrefKeys.gameType);
        ws.MessageReceived += OnMessage;
        ws.Closed += OnClosed;

        wait?.SetActive(true);
        sceneRoulette?.BlockBets();
        waitflag = 1;

        ws.Opened += OnOpen;
        ws.Connect(socketUrl.Length > 0 ? socketUrl : FixedData.socketBaseUrl);

        if (!Volatile.Read(ref isCountTwentyFive) && !Volatile.Read(ref isCountFifteen))
        {
            ChipManager.EnableChips(true);
            BetSpace.EnableBets(true);
        }
    }

    // ---- socket thread ----

    void OnOpen()
    {
        if (detached) return;
        ws?.Send(SocketMessages.Identification(Prefs.GetInt(PrefKeys.id)));
    }

    void OnClosed(int code, string reason)
    {
        if (detached) return;
        Log.Info("roullet socket closed");
        // The connection is already closed: this send goes nowhere, as expected.
        ws?.Send(SocketMessages.Closing(Prefs.GetInt(PrefKeys.id)));
    }

    /// <summary>Stores what the message carries, then raises its flag; the frame loop does the rest.</summary>
    internal void OnMessage(string text)
    {
        if (detached) return;
        var m = messages.Parse(text);
        switch (m.kind)
        {
            case SocketMessageKind.Balance:
                Log.Info("balance " + m.value);
                SocketFlag.Raise(ref newBlance, m.value, ref isNewBalanceReceived);
                break;
            case SocketMessageKind.BalanceWinningNumber:
                SocketFlag.Raise(ref balanceWinningNumber, m.value, ref isBalanceWinningAmount);
                break;
            case SocketMessageKind.Outcome:
                SocketFlag.Raise(ref newout, m.value, ref isOutcomeReceived);
                break;
            case SocketMessageKind.Kicked:
                SocketFlag.Raise(ref isUserKicked);
                break;
            case SocketMessageKind.Counter:
                Volatile.Write(ref timeServerCounter, m.counter);
                if (m.counter == 25) SocketFlag.Raise(ref isCountTwentyFive);
                if (m.counter == 15) SocketFlag.Raise(ref isCountFifteen);
                if (m.counter == 0) Prefs.SetString(PrefKeys.winAmountTemporary, "0");
                break;
        }
    }

    // ---- frame loop ----

    protected override void Update() => FrameStep();

    /// <summary>The frame's eight steps, in order.</summary>
    internal void FrameStep()
    {
        // 1. Identification every 5 seconds, then the liveness check.
        if (timeRemaining > 0) timeRemaining -= Time.unscaledDeltaTime;
        else
        {
            ws?.Send(SocketMessages.Identification(Prefs.GetInt(PrefKeys.id)));
            timeRemaining = 5;
            if (ws == null || !ws.IsAlive)
            {
                Offline.ReturnToLogin("web socket disconnected");
            }
        }

        // 2. Betting closes: the spinning state now, the bets request 2 seconds later.
        if (SocketFlag.Take(ref isCountTwentyFive))
        {
            sceneRoulette?.ChangeUI();
            betsDelay = StartCoroutine(delayTimer());
        }

        // 3. The spin. A player still waiting for the first cycle (overlay up) joined after this cycle's outcome
        // went out: no offline return for that, and no spin unless an outcome is stored.
        if (SocketFlag.Take(ref isCountFifteen))
        {
            var outcome = Prefs.GetInt(PrefKeys.outcome);
            if (waitflag == 1)
            {
                if (outcome >= 0) sceneRoulette?.OnButtonRoll();
            }
            else
            {
                if (outcome < 0)
                {
                    Offline.ReturnToLogin("output before close " + outcome.ToString(CultureInfo.InvariantCulture) + "close Game");
                }
                sceneRoulette?.OnButtonRoll();
            }
        }

        // 4. The balance after this game and the win, held until the result is shown.
        if (SocketFlag.Take(ref isBalanceWinningAmount)
            && SplitBalanceAndWin(Volatile.Read(ref balanceWinningNumber), out var back, out var win))
        {
            Prefs.SetString(PrefKeys.balanceBack, back);
            Prefs.SetString(PrefKeys.winAmountTemporary, win);
        }

        // 5. A pushed balance, whole numbers only.
        if (SocketFlag.Take(ref isNewBalanceReceived)) SceneRoulette.ApplyPushedBalance(Volatile.Read(ref newBlance));

        // 6. Kick.
        if (SocketFlag.Take(ref isUserKicked))
        {
            Autoplay.NoteKick();
            SceneManager.LoadScene(SceneIndex.Login);
        }

        // 7. The winning number.
        if (SocketFlag.Take(ref isOutcomeReceived)
            && int.TryParse(Volatile.Read(ref newout), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            Prefs.SetInt(PrefKeys.outcome, n);

        // 8.
        displayTime(Volatile.Read(ref timeServerCounter));
    }

    /// <summary>
    /// BALANCE:WIN. Without a colon, or when either part is not a number, the message is dropped: a text would
    /// otherwise end up in the stored balance.
    /// </summary>
    public static bool SplitBalanceAndWin(string? text, out string balance, out string win)
    {
        balance = win = "";
        if (text == null) return false;
        var parts = text.Split(':');
        if (parts.Length < 2 || !BalanceManager.TryParseAnnounced(parts[0], out _) || !BalanceManager.TryParseAnnounced(parts[1], out _)) return false;
        balance = parts[0];
        win = parts[1];
        return true;
    }

    /// <summary>The counter the display last showed.</summary>
    internal int displayedCounter;

    public void displayTime(float timeToDisplay)
    {
        displayedCounter = (int)timeToDisplay;
        var t = timeToDisplay - 15;
        if (t <= 0) t = 0;
        tempTimeCount = t;
        TimerMinutes = MathF.Floor(t / 60);
        TimerSeconds = MathF.Floor(t % 60);
        if (timeText != null) timeText.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", TimerMinutes, TimerSeconds);

        if (TimerMinutes == 0 && TimerSeconds < 11)
        {
            if (timeText != null) timeText.color = Red;
            sceneRoulette?.BlockBets();
        }
        else
        {
            if (timeText != null) timeText.color = White;
            if (waitflag == 1)
            {
                wait?.SetActive(false);
                sceneRoulette?.ReleaseBets();
                waitflag = 0;
            }
        }

        // Betting reopens every frame while these hold, so each cycle opens again whatever closed it.
        if ((timerType == GameTypes.BlueTimer && TimerSeconds == 45) || (timerType is GameTypes.NormalTimer or GameTypes.GreenTimer or GameTypes.VipTimer && TimerMinutes == 1))
        {
            ChipManager.EnableChips(true);
            BetSpace.EnableBets(true);
            sceneRoulette?.ReleaseBets();
        }
    }

    public IEnumerator delayTimer()
    {
        yield return new WaitForSeconds(2);
        sceneRoulette?.SendServerData();
    }

    public void closeSocket() => ws?.Close();

    /// <summary>
    /// For tests that feed the room's counters themselves: the server's messages stop reaching this timer, the
    /// connection is closed and waited out (a close still lets messages in until the server answers it), and any
    /// mark raised before that is dropped, so no counter of the server's own cycle acts later.
    /// </summary>
    internal void KeepServerOutForTest()
    {
        var c = ws;
        if (c != null)
        {
            using var ended = new ManualResetEventSlim();
            void End(int code, string reason) => ended.Set();
            c.MessageReceived -= OnMessage;
            c.Closed -= OnClosed;
            c.Closed += End;
            // An open or still connecting connection raises Closed once its receive loop has delivered its last message.
            var closes = c.IsAlive || !c.ConnectFinished;
            c.Close();
            if (closes) ended.Wait(TimeSpan.FromSeconds(10));
            c.Closed -= End;
        }
        isCountTwentyFive = isCountFifteen = isNewBalanceReceived = isBalanceWinningAmount = isUserKicked = isOutcomeReceived = false;
    }

    protected override void OnApplicationQuit() => closeSocket();

    protected override void OnDestroy()
    {
        // Leaving the room ends its connection: detached first, so a late counter writes nothing and the close
        // that follows is not reported as a dropped room.
        detached = true;
        if (ws == null) return;
        ws.MessageReceived -= OnMessage;
        ws.Closed -= OnClosed;
        ws.Opened -= OnOpen;
        ws.Close();
    }
}
