using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>Where a room's controls stand; no member records it, the switches add up to it.</summary>
public enum RoomState
{
    BettingOpen,
    BetsConfirmed,
    BettingClosed,
    Spinning,
}

/// <summary>
/// The controller of a roulette room: prepares the stored game state, shows the player's figures, switches the
/// room's controls between betting and spinning, starts the spin and, in a manual room, keeps its socket alive.
/// </summary>
public sealed partial class SceneRoulette : Component
{
    public static SceneRoulette? _Instance;
    public static bool GameStarted;

    public const int LoginScene = SceneIndex.Login;
    public const int LobbyScene = SceneIndex.Lobby;
    public const int RoomFrameRate = 20;
    public const float KeepAlivePeriod = 5;

    // Scene references.
    public string gameType = "1";
    public BetPool? pool;
    public EuropeanWheel? _EuroWheel;
    public AmericanWheel? _AmeWheel;
    public Label? textBalance, textBet, resultText, totalWinTxt, Username;
    public Button? clearButton, undoButton, rebetButton, neighboursButton, doubleBetButton, homeButton, historyButton, androidEraseButton;
    public Button? rollButton, confirmButton;
    public Slider? volumeSlider;
    public Toggle? soundToggle, musicToggle;
    public CameraController? camCtrl;
    public GameObject? NeighboursBoard, historyObj;
    public Template? btnHistoryPrefab, sceneHistoryPrefab;
    public Transform? btnHistoryContent, sceneHistoryContent;

    // Run-time state.
    public readonly string[] redNumbers = [.. Numbers.Red.Select(Numbers.ToText)];
    public string timerType = "";
    public string? newBlance;
    public int neighFlag, doubleFlag, historyFlag, androidClearFlag;
    public float timeRemaining = KeepAlivePeriod;

    /// <summary>The state the room's switches add up to.</summary>
    public RoomState state =>
        GameStarted || !ChipManager.ChipsEnabled ? RoomState.Spinning
        : BetSpace.BetsEnabled ? RoomState.BettingOpen
        : confirmButton is { interactable: false } ? RoomState.BetsConfirmed
        : RoomState.BettingClosed;

    /// <summary>Manual rooms spin on the player's press and keep their own socket; the others follow the timer.</summary>
    public bool IsManual => GameTypes.IsManual(gameType);

    protected override void Awake() => _Instance = this;

    protected override void OnDestroy()
    {
        DetachSocket();
        if (_Instance == this) _Instance = null;
    }

    protected override void Start()
    {
        Prefs.SetString(PrefKeys.winAmount, "0");
        Prefs.SetString(PrefKeys.winAmountTemporary, "0");
        // A game cut short in an earlier visit leaves neither its number, its pending balance nor a spin under way.
        Prefs.SetInt(PrefKeys.outcome, -1);
        Prefs.SetString(PrefKeys.balanceBack, "");
        GameStarted = false;
        Application.targetFrameRate = RoomFrameRate;
        var hasBalance = BalanceManager.TryParse(Prefs.GetString(PrefKeys.balance), out var balance);
        Prefs.SetString(PrefKeys.gameType, gameType);
        if (hasBalance) BalanceManager.SetBalance(balance);
        else UpdateLocalPlayerText();
        NeighboursBoard?.SetActive(false);
        BetRecords.Reset();
        getSocketTimerOutcomeNameBy();
        if (Username != null)
        {
            // The stored name is shown as it is, never read as colour tags.
            Username.richText = false;
            Username.text = Prefs.GetString(PrefKeys.name);
        }
        if (IsManual)
        {
            ChipManager.EnableChips(true);
            BetSpace.EnableBets(true);
            OpenSocket();
        }
        else StartCoroutine(PostRequestHistoryTab(Endpoints.WinningNumbers));
    }

    protected override void Update()
    {
        DrainSocketFlags();
        if (!IsManual) return;
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.unscaledDeltaTime;
            return;
        }
        SendIdentification();
        timeRemaining = KeepAlivePeriod;
        if (ws is not { IsAlive: true })
        {
            Offline.ReturnToLogin("web socket disconnected");
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsManual) ws?.Close();
    }

    public string getSocketTimerOutcomeNameBy()
    {
        if (GameTypes.OutcomeName(gameType) is { Length: > 0 } name) timerType = name;
        Prefs.SetString(PrefKeys.timerTypeSocket, timerType);
        return timerType;
    }

    // ---- labels ----

    public static void UpdateLocalPlayerText()
    {
        var sr = _Instance;
        if (sr == null || !sr.IsAlive) return;
        if (sr.textBet != null) sr.textBet.text = "Bet: " + ResultManager.totalBet.ToString("F2", CultureInfo.InvariantCulture);
        if (sr.textBalance != null) sr.textBalance.text = "Balance:" + BalanceManager.Balance.ToString("F2", CultureInfo.InvariantCulture);
        if (sr.totalWinTxt != null) sr.totalWinTxt.text = "Won:" + Prefs.GetString(PrefKeys.winAmount);
    }

    /// <summary>The one entry point for a balance text from the server; a text that is not a number changes nothing.</summary>
    public static void UpdateBalanceInBalanceManager(string balance)
    {
        if (!BalanceManager.TryParse(balance, out var value)) return;
        BalanceManager.SetBalance(value);
        if (_Instance is { IsAlive: true, textBalance: { } label })
            label.text = "Balance:" + BalanceManager.Balance.ToString("F2", CultureInfo.InvariantCulture);
    }

    // ---- controls ----

    void EndEraseMode() => androidClearFlag = 0;

    static void Switch(Button? b, bool on)
    {
        if (b != null) b.interactable = on;
    }

    static void Show(Button? b, bool shown) => b?.gameObject.SetActive(shown);

    public void OnButtonClear()
    {
        EndEraseMode();
        if (doubleFlag == 1) doubleFlag = 0;
        Switch(rollButton, false);
        AudioManager.SoundPlay(GameSounds.Chip);
        Switch(clearButton, false);
        BetPool.Instance?.Clear();
        BetRecords.Reset();
    }

    public void OnButtonRebet()
    {
        EndEraseMode();
        Show(rebetButton, false);
        if (BetPool.Instance is { } p) StartCoroutine(p.Rebet());
    }

    public void OnButtonDoubleBet()
    {
        EndEraseMode();
        Switch(undoButton, false);
        BetPool.Instance?.DoubleBet();
        doubleFlag = 1;
    }

    public void OnButtonAndroidErase()
    {
        if (androidEraseButton != null && androidEraseButton.IsInteractable()) androidClearFlag = 1;
    }

    public void OnButtonHistory()
    {
        EndEraseMode();
        if (historyFlag == 1)
        {
            historyObj?.SetActive(false);
            historyFlag = 0;
        }
        else
        {
            historyObj?.SetActive(true);
            historyFlag = 1;
        }
        StartCoroutine(PostRequestHistory(Endpoints.GameHistory));
    }

    /// <summary>The history panel's own close control: hides the panel without asking the server again.</summary>
    public void OnButtonHistoryClose()
    {
        historyObj?.SetActive(false);
        historyFlag = 0;
    }

    public void OnButtonNeighbours()
    {
        if (neighFlag == 0)
        {
            NeighboursBoard?.SetActive(true);
            neighFlag = 1;
        }
        else if (neighFlag == 1)
        {
            NeighboursBoard?.SetActive(false);
            neighFlag = 0;
        }
    }

    /// <summary>Home: to the lobby once the game has one, to the first screen until then.</summary>
    public void OnButtonHome() => SceneManager.LoadScene(SceneManager.IsRegistered(LobbyScene) ? LobbyScene : LoginScene);

    public void ResetDoubleFlag() => doubleFlag = 0;

    public void OnButtonRoll()
    {
        Prefs.SetString(PrefKeys.winAmount, "0");
        UpdateLocalPlayerText();
        EndEraseMode();
        Switch(undoButton, false);
        Switch(clearButton, false);
        Switch(rollButton, false);
        if (resultText != null) resultText.text = "";
        Prefs.SetString(PrefKeys.winAmount, Prefs.GetString(PrefKeys.winAmountTemporary));
        Prefs.SetString(PrefKeys.winAmountTemporary, "0");
        SpinRoulette();
        doubleFlag = 0;
    }

    public void SpinRoulette()
    {
        if (_EuroWheel != null) _EuroWheel.Spin();
        else _AmeWheel?.Spin();
        ChangeUI();
        AudioManager.SoundPlay(GameSounds.Spin);
    }

    public void OnConfirmButton()
    {
        if (confirmButton == null || ResultManager.totalBet == 0) return;
        BetSpace.EnableBets(false);
        EndEraseMode();
        Switch(clearButton, false);
        Switch(undoButton, false);
        Show(rebetButton, false);
        Switch(doubleBetButton, false);
        Switch(homeButton, false);
        Switch(confirmButton, false);
        Switch(androidEraseButton, false);
    }

    /// <summary>Into the spinning state: bets, chips and the room's controls off, the camera to the wheel.</summary>
    public void ChangeUI()
    {
        OnConfirmButton();
        EndEraseMode();
        historyObj?.SetActive(false);
        ToolTipManager.Deselect();
        Switch(clearButton, false);
        Switch(undoButton, false);
        Show(rebetButton, false);
        Switch(doubleBetButton, false);
        Switch(homeButton, false);
        Switch(historyButton, false);
        Switch(androidEraseButton, false);
        BlockBets();
        Switch(rollButton, false);
        ChipManager.EnableChips(false);
        camCtrl?.GoToTarget();
    }

    public void BlockBets() => BetSpace.EnableBets(false);

    /// <summary>Bets allowed unless a spin is under way; the rebet control shown only over an empty table.</summary>
    public void ReleaseBets()
    {
        BetSpace.EnableBets(!GameStarted);
        Show(rebetButton, BetPool.Instance?.TableEmpty ?? true);
    }

    public void MessageQuitResult(int value)
    {
        if (value == 0) Application.Quit();
    }

    // ---- game history (the history panel's and the strip's requests) ----

    public IEnumerator PostRequestHistory(string url) => GameHistory.PostRequestHistory(this, url);

    public IEnumerator PostRequestHistoryTab(string url) => GameHistory.PostRequestHistoryTab(this, url);

    internal static void ResetStatics()
    {
        _Instance = null;
        GameStarted = false;
    }
}
