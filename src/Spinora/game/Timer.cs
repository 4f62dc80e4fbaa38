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

    // Raised on the socket thread after the text they announce is stored; taken on the frame loop by exchange.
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

    public float displayedSeconds => tempTimeCount;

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
                Volatile.Write(ref newBlance, m.value);
                Log.Info("balance " + m.value);
                Volatile.Write(ref isNewBalanceReceived, true);
                break;
            case SocketMessageKind.BalanceWinningNumber:
                Volatile.Write(ref balanceWinningNumber, m.value);
                Volatile.Write(ref isBalanceWinningAmount, true);
                break;
            case SocketMessageKind.Outcome:
                Volatile.Write(ref newout, m.value);
                Volatile.Write(ref isOutcomeReceived, true);
                break;
            case SocketMessageKind.Kicked:
                Volatile.Write(ref isUserKicked, true);
                break;
            case SocketMessageKind.Counter:
                Volatile.Write(ref timeServerCounter, m.counter);
                if (m.counter == 25) Volatile.Write(ref isCountTwentyFive, true);
                if (m.counter == 15) Volatile.Write(ref isCountFifteen, true);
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
                Prefs.SetInt(PrefKeys.DisplayOffline, 1);
                SceneManager.LoadScene(0);
                Log.Info("web socket disconnected");
            }
        }

        // 2. Betting closes: the spinning state now, the bets request 2 seconds later.
        if (Interlocked.Exchange(ref isCountTwentyFive, false))
        {
            sceneRoulette?.ChangeUI();
            betsDelay = StartCoroutine(delayTimer());
        }

        // 3. The spin. A player still waiting for the first cycle (overlay up) joined after this cycle's outcome
        // went out: no offline return for that, and no spin unless an outcome is stored.
        if (Interlocked.Exchange(ref isCountFifteen, false))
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
                    Log.Info("output before close " + outcome.ToString(CultureInfo.InvariantCulture) + "close Game");
                    SceneManager.LoadScene(0);
                    Prefs.SetInt(PrefKeys.DisplayOffline, 1);
                }
                sceneRoulette?.OnButtonRoll();
            }
        }

        // 4. The balance after this game and the win, held until the result is shown.
        if (Interlocked.Exchange(ref isBalanceWinningAmount, false)
            && SplitBalanceAndWin(Volatile.Read(ref balanceWinningNumber), out var back, out var win))
        {
            Prefs.SetString(PrefKeys.balanceBack, back);
            Prefs.SetString(PrefKeys.winAmountTemporary, win);
        }

        // 5. A pushed balance, whole numbers only.
        if (Interlocked.Exchange(ref isNewBalanceReceived, false))
        {
            var b = Volatile.Read(ref newBlance);
            if (b != null && SocketMessages.TryCounter(b, out _))
            {
                Prefs.SetString(PrefKeys.balance, b);
                SceneRoulette.UpdateBalanceInBalanceManager(b);
            }
        }

        // 6. Kick.
        if (Interlocked.Exchange(ref isUserKicked, false))
        {
            Autoplay.NoteKick();
            SceneManager.LoadScene(0);
        }

        // 7. The winning number.
        if (Interlocked.Exchange(ref isOutcomeReceived, false)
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
        if (parts.Length < 2 || !IsNumber(parts[0]) || !IsNumber(parts[1])) return false;
        balance = parts[0];
        win = parts[1];
        return true;
    }

    static bool IsNumber(string s) =>
        double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
        && double.IsFinite(d);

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
        if ((timerType == "4" && TimerSeconds == 45) || (timerType is "2" or "5" or "6" && TimerMinutes == 1))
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
