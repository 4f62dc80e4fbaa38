using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Interrupts the session every so many minutes with its figures: the time played, staked, won and net, and the
/// choice to go on, to go to the lobby or to log out. A round under way finishes first; while the panel is up
/// autoplay waits, and in a timed room the panel's backdrop keeps the table from taking bets as the cycle runs on.
/// </summary>
public sealed class RealityCheck : Component
{
    /// <summary>The player's own interval in minutes (0: the operator's). A key of this feature alone.</summary>
    public const string ChoiceKey = "realityCheckChoice";
    public static readonly int[] Choices = [5, 10, 15, 30, 45, 60, 90, 120];

    /// <summary>Whether a check panel is up in the current scene.</summary>
    public static bool Showing;
    /// <summary>Set by a room's Log out: the lobby it goes to logs out through its own control.</summary>
    public static bool LogoutOnLobby;

    public GameObject? panel;
    public Label? figures;
    public Button? continueButton, lobbyButton, logoutButton;
    public SceneRoulette? room;
    public Lobby? lobby;

    /// <summary>The interval in force: the player's choice when shorter than the operator's, else the operator's (0: none).</summary>
    public static int IntervalMinutes
    {
        get
        {
            var operatorMinutes = Features.RealityCheckMinutes;
            var mine = Prefs.GetInt(ChoiceKey);
            return mine > 0 && (operatorMinutes == 0 || mine < operatorMinutes) ? mine : operatorMinutes;
        }
    }

    /// <summary>Session seconds of the next check; null when there is none.</summary>
    public static double? DueAt => IntervalMinutes > 0 ? Session.lastCheckAt + IntervalMinutes * 60.0 : null;

    internal static void ResetStatics()
    {
        Showing = false;
        LogoutOnLobby = false;
    }

    protected override void Start()
    {
        Showing = false;
        panel?.SetActive(false);
        continueButton?.onClick.AddListener(Continue);
        lobbyButton?.onClick.AddListener(ToLobby);
        logoutButton?.onClick.AddListener(LogOut);
        // In the lobby itself there is no lobby to go to.
        lobbyButton?.gameObject.SetActive(room != null);
        if (LogoutOnLobby && lobby != null)
        {
            LogoutOnLobby = false;
            lobby.LogOut();
        }
    }

    protected override void OnDestroy()
    {
        if (panel != null && panel.activeSelf) Showing = false;
    }

    protected override void Update()
    {
        if (panel == null) return;
        if (panel.activeSelf)
        {
            Fill();
            return;
        }
        if (DueAt is not { } due || Session.Seconds < due || RoundUnderWay()) return;
        // A command-line play has no one to answer a panel: it prints the check and goes on.
        if (Autoplay.CommandLineRounds > 0)
        {
            Console.WriteLine(ReportLine());
            Close();
            return;
        }
        Open();
    }

    /// <summary>The check as one line: "reality check: session 01:00:00, staked 534.00, won 0.00, net -534.00".</summary>
    public static string ReportLine() => "reality check: session " + Session.Clock(Session.Seconds) + ", staked " + Session.Plain(Session.staked)
        + ", won " + Session.Plain(Session.won) + ", net " + Session.PlainSigned(Session.Net);

    /// <summary>A spin is running, or in a timed room bets lie on the table that the cycle will send.</summary>
    bool RoundUnderWay() => SceneRoulette.GameStarted || (room != null && !room.IsManual && ResultManager.totalBet > 0);

    public void Open()
    {
        if (panel == null) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
        Showing = true;
        Fill();
    }

    // The figures change at most once a second: the panel's text is made again only when they did.
    long _filledSecond = -1;
    double _filledStaked = double.NaN, _filledWon = double.NaN;

    void Fill()
    {
        if (figures == null) return;
        var second = (long)Math.Floor(Math.Max(0, Session.Seconds));
        if (second == _filledSecond && Session.staked.Equals(_filledStaked) && Session.won.Equals(_filledWon)) return;
        (_filledSecond, _filledStaked, _filledWon) = (second, Session.staked, Session.won);
        figures.text = string.Format(CultureInfo.InvariantCulture,
            "You have been playing for {0}.\n\nStaked   {1}\nWon   {2}\nNet   {3}",
            Session.Clock(Session.Seconds), Session.Money(Session.staked), Session.Money(Session.won), Session.Signed(Session.Net));
    }

    // The next check counts from this one's due time; one left up past a whole interval counts from now.
    void Close()
    {
        var now = Session.Seconds;
        if (DueAt is { } due) Session.lastCheckAt = IntervalMinutes * 60.0 + due <= now ? now : due;
        panel?.SetActive(false);
        Showing = false;
    }

    public void Continue() => Close();

    public void ToLobby()
    {
        Close();
        room?.OnButtonHome();
    }

    public void LogOut()
    {
        Close();
        if (lobby != null) lobby.LogOut();
        else if (room != null)
        {
            LogoutOnLobby = true;
            room.OnButtonHome();
        }
    }

    /// <summary>The label of the interval chooser: "Reality check: every 60 min", or "off".</summary>
    public static string ChoiceText() => IntervalMinutes > 0
        ? "Reality check: every " + IntervalMinutes.ToString(CultureInfo.InvariantCulture) + " min"
        : "Reality check: off";

    /// <summary>The next interval the player may pick: the shorter ones in turn, then back to the operator's.</summary>
    public static void NextChoice()
    {
        var operatorMinutes = Features.RealityCheckMinutes;
        var allowed = Choices.Where(c => operatorMinutes == 0 || c < operatorMinutes).ToList();
        var mine = Prefs.GetInt(ChoiceKey);
        var at = allowed.IndexOf(mine);
        var next = at < 0 ? (allowed.Count > 0 ? allowed[0] : 0) : at + 1 < allowed.Count ? allowed[at + 1] : 0;
        Prefs.SetInt(ChoiceKey, next);
    }
}
