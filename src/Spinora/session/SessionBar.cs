using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The session's time and net position, always in view in the lobby and the rooms. In a room it counts each shown
/// result into the session, with the stake that was on the table. It also asks for the operator's switches as its
/// scene starts, for the reality check and autoplay beside it.
/// </summary>
public sealed class SessionBar : Component
{
    public Label? label;
    public WinSequence? winSequence;
    /// <summary>The time and the net position on two lines, for a narrow place.</summary>
    public bool twoLines;

    long _shownSecond = -1;
    double _shownNet = double.NaN;

    protected override void Start()
    {
        Session.EnsureBegun();
        if (winSequence != null) winSequence.shown += OnResult;
        StartCoroutine(Features.Fetch());
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (winSequence != null) winSequence.shown -= OnResult;
    }

    void OnResult(int result, float totalWin)
    {
        // Read while the stake is still the table total; only games that had one are rounds.
        if (ResultManager.totalBet > 0) Session.AddRound(ResultManager.totalBet, totalWin);
        Refresh();
    }

    protected override void Update()
    {
        if ((long)Session.Seconds != _shownSecond || Session.Net != _shownNet) Refresh();
    }

    void Refresh()
    {
        _shownSecond = (long)Session.Seconds;
        _shownNet = Session.Net;
        if (label == null) return;
        // Formatted into the stack and shown from there: the line changes every second and makes no string.
        Span<char> line = stackalloc char[Session.LineBuffer];
        if (Session.TryFormatLine(line, twoLines, out var n)) label.SetText(line[..n]);
        else label.text = Session.Line(twoLines);
    }
}
