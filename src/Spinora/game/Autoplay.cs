using System.Collections;
using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Plays rounds by itself: before each round, on an empty table with bets allowed, it lays the last game's bets
/// again, or the smallest stakes that meet each kind of space's minimum, through the pointer's own path; then it
/// spins (manual rooms) or lets the cycle run (timed rooms). It stops when the balance cannot cover a round, when
/// the room is left, or when pressed again. Its summary counts the round under way when it stops, gives the last
/// balance the server confirmed (not the client's figure less stakes whose result never came), and names why it
/// stopped; from the command line the exit code says it too (see <see cref="ExitDone"/>).
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>The kinds laid on a fresh table, one space each.</summary>
    public static readonly BetType[] FreshKinds =
        [BetType.Red, BetType.Row, BetType.Dozen, BetType.DoubleStreet, BetType.Straight, BetType.Split, BetType.Street, BetType.Corner];

    public SceneRoulette? sceneRoulette;
    public WinSequence? winSequence;
    public Button? autoButton;
    /// <summary>Rounds to play; 0 plays until stopped.</summary>
    public int rounds;

    public int roundsPlayed;
    public double staked, won;
    public bool running;
    public string stopReason = "";
    /// <summary>The bounds of this play (none from the plain toggle); the panel asks for them first when there is one.</summary>
    public AutoplayLimits? limits;
    public AutoplayPanel? panel;
    /// <summary>Says how the play goes, and why it stopped.</summary>
    public Label? stateLabel;
    string? _stopAfterRound;

    Coroutine? loop;
    int resultsSeen;

    /// <summary>Set by the command line: the room starts playing this many rounds and the game exits after.</summary>
    public static int CommandLineRounds;
    /// <summary>The command-line run's exit code once it has ended; null while it runs.</summary>
    public static int? ExitCode;
    /// <summary>The command line's loss and single-win limits (0: none).</summary>
    public static double CommandLineLossLimit, CommandLineWinLimit;

    public const string SwitchedOff = "autoplay is switched off by the operator";
    /// <summary>How long the command line waits for the operator's switches before it plays on the defaults.</summary>
    public const double FeaturesWaitSeconds = 10;

    /// <summary>Exit codes of a command-line run: every round played (or a limit of the player's reached); the room
    /// left for a kick or a lost connection; fewer rounds than asked because the balance could not cover the next.</summary>
    public const int ExitDone = 0, ExitLeft = 1, ExitBalanceTooLow = 3;

    public const string Done = "done", Stopped = "stopped", BalanceTooLow = "balance too low",
        Kicked = "kicked", ConnectionLost = "connection lost", OfflineReturn = "offline return: the server could not be reached";

    // Set when the room is left for the server's "kicked" message: only that is a kick.
    static bool _kickReceived;

    /// <summary>The room was told it is kicked and leaves for the login screen.</summary>
    public static void NoteKick() => _kickReceived = true;

    public static void ResetStatics()
    {
        CommandLineRounds = 0;
        ExitCode = null;
        CommandLineLossLimit = CommandLineWinLimit = 0;
        _kickReceived = false;
    }

    // The stake laid by this loop whose result has not been shown yet.
    float _stakeUnderWay;

    protected override void Start()
    {
        if (winSequence != null) winSequence.shown += OnResult;
        autoButton?.onClick.AddListener(Toggle);
        if (CommandLineRounds > 0 && ExitCode == null) StartCoroutine(BeginFromCommandLine());
    }

    // The operator's switches decide first: switched off, the run ends before any round.
    IEnumerator BeginFromCommandLine()
    {
        var until = DateTime.UtcNow.AddSeconds(FeaturesWaitSeconds);
        yield return new WaitUntil(() => Features.Answered || DateTime.UtcNow > until);
        if (!Features.AutoplayAllowed)
        {
            Console.WriteLine(SwitchedOff);
            ExitCode = 1;
            Application.Quit();
            yield break;
        }
        var count = CommandLineRounds;
        if (count > Features.MaxAutoplayRounds)
        {
            Console.WriteLine("autoplay: the operator allows at most " + Features.MaxAutoplayRounds.ToString(CultureInfo.InvariantCulture) + " rounds");
            count = Features.MaxAutoplayRounds;
        }
        Begin(count, new AutoplayLimits(count, CommandLineLossLimit, CommandLineWinLimit));
    }

    protected override void Update()
    {
        // Where the operator turns autoplay off, its control goes, and a play under way ends.
        if (autoButton != null && autoButton.gameObject.activeSelf != Features.AutoplayAllowed) autoButton.gameObject.SetActive(Features.AutoplayAllowed);
        if (running && !Features.AutoplayAllowed && CommandLineRounds == 0) Stop("switched off");
    }

    protected override void OnDestroy()
    {
        if (winSequence != null) winSequence.shown -= OnResult;
        // The room was left under a running play: a kick, a lost connection or an offline return.
        if (!running) return;
        running = false;
        var reason = _kickReceived ? Kicked : Prefs.GetInt(PrefKeys.DisplayOffline) == 1 ? OfflineReturn : ConnectionLost;
        if (CommandLineRounds > 0 && ExitCode == null) Finish(reason, ExitLeft);
        else Report(reason);
    }

    /// <summary>The Auto control: starts playing, or stops after the round under way.</summary>
    public void Toggle()
    {
        if (running) Stop(Stopped);
        else if (panel != null) panel.Open(this);
        else Begin(0);
    }

    public void Begin(int count, AutoplayLimits? bounds = null)
    {
        rounds = count;
        limits = bounds;
        _stopAfterRound = null;
        roundsPlayed = 0;
        staked = won = 0;
        stopReason = "";
        _stakeUnderWay = 0;
        _kickReceived = false;
        running = true;
        ShowState();
        loop = StartCoroutine(Play());
    }

    public void Stop(string reason)
    {
        if (!running) return;
        running = false;
        StopCoroutine(loop);
        ShowState();
        if (CommandLineRounds > 0) Finish(reason, reason == BalanceTooLow && roundsPlayed < rounds ? ExitBalanceTooLow : ExitDone);
        else Report(reason);
        if (stateLabel != null) stateLabel.text = AutoplayLimits.Said(reason);
    }

    // The round under way counts: its stake is on the server or on its way there.
    void CountRoundUnderWay()
    {
        if (_stakeUnderWay <= 0) return;
        roundsPlayed++;
        staked += _stakeUnderWay;
        _stakeUnderWay = 0;
    }

    void Report(string reason)
    {
        CountRoundUnderWay();
        stopReason = reason;
        Log.Info(Summary());
        Log.Info("autoplay stopped: " + reason);
    }

    void Finish(string reason, int code)
    {
        CountRoundUnderWay();
        stopReason = reason;
        Console.WriteLine(Summary());
        Console.WriteLine("autoplay stopped: " + reason);
        ExitCode = code;
        Application.Quit();
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture, "autoplay: {0} rounds, staked {1:F2}, won {2:F2}, balance {3:F2}",
        roundsPlayed, staked, won, ConfirmedBalance());

    /// <summary>The last balance the server sent: a timed room's announced balance not yet applied, else the stored
    /// one (the login's, the bets reply's, a push's); the client's own figure only when neither parses.</summary>
    public static double ConfirmedBalance()
    {
        foreach (var key in new[] { PrefKeys.balanceBack, PrefKeys.balance })
            if (BalanceManager.TryParseAnnounced(Prefs.GetString(key), out var b))
                return b;
        return BalanceManager.Balance;
    }

    void ShowState()
    {
        if (autoButton?.GetComponentInChildren<Label>() is { } l) l.text = running ? "Stop" : "Auto";
        if (stateLabel != null && running) stateLabel.text = RunningText();
    }

    string RunningText() => "Autoplay: round " + Amounts.Whole(Math.Min(roundsPlayed + 1, rounds > 0 ? rounds : int.MaxValue))
        + (rounds > 0 ? " of " + Amounts.Whole(rounds) : "")
        + (limits is { lossLimit: > 0 } ? ", loss limit " + Amounts.Money(limits.lossLimit) : "");

    void OnResult(int result, float totalWin)
    {
        // Counted while the stake is still on the table total: only games that had one are rounds.
        if (!running || ResultManager.totalBet <= 0) return;
        roundsPlayed++;
        staked += ResultManager.totalBet;
        won += totalWin;
        _stakeUnderWay = 0;
        resultsSeen++;
        _stopAfterRound ??= limits?.AfterRound(totalWin);
        ShowState();
    }

    IEnumerator Play()
    {
        while (running)
        {
            if (_stopAfterRound is { } why) { Stop(why); yield break; }
            if (rounds > 0 && roundsPlayed >= rounds) { Stop(Done); yield break; }
            // A reality check on screen holds the play until the player has answered it.
            yield return new WaitUntil(() => BettingOpen() && !RealityCheck.Showing);

            var pool = BetPool.Instance;
            var rebet = pool?._RebetList is { Count: > 0 } list ? list : null;
            var cost = rebet != null ? rebet.Sum(s => (double)s.lastBet) : FreshPlan().Sum(p => (double)p.amount);
            if (cost <= 0 || BalanceManager.Balance < cost) { Stop(BalanceTooLow); yield break; }
            if (limits != null && limits.LossWouldPass(staked, won, cost)) { Stop(AutoplayLimits.LossLimit); yield break; }

            if (rebet != null && pool != null) yield return pool.Rebet();
            else
            {
                foreach (var (space, amount) in FreshPlan())
                {
                    if (!SelectChip(amount)) continue;
                    space.OnRelease();
                }
            }
            if (ResultManager.totalBet <= 0)
            {
                // Betting closed under us (a timed room's mark): wait for the next opening.
                yield return null;
                continue;
            }

            _stakeUnderWay = ResultManager.totalBet;
            var seen = resultsSeen;
            var room = sceneRoulette;
            if (room != null && room.IsManual) room.SendServerData();
            yield return new WaitUntil(() => resultsSeen != seen || !running);
        }
    }

    /// <summary>Bets allowed on an empty table, no spin under way, chips usable.</summary>
    static bool BettingOpen() =>
        BetSpace.BetsEnabled && !SceneRoulette.GameStarted && ChipManager.ChipsEnabled && (BetPool.Instance?.TableEmpty ?? true) && ResultManager.totalBet == 0;

    /// <summary>One space of each kind with the smallest chip that meets its minimum, largest first for the table minimum.</summary>
    public static List<(BetSpace space, float amount)> FreshPlan()
    {
        var plan = new List<(BetSpace, float)>();
        var spaces = ResultManager.Instance?.betSpaces;
        if (spaces == null) return plan;
        foreach (var kind in FreshKinds)
        {
            var space = spaces.FirstOrDefault(s => s.betType == kind && s.IsAlive);
            if (space == null) continue;
            var minimum = space.IsInside ? 0f : space.redOrBlack.Count > 0 ? BetSpace.rOBMinBetValue : BetSpace.OutMinBetValue;
            var chip = ChipStack.CHIP_VALUES.FirstOrDefault(v => v >= minimum && v > 0);
            if (chip > 0) plan.Add((space, chip));
        }
        return plan.OrderByDescending(p => p.Item2).ToList();
    }

    /// <summary>Picks the chip of that value in the chip bar, as a click on it would.</summary>
    static bool SelectChip(float value)
    {
        if (ChipManager.selected is { } sel && sel.value == value) return true;
        foreach (var root in SceneManager.GetActiveScene().rootObjects)
            foreach (var chip in root.GetComponentsInChildren<Chip>())
                if (chip.value == value)
                {
                    chip.OnClick();
                    return ChipManager.selected == chip;
                }
        return false;
    }
}
