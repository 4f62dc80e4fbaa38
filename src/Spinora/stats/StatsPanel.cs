using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The room-numbers lookup's reply: the room and its numbers, newest first.</summary>
public sealed class NumbersReply
{
    public string? room;
    public List<int>? numbers;
}

/// <summary>
/// The room's statistics: hot and cold numbers over the last 100 and 500 rounds, the shares of colours, dozens,
/// columns, odd and even, low and high as bars, and the rounds since each number came. Read from the server when
/// opened, and again after each result while open.
/// </summary>
public sealed class StatsPanel : Component
{
    /// <summary>One bar: its fill, the width of a full one, and its percentage label.</summary>
    public sealed record Bar(Image fill, float fullWidth, Label percent);

    public GameObject? panel;
    public Label? basis, hotShort, coldShort, hotLong, coldLong;
    public readonly List<Bar> bars = new();
    /// <summary>The rounds-since label of each number, 37 for "00".</summary>
    public readonly Dictionary<int, Label> since = new();
    public SceneRoulette? room;
    public WinSequence? winSequence;

    /// <summary>The figures last shown; null until a reply came.</summary>
    public RoomStats? stats;
    public int requests;

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Start()
    {
        panel?.SetActive(false);
        if (winSequence != null) winSequence.shown += OnResult;
    }

    protected override void OnDestroy()
    {
        if (winSequence != null) winSequence.shown -= OnResult;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (panel == null) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
        Request();
    }

    public void Close() => panel?.SetActive(false);

    void OnResult(int result, float totalWin)
    {
        if (IsOpen) Request();
    }

    string GameType => room?.gameType ?? Prefs.GetString(PrefKeys.gameType);

    public string Url => FixedData.Addresses.apiBaseUrl + "rooms/numbers?id=" + Prefs.GetInt(PrefKeys.id).ToString(CultureInfo.InvariantCulture)
        + "&room=" + Uri.EscapeDataString(GameType) + "&count=" + RoomStats.LongWindow.ToString(CultureInfo.InvariantCulture);

    void Request()
    {
        requests++;
        StartCoroutine(ServerRequest.Get(Url, null, reply =>
        {
            if (reply.responseCode != 200) return;
            // A reply that is not the lookup's JSON changes nothing.
            if (Json.FromJson<NumbersReply>(reply.text)?.numbers is { } numbers) Fill(new RoomStats(numbers, GameType == "3"));
        }));
    }

    public void Fill(RoomStats figures)
    {
        stats = figures;
        var n = figures.count;
        if (basis != null)
            basis.text = n == 0 ? "No rounds in this room yet"
                : "Based on " + (n < RoomStats.LongWindow ? "" : "the last ") + Rounds(n)
                  + (GameTypes.IsManual(GameType) ? " of yours in this room" : " of this room");
        SetText(hotShort, "Hot   " + List(figures.Hot(RoomStats.ShortWindow)));
        SetText(coldShort, "Cold  " + List(figures.Cold(RoomStats.ShortWindow)));
        SetText(hotLong, "Hot   " + List(figures.Hot(RoomStats.LongWindow)));
        SetText(coldLong, "Cold  " + List(figures.Cold(RoomStats.LongWindow)));

        var i = 0;
        foreach (var (_, groupBars) in RoomStats.Groups)
            foreach (var (_, member) in groupBars)
            {
                if (i >= bars.Count) break;
                var share = figures.Share(member);
                var bar = bars[i++];
                bar.fill.rectTransform.sizeDelta = new System.Numerics.Vector2(MathF.Max(0, (float)share * bar.fullWidth), bar.fill.rectTransform.sizeDelta.Y);
                bar.percent.text = Amounts.Percent(share);
            }

        var last = figures.SinceLast();
        foreach (var (number, label) in since)
            label.text = number < last.Length && last[number] is { } rounds ? Amounts.Whole(rounds) : n == 0 ? "-" : ">" + Amounts.Whole(n);
    }

    static string Rounds(int n) => Amounts.Whole(n) + (n == 1 ? " round" : " rounds");

    static string List(IReadOnlyList<(int number, int times)> ranked) =>
        ranked.Count == 0 ? "-" : string.Join("   ", ranked.Select(r => Numbers.ToText(r.number) + " ×" + Amounts.Whole(r.times)));

    static void SetText(Label? l, string text)
    {
        if (l != null) l.text = text;
    }
}
