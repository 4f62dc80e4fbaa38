using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The neighbours board's content: the wheel's pockets round an oval track, the neighbours count, and on the
/// single-zero wheel the four announced bets inside the oval.
/// </summary>
public sealed record RacetrackBoard(IReadOnlyDictionary<int, Button> numbers, IReadOnlyDictionary<AnnouncedBet, Button> announced, Button fewer, Button more)
{
    public static readonly Color Lit = new(1f, 0.82f, 0.35f);

    /// <summary>The pockets lit now, as a press of the control under the pointer would cover them.</summary>
    public IReadOnlyList<int> lit { get; private set; } = [];

    /// <summary>Lights the pockets of <paramref name="covered"/> with a gold ring; the others go back to their own colour.</summary>
    public void Light(IReadOnlyList<int> covered)
    {
        lit = covered;
        foreach (var (n, b) in numbers)
            if (b.transform.parent?.Find("Lit " + Numbers.ToText(n))?.gameObject is { } ring) ring.SetActive(covered.Contains(n));
    }

    public const float Width = 760, Height = 330;
    const float TrackWidth = 700, TrackHeight = 250, Pocket = 40;

    public static RacetrackBoard Build(GameObject board, TablePlay play, TableLayout layout)
    {
        if (board.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(Width, Height);
        var root = board.transform;

        var order = layout.PocketOrder;
        var numbers = new Dictionary<int, Button>();
        for (var i = 0; i < order.Count; i++)
        {
            var n = order[i];
            var color = n is 0 or Numbers.DoubleZero ? TableRig.CellGreen : Numbers.IsRed(n) ? TableRig.CellRed : TableRig.CellBlack;
            var b = UIFactory.CreateButton(root, "Track " + Numbers.ToText(n), Numbers.ToText(n), color, 17);
            ((Image)b.targetGraphic!).cornerRadius = Pocket / 2;
            b.rectTransform.Place(new Vector2(0.5f, 0.5f), OnTrack(i, order.Count), new Vector2(Pocket, Pocket));
            var number = n;
            b.onClick.AddListener(() => play.LayNeighbours(number));
            // A gold ring just behind the pocket, shown while it is lit.
            var ring = UIFactory.CreateImage(root, "Lit " + Numbers.ToText(n), Lit);
            ring.cornerRadius = Pocket / 2 + 4;
            ring.raycastTarget = false;
            ring.rectTransform.Place(new Vector2(0.5f, 0.5f), OnTrack(i, order.Count), new Vector2(Pocket + 8, Pocket + 8));
            ring.transform.SetSiblingIndex(b.transform.GetSiblingIndex());
            ring.gameObject.SetActive(false);
            numbers[n] = b;
        }

        // The neighbours count, at the top of the oval's inside.
        play.neighboursText = UIFactory.CreateLabel(root, "NeighboursCount", "", 18, RoomControls.Gold);
        play.neighboursText.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(170, 30));
        var fewer = Small(root, "Fewer", "-", new Vector2(-110, -62), () => play.ChangeNeighbours(-1));
        var more = Small(root, "More", "+", new Vector2(110, -62), () => play.ChangeNeighbours(1));

        var announced = new Dictionary<AnnouncedBet, Button>();
        if (!layout.IsAmerican)
        {
            var bets = Enum.GetValues<AnnouncedBet>();
            for (var i = 0; i < bets.Length; i++)
            {
                var bet = bets[i];
                var b = UIFactory.CreateButton(root, Racetrack.Name(bet), Racetrack.Name(bet), RoomControls.ControlColor, 16);
                b.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? -105 : 105, i < 2 ? -10 : 36), new Vector2(200, 38));
                b.onClick.AddListener(() => play.LayAnnounced(bet));
                announced[bet] = b;
            }
        }
        var result = new RacetrackBoard(numbers, announced, fewer, more);
        foreach (var (n, b) in numbers)
        {
            var hover = b.gameObject.AddComponent<TrackHover>();
            hover.board = result;
            var number = n;
            hover.covers = () => Racetrack.Neighbours(layout, number, TablePlay.Neighbours);
        }
        foreach (var (bet, b) in announced)
        {
            var hover = b.gameObject.AddComponent<TrackHover>();
            hover.board = result;
            var covered = Racetrack.Parts(bet).SelectMany(p => layout.Spaces[p.key]).Distinct().ToList();
            hover.covers = () => covered;
        }
        return result;
    }

    static Button Small(Transform parent, string name, string text, Vector2 at, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, text, RoomControls.ControlColor, 20);
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(40, 30));
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Pocket <paramref name="i"/> of <paramref name="count"/> on a stadium-shaped track round the board's centre,
    /// clockwise from the middle of its left end (y grows downwards).
    /// </summary>
    public static Vector2 OnTrack(int i, int count)
    {
        const float r = TrackHeight / 2, l = TrackWidth - TrackHeight;
        var perimeter = 2 * l + 2 * MathF.PI * r;
        var start = 2 * l + 1.5f * MathF.PI * r;
        var t = (start + i * perimeter / count) % perimeter;
        if (t < l) return new Vector2(-l / 2 + t, -r);
        t -= l;
        if (t < MathF.PI * r)
        {
            var a = -MathF.PI / 2 + t / r;
            return new Vector2(l / 2 + r * MathF.Cos(a), r * MathF.Sin(a));
        }
        t -= MathF.PI * r;
        if (t < l) return new Vector2(l / 2 - t, r);
        t -= l;
        var b = MathF.PI / 2 + t / r;
        return new Vector2(-l / 2 + r * MathF.Cos(b), r * MathF.Sin(b));
    }
}
