/*
 * Builds the room's canvas in one pass through Build, which creates each widget and hooks its
 * click to a handler on the SceneRoulette it is given. Results leave by two routes: most widgets
 * are stored in the room's own fields, while the canvas, chip bar, chips, tooltip and limit plate
 * come back in the record for the other rigs. The private helpers each make one kind of piece and
 * share no state beyond the colours. Positions are an anchor plus an offset with y growing
 * downwards, so anchor y 0 is the top edge and offsets from the bottom edge are negative.
 */
using System.Globalization;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The room's screen UI on a 1280×720 canvas: the figures across the top, the table's controls down the sides, the
/// chip bar along the bottom, the tooltip, the limit plate and the panels; wired to the controller it is given.
/// </summary>
public sealed record RoomControls(Canvas canvas, ChipManager chipBar, IReadOnlyList<Chip> chips, ToolTipManager toolTip, LimitBetPlate plate)
{
    public static readonly Color Bar = new(0.06f, 0.08f, 0.1f, 0.82f);
    /// <summary>
    /// Used for the username, the chip rings and the tooltip amount. Shell.Gold holds the same
    /// numbers separately, so changing one leaves the other as it was.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.82f, 0.35f);
    public static readonly Color ControlColor = new(0.16f, 0.36f, 0.62f);
    /// <summary>
    /// Marks the main action of the right column, whichever of Spin or Confirm the room gets.
    /// </summary>
    public static readonly Color SpinColor = new(0.75f, 0.2f, 0.16f);

    /// <summary>
    /// Call it once per room: every call makes a new canvas and overwrites the references held by
    /// the room, so widgets from an earlier call would stay in the scene without the room pointing
    /// to them.
    /// </summary>
    public static RoomControls Build(SceneRoulette room, bool manual)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.transform;

        // Figures across the top.
        var top = UIFactory.CreateImage(root, "TopBar", Bar);
        // Across the whole width at any window shape.
        top.rectTransform.anchorMin = Vector2.Zero;
        top.rectTransform.anchorMax = new Vector2(1, 0);
        top.rectTransform.pivot = new Vector2(0.5f, 0);
        top.rectTransform.anchoredPosition = Vector2.Zero;
        // The anchors span the full width, so the x of 0 adds nothing to it; only the height of 52
        // is set here.
        top.rectTransform.sizeDelta = new Vector2(0, 52);
        // Each figure's offset plus its width ends before the next one starts: 16 + 230 = 246
        // against 250, 250 + 230 = 480 against 490, 490 + 190 = 680 against 690. Widening one
        // means moving those after it.
        room.Username = Label(top.transform, "Username", "", 22, Gold, new Vector2(16, 0), 230, TextAnchor.MiddleLeft);
        room.textBalance = Label(top.transform, "Balance", "Balance:0.00", 22, Color.white, new Vector2(250, 0), 230, TextAnchor.MiddleLeft);
        room.textBet = Label(top.transform, "Bet", "Bet: 0.00", 22, Color.white, new Vector2(490, 0), 190, TextAnchor.MiddleLeft);
        room.totalWinTxt = Label(top.transform, "Won", "Won:0", 22, Color.white, new Vector2(690, 0), 170, TextAnchor.MiddleLeft);

        var resultBg = UIFactory.CreateImage(root, "Result", new Color(0.1f, 0.12f, 0.15f, 0.9f));
        // Half of the 60-unit side, which turns the square into a disc; change both together.
        resultBg.cornerRadius = 30;
        resultBg.raycastTarget = false;
        resultBg.rectTransform.Place(new Vector2(1, 0), new Vector2(-16, 60), new Vector2(60, 60));
        room.resultText = UIFactory.CreateLabel(resultBg.transform, "Text", "", 30, Color.white);
        room.resultText.raycastTarget = false;
        room.resultText.rectTransform.Stretch();
        // No empty disc before the first number: the backing shows with its text.
        resultBg.gameObject.AddComponent<ShowWithText>().text = room.resultText;

        // The strip of recent numbers under the top bar.
        var strip = UIFactory.CreateRect(root, "Strip");
        strip.Place(new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(15 * 42, 38));
        // Its chips, its layout and the history rows come with the game history's pieces.
        room.sceneHistoryContent = strip.transform;

        var plate = MakePlate(root);

        // Table controls down the left side.
        var left = UIFactory.CreateRect(root, "TableControls");
        // Below the wheel, which stands beyond the zero end of the table.
        left.Place(new Vector2(0, 0.5f), new Vector2(12, 110), new Vector2(120, 330));
        room.clearButton = Control(left.transform, "Clear", "Clear", 0, room.OnButtonClear);
        // Passing null attaches no listener here, unlike the other buttons of this column.
        room.undoButton = Control(left.transform, "Undo", "Undo", 1, null);
        room.rebetButton = Control(left.transform, "Rebet", "Rebet", 2, room.OnButtonRebet);
        room.doubleBetButton = Control(left.transform, "Double", "Double", 3, room.OnButtonDoubleBet);
        room.androidEraseButton = Control(left.transform, "Erase", "Erase", 4, room.OnButtonAndroidErase);
        // Clear and Undo start greyed out, and nothing in this class enables them again.
        room.clearButton.interactable = false;
        room.undoButton.interactable = false;

        // Room controls down the right side.
        var right = UIFactory.CreateRect(root, "RoomControls");
        right.Place(new Vector2(1, 0.5f), new Vector2(-12, 10), new Vector2(130, 330));
        // Only one of rollButton and confirmButton is assigned, so code that serves both kinds of
        // room must allow for the other being unset. Spin starts disabled, Confirm does not.
        if (manual)
        {
            room.rollButton = Control(right.transform, "Spin", "SPIN", 0, room.SendServerData, SpinColor, 1.6f);
            room.rollButton.interactable = false;
        }
        else room.confirmButton = Control(right.transform, "Confirm", "Confirm", 0, room.OnConfirmButton, SpinColor, 1.6f);
        // The slots continue from 1.6 because the main button above is 1.6 units high: it ends at
        // 56 × 1.6 = 89.6 and this one starts at 1.6 × 66 = 105.6.
        room.historyButton = Control(right.transform, "History", "History", 1.6f, room.OnButtonHistory);
        room.neighboursButton = Control(right.transform, "Neighbours", "Neighbours", 2.6f, room.OnButtonNeighbours);
        room.homeButton = Control(right.transform, "Home", "Home", 3.6f, room.OnButtonHome);

        // Sound controls at the bottom right; the audio reads them.
        var audio = UIFactory.CreateRect(root, "Audio");
        audio.Place(new Vector2(1, 1), new Vector2(-12, -92), new Vector2(150, 110));
        room.soundToggle = UIFactory.CreateToggle(audio.transform, "Sound", "Sound off", false, 16);
        room.soundToggle.rectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(150, 30));
        room.musicToggle = UIFactory.CreateToggle(audio.transform, "Music", "Music off", false, 16);
        room.musicToggle.rectTransform.Place(new Vector2(0, 0), new Vector2(0, 36), new Vector2(150, 30));
        room.volumeSlider = UIFactory.CreateSlider(audio.transform, "Volume", 0, 1, 1);
        room.volumeSlider.rectTransform.Place(new Vector2(0, 0), new Vector2(0, 78), new Vector2(150, 12));

        var (bar, chips) = MakeChipBar(root);
        var tip = MakeToolTip(root);

        // Panels, hidden until their controls open them.
        var history = PanelStyle.NewCard(root, "HistoryPanel", new Vector2(560, 420));
        PanelStyle.CloseControl(history.transform, room.OnButtonHistoryClose);
        var rows = UIFactory.CreateRect(history.transform, "Rows");
        rows.Stretch(16, 16, 16, 16);
        // The room gets the whole card to show and hide, and separately the inner Rows rectangle,
        // inset by 16 on each side, as the parent for its entries.
        room.historyObj = history.gameObject;
        room.btnHistoryContent = rows.transform;
        history.gameObject.SetActive(false);

        var neighbours = PanelStyle.NewCard(root, "NeighboursBoard", new Vector2(560, 220));
        room.NeighboursBoard = neighbours.gameObject;

        return new RoomControls(canvas, bar, chips, tip, plate);
    }

    /// <summary>
    /// Makes a one-line figure hung from the middle of the parent's left edge. Wrapping is off so a
    /// long amount cannot break onto a second line, and it takes no pointer hits.
    /// </summary>
    static Label Label(Transform parent, string name, string text, float size, Color color, Vector2 at, float width, TextAnchor align)
    {
        var l = UIFactory.CreateLabel(parent, name, text, size, color, align);
        l.raycastTarget = false;
        l.wordWrap = false;
        l.rectTransform.Place(new Vector2(0, 0.5f), at, new Vector2(width, 40));
        return l;
    }

    /// <summary>
    /// Places a button by slot, counted from the top of its column at 66 units a slot. A plain
    /// button is 56 high, leaving a gap of 10; slot 4 starts at 264 and ends at 320, inside the
    /// 330-unit column. Slot and height may be fractions, and a null colour falls back to
    /// ControlColor.
    /// </summary>
    static Button Control(Transform parent, string name, string text, float slot, Action? onClick, Color? color = null, float height = 1)
    {
        var b = UIFactory.CreateButton(parent, name, text, color ?? ControlColor, 20);
        b.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, slot * 66), new Vector2(120, 56 * height));
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    static LimitBetPlate MakePlate(Transform root)
    {
        var box = UIFactory.CreateImage(root, "LimitPlate", new Color(0.1f, 0.12f, 0.15f, 0.9f));
        box.cornerRadius = 8;
        box.raycastTarget = false;
        // Its right edge is 92 units from the screen edge, which clears the result disc: that one
        // covers 16 to 76.
        box.rectTransform.Place(new Vector2(1, 0), new Vector2(-92, 58), new Vector2(190, 58));
        var limits = box.gameObject.AddComponent<LimitBetPlate>();
        limits.minT = UIFactory.CreateLabel(box.transform, "Min", "", 18, Color.white, TextAnchor.MiddleLeft);
        limits.minT.raycastTarget = false;
        limits.minT.rectTransform.Place(new Vector2(0, 0), new Vector2(12, 4), new Vector2(170, 24));
        limits.maxT = UIFactory.CreateLabel(box.transform, "Max", "", 18, Color.white, TextAnchor.MiddleLeft);
        limits.maxT.raycastTarget = false;
        limits.maxT.rectTransform.Place(new Vector2(0, 0), new Vector2(12, 30), new Vector2(170, 24));
        // The flash: a white sheet over the plate, invisible until a limit is hit.
        var flash = UIFactory.CreateImage(box.transform, "Flash", new Color(1, 1, 1, 0));
        flash.cornerRadius = 8;
        // The sheet covers the whole plate even at zero alpha, so it must not catch the pointer.
        flash.raycastTarget = false;
        flash.rectTransform.Stretch();
        limits.plate = flash;
        return limits;
    }

    /// <summary>
    /// Makes one slot per entry of CHIP_VALUES and returns the chips in that same order. ChipColors
    /// is read by the same index, so a new denomination needs a colour too, or the lookup throws.
    /// </summary>
    static (ChipManager, IReadOnlyList<Chip>) MakeChipBar(Transform root)
    {
        var barRt = UIFactory.CreateRect(root, "ChipBar");
        const float step = 78;
        var n = ChipStack.CHIP_VALUES.Count;
        barRt.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(step * n, 76));
        var manager = barRt.gameObject.AddComponent<ChipManager>();
        manager.Chips = [.. TableRig.ChipModels];
        var chips = new List<Chip>();
        for (var i = 0; i < n; i++)
        {
            var value = ChipStack.CHIP_VALUES[i];
            var slot = UIFactory.CreateRect(barRt.transform, "Slot " + value.ToString(CultureInfo.InvariantCulture));
            // Centres a 70-unit slot in its 78-unit step, with 4 units free on either side.
            slot.Place(new Vector2(0, 0.5f), new Vector2(i * step + 4, 0), new Vector2(70, 70));
            var ring = UIFactory.CreateImage(slot.transform, "Ring", Gold);
            ring.cornerRadius = 35;
            ring.raycastTarget = false;
            ring.rectTransform.Stretch();
            // The 70-unit ring leaves a rim of 6 round the 58-unit button. It starts hidden, and
            // the chip receives it below so that it can be switched on.
            ring.gameObject.SetActive(false);
            // From 1000 up the face is shortened, so 5000 reads "5K" while 500 stays "500".
            var text = value >= 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K" : value.ToString(CultureInfo.InvariantCulture);
            var b = UIFactory.CreateButton(slot.transform, "Chip " + value.ToString(CultureInfo.InvariantCulture), text, TableRig.ChipColors[i], 20);
            ((Image)b.targetGraphic!).cornerRadius = 29;
            b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
            // The colours at indexes 0 and 6 are near-white and yellow, so their text is dark to
            // stay readable. Reordering ChipColors means changing these indexes.
            if (b.GetComponentInChildren<Label>() is { } l && i is 0 or 6) l.color = TableRig.CellBlack;
            var chip = b.gameObject.AddComponent<Chip>();
            chip.value = value;
            chip.ring = ring.gameObject;
            chips.Add(chip);
        }
        return (manager, chips);
    }

    /// <summary>
    /// The manager sits on its own object beside the panel, so hiding the panel does not deactivate
    /// the manager that has to show it again.
    /// </summary>
    static ToolTipManager MakeToolTip(Transform root)
    {
        var holder = new GameObject("ToolTip", root);
        var manager = holder.AddComponent<ToolTipManager>();
        var panel = UIFactory.CreateImage(root, "ToolTipPanel", new Color(0.05f, 0.06f, 0.08f, 0.9f));
        panel.cornerRadius = 8;
        panel.raycastTarget = false;
        // With the pivot below at 1.6 of this height, the anchor point lies 54.4 units under the
        // panel's top, leaving 20.4 between its bottom edge and the pile; a taller panel widens
        // that gap.
        panel.rectTransform.sizeDelta = new Vector2(96, 34);
        // Its bottom centre sits a little above the pile's screen point.
        panel.rectTransform.pivot = new Vector2(0.5f, 1.6f);
        var text = UIFactory.CreateLabel(panel.transform, "Amount", "0", 20, Gold);
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        manager.toolTip = panel.gameObject;
        manager.toolTipText = text;
        panel.gameObject.SetActive(false);
        return manager;
    }
}

