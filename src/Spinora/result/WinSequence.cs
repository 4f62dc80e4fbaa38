using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The end of every game: reports the balance, shows the number, adds it to the strip, clears the stored bets and
/// reopens betting, all within the one call from the ball's stop.
/// </summary>
public sealed class WinSequence : Component
{
    public static readonly byte[] redNumbers = [.. Numbers.Red.Select(n => (byte)n)];

    public static readonly Color Red = new(0.86f, 0.16f, 0.16f);
    public static readonly Color Green = new(0.15f, 0.72f, 0.30f);

    public const string WinFormat = "<color=#yellow>WIN</color> {0}";

    /// <summary>The strip keeps this many entries, newest first.</summary>
    public const int StripLength = 15;

    public GameObject? winPanel;
    public Label? winText;
    public Label? resultText;
    public Template? historyPrefab;
    public Transform? historyContent;
    public Timer? timer;
    public GlobeTimerRed? glTimerRed;
    public float TimerValue;
    public int glTimerValue = 5;
    public Button? homeButton, doubleBetButton;
    public int totalBC;
    /// <summary>Where the balance report goes; the room builder fills it from the server addresses.</summary>
    public string reportUrl = "";

    /// <summary>Raised at the end of every sequence with the number and the total win.</summary>
    public event Action<int, float>? shown;

    /// <summary>The last balance report's form, as built when the sequence ran.</summary>
    internal HttpForm? lastReport;

    public void ShowResult(int result, float totalWin)
    {
        BetPool.Instance?.ResetStatus();

        var room = SceneRoulette._Instance;
        room?.camCtrl?.GoToOrigin();

        totalBC = ReportedBalance();

        var form = new HttpForm()
            .AddField("customer_id", Prefs.GetInt(PrefKeys.id))
            .AddField("balance", totalBC);
        lastReport = form;
        StartCoroutine(ServerRequest.Send(reportUrl.Length > 0 ? reportUrl : Endpoints.UpdateBalance, form, null, null, maxReplyBytes: ServerRequest.ShortReplyBytes));

        if (totalWin > 0 && ResultManager.totalBet > 0)
        {
            winPanel?.SetActive(true);
            if (winText != null) winText.text = string.Format(CultureInfo.InvariantCulture, WinFormat, totalWin.ToString("F2", CultureInfo.InvariantCulture));
            AudioManager.SoundPlay(GameSounds.Win);
            // The banner is hidden again before this call returns; the popup carries the celebration.
            if (WinningPopup._Instance is { } popup && popup.IsAlive) popup.Show();
        }

        var label = result is -1 or 37 ? "00" : result.ToString(CultureInfo.InvariantCulture);
        if (resultText != null) resultText.text = label;
        var red = Array.IndexOf(redNumbers, (byte)Math.Clamp(result, 0, 255)) >= 0 && result is >= 0 and <= 36;
        AddToStrip(label, red);

        StoredBets.Reset();

        if (timer == null) Log.Info("Timer Null");
        else
        {
            timer.timerCheck = 0;
            timer.timerValue = TimerValue;
            timer.serverResponse = 0;
        }

        if (glTimerRed == null) Log.Info("GL Timer Null");
        else
        {
            glTimerRed.glTimerCheck = 0;
            glTimerRed.glTimerValue = glTimerValue;
        }

        EnableBets();

        Prefs.SetInt(PrefKeys.outcome, -1);

        shown?.Invoke(result, totalWin);
    }

    /// <summary>
    /// The balance holder truncated to a whole number. In a timed room the holder still lacks the server's
    /// announced balance at this point, so a pending "balanceBack" that parses is sent instead, agreeing with the server.
    /// </summary>
    int ReportedBalance()
    {
        var balance = BalanceManager.Balance;
        if (!IsManualRoom(Prefs.GetString(PrefKeys.gameType))
            && BalanceManager.TryParseAnnounced(Prefs.GetString(PrefKeys.balanceBack), out var back))
            balance = back;
        return (int)Math.Clamp(Math.Truncate(balance), int.MinValue, int.MaxValue);
    }

    static bool IsManualRoom(string gameType) => GameTypes.IsManual(gameType);

    /// <summary>A new entry first in the strip; the oldest goes past 15. Red numbers on label 1, others on label 0.</summary>
    void AddToStrip(string label, bool red)
    {
        GameObject? entry = null;
        if (historyPrefab != null && historyContent != null)
        {
            entry = historyPrefab.Instantiate(historyContent);
            entry.transform.SetAsFirstSibling();
            if (historyContent.childCount > StripLength) GameObject.DestroyImmediate(historyContent.GetChild(StripLength).gameObject);
        }
        if (red)
        {
            if (entry != null && GameHistory.ChipLabel(entry, 1) is { } l1)
            {
                l1.text = label;
                l1.fontSize = 40;
            }
            if (resultText != null) resultText.color = Red;
        }
        else
        {
            var color = GameHistory.NumberColor(label);
            if (entry != null && GameHistory.ChipLabel(entry, 0) is { } l0)
            {
                l0.fontSize = 40;
                l0.color = color;
                l0.text = label;
            }
            if (resultText != null) resultText.color = color;
        }
    }

    /// <summary>Reopens betting and the controls, and applies the balance the server announced with the result.</summary>
    public void EnableBets()
    {
        var gameType = Prefs.GetString(PrefKeys.gameType);
        BetSpace.EnableBets(true);
        SceneRoulette.GameStarted = false;
        var room = SceneRoulette._Instance;
        if (room?.historyButton != null) room.historyButton.interactable = true;
        StartCoroutine(RebetDelay());
        if (room?.androidEraseButton != null) room.androidEraseButton.interactable = true;
        if (room?.confirmButton != null) room.confirmButton.interactable = true;
        winPanel?.SetActive(false);
        if (doubleBetButton != null) doubleBetButton.interactable = true;
        if (homeButton != null) homeButton.interactable = true;
        if (timer != null) timer.timerFlag = 0;
        if (glTimerRed != null) glTimerRed.glTimerFlag = 0;

        if (!IsManualRoom(gameType))
        {
            var back = Prefs.GetString(PrefKeys.balanceBack);
            if (back != "")
            {
                Prefs.SetString(PrefKeys.balance, back);
                Log.Info("Win sequence if not zero" + Prefs.GetString(PrefKeys.balance));
                Prefs.SetString(PrefKeys.balanceBack, "");
            }
        }

        // Without a stake the server took nothing, so the holder keeps its figure; a stored text that is not a
        // number leaves it as it is too.
        if (ResultManager.totalBet > 0
            && BalanceManager.TryParse(Prefs.GetString(PrefKeys.balance), out var b))
            BalanceManager.SetBalance(b);
    }

    IEnumerator RebetDelay()
    {
        yield return new WaitForSeconds(2);
        var room = SceneRoulette._Instance;
        // Re-bet works on an empty table only, so the control shows only then.
        if (room?.rebetButton != null && (BetPool.Instance == null || BetPool.Instance._BetsList.Count == 0))
            room.rebetButton.gameObject.SetActive(true);
    }
}
