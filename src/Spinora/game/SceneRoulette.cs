using Spinora.Engine;

namespace Spinora;

/// <summary>Where a room's controls stand; the controls themselves are the record, this names the step.</summary>
public enum RoomState
{
    BettingOpen,
    BetsConfirmed,
    BettingClosed,
    Spinning,
}

/// <summary>The controller of a roulette room: stored game state, labels, controls, the spin and the manual room's socket.</summary>
public sealed class SceneRoulette : Component
{
    public static SceneRoulette? _Instance;
    public static bool GameStarted;

    public string gameType = "1";
    public RoomState state = RoomState.BettingOpen;

    public BetPool? pool;
    public EuropeanWheel? _EuroWheel;
    public AmericanWheel? _AmeWheel;
    public CameraController? camCtrl;
    public Label? textBalance, textBet, resultText, totalWinTxt, Username;
    public Button? clearButton, undoButton, rebetButton, neighboursButton, doubleBetButton, homeButton, historyButton, androidEraseButton;
    public Button? rollButton, confirmButton;
    public Slider? volumeSlider;
    public Toggle? soundToggle, musicToggle;
    public GameObject? NeighboursBoard, historyObj;
    public Template? btnHistoryPrefab, sceneHistoryPrefab;
    public Transform? btnHistoryContent, sceneHistoryContent;

    public readonly string[] redNumbers = ["1", "3", "5", "7", "9", "12", "14", "16", "18", "19", "21", "23", "25", "27", "30", "32", "34", "36"];
    public string timerType = "";
    public string? newBlance;
    public int neighFlag, doubleFlag, historyFlag, androidClearFlag;

    protected override void Awake() => _Instance = this;

    public static void UpdateLocalPlayerText() { }

    public static void UpdateBalanceInBalanceManager(string balance) { }

    public void ChangeUI() { }

    public void OnConfirmButton() { }

    public void BlockBets() => BetSpace.EnableBets(false);

    public void ReleaseBets() => BetSpace.EnableBets(!GameStarted);

    public void OnButtonRoll() { }

    public void SendServerData() { }
}
