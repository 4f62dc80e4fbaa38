using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the end of the game adds to a room: the timer of a timed room, the marker countdown, the win
/// sequence with its strip and panels, the popup, the audio and autoplay.</summary>
public sealed record FlowRig(Timer? timer, GlobeTimerRed globe, WinSequence winSequence, WinningPopup popup, AudioManager audio, Autoplay autoplay)
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color ChipBack = new(0.12f, 0.13f, 0.16f, 0.95f);
    public static readonly Color Gold = new(1f, 0.82f, 0.35f);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.12f);

    // Pills as wide as a two-digit number at the strip's font size, so no number spills out of its chip.
    public const float StripChip = 52, StripChipWidth = 62, StripGap = 2;
    public const float RowHeight = 34;
    static readonly string[] Columns = ["Game", "Time", "Bet", "Number", "Win"];
    static readonly float[] ColumnWidths = [70, 170, 80, 80, 88];

    /// <summary>Builds the pieces and wires them to the room's controller, its canvas and its result manager.
    /// Called after the controller exists: the timer's start-up reads what the controller's writes.</summary>
    public static FlowRig Build(SceneRoulette room, Canvas canvas, ResultManager? results)
    {
        var root = canvas.transform;
        var manual = GameTypes.IsManual(room.gameType);

        // The strip: 15 chips in a row under the top bar, the newest on the left.
        var chip = StripChipTemplate();
        room.sceneHistoryPrefab = chip;
        if (room.sceneHistoryContent?.gameObject.GetComponent<RectTransform>() is { } strip)
        {
            strip.Place(new Vector2(0, 0), new Vector2(12, 58), new Vector2(WinSequence.StripLength * (StripChipWidth + StripGap), StripChip));
            // Sibling order is newest first: the newest chip is the leftmost.
            strip.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = StripGap;
        }

        // The history panel: a header of five columns over at most 10 rows, in the server's order.
        room.btnHistoryPrefab = HistoryRowTemplate();
        if (room.historyObj != null && room.btnHistoryContent?.gameObject.GetComponent<RectTransform>() is { } rows)
        {
            var header = UIFactory.CreateRect(room.historyObj.transform, "Header");
            // Clear of the close control in the top right corner.
            header.Stretch(16, 12, 16 + PanelStyle.CloseSize + 8, 0);
            header.anchorMax = new Vector2(1, 0);
            header.sizeDelta = new Vector2(header.sizeDelta.X, RowHeight);
            header.anchoredPosition = new Vector2(header.anchoredPosition.X, 12 + RowHeight / 2);
            FillColumns(header.transform, Columns, 20, Gold);
            rows.Stretch(16, 12 + RowHeight + 6, 16, 12);
            rows.gameObject.AddComponent<VerticalLayoutGroup>();
        }

        // The marker countdown: the winning markers leave the felt this long after each result, in every room.
        var globe = new GameObject("GlobeTimerRed").AddComponent<GlobeTimerRed>();

        // The timer of a timed room: a large countdown at the top centre, and the overlay it starts with.
        Timer? timer = null;
        if (!manual)
        {
            var timerGo = new GameObject("Timer");
            timer = timerGo.AddComponent<Timer>();
            timer.sceneRoulette = room;
            timer.socketUrl = FixedData.socketBaseUrl;
            var time = UIFactory.CreateLabel(root, "Countdown", "00:00", 56, Timer.Red);
            time.fontStyle = FontStyle.Bold;
            time.raycastTarget = false;
            time.wordWrap = false;
            time.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 108), new Vector2(260, 70));
            timer.timeText = time;
            // Under the room's panels, which open over it.
            if (room.historyObj != null && room.historyObj.transform.parent == root)
                time.transform.SetSiblingIndex((PanelStyle.BackdropOf(room.historyObj) ?? room.historyObj).transform.GetSiblingIndex());
            var wait = UIFactory.CreateImage(root, "Wait", Dim);
            wait.rectTransform.Stretch(0, 180, 0, 0);
            // Bets are refused meanwhile anyway; the controls under it (home above all) stay usable.
            wait.raycastTarget = false;
            var waitText = UIFactory.CreateLabel(wait.transform, "Text", "Waiting for the next round", 40, Color.white);
            waitText.raycastTarget = false;
            waitText.rectTransform.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(900, 80));
            wait.gameObject.SetActive(false);
            timer.wait = wait.gameObject;
        }

        // The win banner and the win sequence.
        var banner = UIFactory.CreateImage(root, "WinPanel", new Color(0.1f, 0.12f, 0.15f, 0.92f));
        banner.cornerRadius = 14;
        banner.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(420, 90));
        var winText = UIFactory.CreateLabel(banner.transform, "Text", "", 44, Color.white);
        winText.rectTransform.Stretch();
        banner.gameObject.SetActive(false);
        var seq = new GameObject("WinSequence").AddComponent<WinSequence>();
        seq.winPanel = banner.gameObject;
        seq.winText = winText;
        seq.resultText = room.resultText;
        seq.historyPrefab = chip;
        seq.historyContent = room.sceneHistoryContent;
        seq.timer = timer;
        seq.glTimerRed = globe;
        seq.glTimerValue = 5;
        seq.TimerValue = 0;
        seq.homeButton = room.homeButton;
        seq.doubleBetButton = room.doubleBetButton;
        seq.reportUrl = Endpoints.UpdateBalance;
        if (results != null) results.winSequience = seq;

        // Autoplay's control sits beside rebet.
        var autoplay = new GameObject("Autoplay").AddComponent<Autoplay>();
        autoplay.sceneRoulette = room;
        autoplay.winSequence = seq;
        if (room.rebetButton?.transform.parent is { } controls)
        {
            var auto = UIFactory.CreateButton(controls, "Auto", "Auto", new Color(0.2f, 0.5f, 0.32f), 18);
            var rebet = room.rebetButton.rectTransform;
            // Narrow, so it stays off the felt's edge.
            auto.rectTransform.Place(new Vector2(0, rebet.anchorMin.Y), new Vector2(rebet.sizeDelta.X + 6, rebet.anchoredPosition.Y), new Vector2(62, rebet.sizeDelta.Y));
            autoplay.autoButton = auto;
        }

        // Audio: the controls show the volumes this run has, a mute from the last room included, before the
        // listeners attach at the manager's start.
        var audioGo = new GameObject("AudioManager");
        var audio = audioGo.AddComponent<AudioManager>();
        audio.audioEvent = GameSounds.Events();
        audio.scene = room;
        var bgm = audioGo.AddComponent<AudioSource>();
        bgm.outputAudioMixerGroup = GameSounds.MusicGroup;
        bgm.volume = AudioManager.MusicVolume;
        audio.AudioSourceBGM = bgm;
        room.soundToggle?.SetIsOnWithoutNotify(AudioManager.SoundVolume == 0);
        if (room.volumeSlider != null)
        {
            room.volumeSlider.SetValueWithoutNotify(AudioManager.MusicVolume);
            room.volumeSlider.onValueChanged.AddListener(_ => audio.ChangeVolume());
        }

        var popup = BuildPopup(root);
        return new FlowRig(timer, globe, seq, popup, audio, autoplay);
    }

    static Template StripChipTemplate() => new("StripChip", parent =>
    {
        var back = UIFactory.CreateImage(parent ?? new GameObject("Detached").transform, "Chip", ChipBack);
        back.cornerRadius = StripChip / 2;
        back.raycastTarget = false;
        back.rectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(StripChipWidth, StripChip));
        // Child 0 carries black numbers and the zeros, child 1 the red ones in the template's red.
        var black = UIFactory.CreateLabel(back.transform, "Black", "", 24, Color.white);
        var red = UIFactory.CreateLabel(back.transform, "Red", "", 24, WinSequence.Red);
        foreach (var l in new[] { black, red })
        {
            l.raycastTarget = false;
            l.wordWrap = false;
            l.fontStyle = FontStyle.Bold;
            l.rectTransform.Stretch();
        }
        return back.gameObject;
    });

    static Template HistoryRowTemplate() => new("HistoryRow", parent =>
    {
        var row = UIFactory.CreateRect(parent ?? new GameObject("Detached").transform, "Row");
        row.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(ColumnWidths.Sum(), RowHeight));
        FillColumns(row.transform, ["", "", "", "", ""], 18, Color.white);
        return row.gameObject;
    });

    static void FillColumns(Transform parent, string[] texts, float size, Color color)
    {
        var line = parent.gameObject.AddComponent<HorizontalLayoutGroup>();
        line.childControlWidth = line.childControlHeight = true;
        line.childForceExpandHeight = true;
        for (var i = 0; i < texts.Length; i++)
        {
            var l = UIFactory.CreateLabel(parent, "Col" + i, texts[i], size, color, TextAnchor.MiddleLeft);
            l.raycastTarget = false;
            l.wordWrap = false;
            l.gameObject.AddComponent<LayoutElement>().preferredWidth = ColumnWidths[i];
        }
    }

    /// <summary>
    /// The popup: ten stars in a row with star 0 in the middle, each pair of a pattern placed either side of it, so
    /// every pattern is symmetric about star 0; star 9 stands above it.
    /// </summary>
    static WinningPopup BuildPopup(Transform root)
    {
        var go = UIFactory.CreateRect(root, "WinningPopup");
        go.Stretch();
        var popup = go.gameObject.AddComponent<WinningPopup>();
        var panel = UIFactory.CreateImage(go.transform, "Panel", PanelStyle.Card);
        PanelStyle.Style(panel, 18);
        // Only its close button takes the pointer: the table under the show stays playable.
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 360));
        PanelStyle.DimBehind(panel);
        var title = UIFactory.CreateLabel(panel.transform, "Title", "<color=#yellow>BIG WIN</color>", 40, Color.white);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(500, 50));

        float[] xs = [0, -40, 40, -80, 80, -120, 120, 160, -160, 0];
        var stars = new GameObject[10];
        for (var i = 0; i < stars.Length; i++)
        {
            var y = i == 9 ? -56 : 0;
            // An unlit star under each star shows the places.
            var place = UIFactory.CreateImage(panel.transform, "Place" + i, StarOff);
            place.sprite = Pictures.Star;
            place.raycastTarget = false;
            place.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(xs[i], y - 20), new Vector2(38, 38));
            var star = UIFactory.CreateImage(panel.transform, "Star" + i, Gold);
            star.sprite = Pictures.Star;
            star.raycastTarget = false;
            star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(xs[i], y - 20), new Vector2(38, 38));
            star.gameObject.SetActive(false);
            stars[i] = star.gameObject;
        }

        var amountPanel = UIFactory.CreateImage(panel.transform, "AmountPanel", PanelStyle.Inset);
        amountPanel.cornerRadius = 10;
        amountPanel.raycastTarget = false;
        amountPanel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(300, 64));
        var amount = UIFactory.CreateLabel(amountPanel.transform, "Amount", "", 40, Gold);
        amount.raycastTarget = false;
        amount.rectTransform.Stretch();
        var close = UIFactory.CreateButton(panel.transform, "Close", "Close", new Color(0.45f, 0.2f, 0.2f), 22);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(160, 50));
        close.onClick.AddListener(popup.OnClickClose);

        popup.stars = stars;
        popup.winningPanel = panel.gameObject;
        popup.winningAmtPanel = amountPanel.gameObject;
        popup.winningAmount = amount;
        popup.closeButton = close;
        return popup;
    }
}
