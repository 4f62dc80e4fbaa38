using System.Numerics;
using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    /// <summary>The chip buttons in the order of the chip values: keys 1 to 8.</summary>
    public IReadOnlyList<Chip> chips = [];
    /// <summary>The visible mark on the space the keys act on.</summary>
    public GameObject? focusMark;
    BetSpace? _focus;

    /// <summary>The space the keys act on; none until an arrow key is pressed.</summary>
    public BetSpace? Focus => _focus is { IsAlive: true } f ? f : null;

    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    static bool Alt => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    static readonly Key[] ChipKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8];

    void UpdateKeys()
    {
        // A text field being typed in keeps its keys.
        if (Host.CurrentOrNull?.UI.focusedInput != null) return;
        // A panel of the player's over the table (a reality check above all) keeps the table's keys too.
        if (PlayerPanelsScene.ModalUp) return;
        if (Input.GetKeyDown(Key.Escape)) { Escape(); return; }
        if (Input.GetKeyDown(Key.F1) || Input.inputString.Contains('?')) ToggleHelp();
        for (var i = 0; i < ChipKeys.Length && i < chips.Count; i++)
            if (Input.GetKeyDown(ChipKeys[i]) && chips[i] is { IsAlive: true } chip) Press(chip.GetComponent<Button>());

        if (Input.GetKeyDown(Key.Left)) MoveFocus(new Vector2(-1, 0));
        if (Input.GetKeyDown(Key.Right)) MoveFocus(new Vector2(1, 0));
        if (Input.GetKeyDown(Key.Up)) MoveFocus(new Vector2(0, -1));
        if (Input.GetKeyDown(Key.Down)) MoveFocus(new Vector2(0, 1));
        if ((Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)) && !Alt) LayOnFocus();
        if (Input.GetKeyDown(Key.Delete)) RemoveOnFocus();

        if (Input.GetKeyDown(Key.Space)) Press(room?.rollButton ?? room?.confirmButton);
        if (Input.GetKeyDown(Key.R))
        {
            if (Shift) RebetAndSpin();
            else Press(room?.rebetButton);
        }
        if (Input.GetKeyDown(Key.D)) Press(room?.doubleBetButton);
        if (Input.GetKeyDown(Key.C) && !Ctrl) Press(room?.clearButton);
        if (Input.GetKeyDown(Key.E)) ToggleErase();
        if (Ctrl && Input.GetKeyDown(Key.Z)) Press(room?.undoButton);
        if (Input.GetKeyDown(Key.N)) Press(room?.neighboursButton);
        if (Input.GetKeyDown(Key.H)) Press(room?.historyButton);
        if (Input.GetKeyDown(Key.F)) ToggleFavourites();
        UpdateFocusMark();
    }

    /// <summary>A key presses its control only when the control would take the press.</summary>
    static bool Press(Button? b)
    {
        if (b == null || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }

    // Erase mode has no off control of its own; leaving it is what picking a chip does too.
    void ToggleErase()
    {
        if (room == null) return;
        if (room.androidClearFlag == 1) room.androidClearFlag = 0;
        else Press(room.androidEraseButton);
    }

    // Esc closes the panel on top first; with none open it goes home, as the home control does.
    void Escape()
    {
        if (CloseTopPanel()) return;
        Press(room?.homeButton);
    }

    /// <summary>Moves the focus to the nearest space on screen in <paramref name="direction"/> (y down); the first move starts it.</summary>
    public void MoveFocus(Vector2 direction)
    {
        var cam = Camera.main;
        if (Focus is not { } from)
        {
            var hovered = Host.CurrentOrNull?.Pointer.Hovered?.GetComponent<BetSpace>();
            SetFocus(hovered ?? (spaces.TryGetValue("0", out var zero) ? zero : null));
            return;
        }
        if (cam == null) return;
        var origin = ScreenOf(cam, from);
        BetSpace? best = null;
        var bestScore = float.MaxValue;
        foreach (var key in order)
        {
            var s = spaces[key];
            if (s == from || !s.IsAlive) continue;
            var d = ScreenOf(cam, s) - origin;
            var along = Vector2.Dot(d, direction);
            if (along < 2) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Straight ahead first: what lies off to the side counts as farther.
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) SetFocus(best);
    }

    static Vector2 ScreenOf(Camera cam, BetSpace s)
    {
        var p = cam.WorldToScreenPoint(s.transform.position);
        return new Vector2(p.X, p.Y);
    }

    void SetFocus(BetSpace? space)
    {
        _focus = space;
        if (space?.stack != null) ToolTipManager.SelectTarget(space.stack);
        UpdateFocusMark();
    }

    void UpdateFocusMark()
    {
        if (focusMark == null) return;
        var f = Focus;
        var show = f != null && BetSpace.BetsEnabled;
        if (focusMark.activeSelf != show) focusMark.SetActive(show);
        if (!show) return;
        var box = f!.GetComponent<BoxCollider>();
        var size = box?.size ?? new Vector3(0.3f, 0, 0.3f);
        focusMark.transform.position = f.transform.position + new Vector3(0, 0.006f, 0);
        focusMark.transform.localScale = new Vector3(MathF.Max(size.X, 0.12f), 1, MathF.Max(size.Z, 0.12f));
    }

    /// <summary>Return: the selected chip on the focused space within its limits, or the reason it was refused.</summary>
    public string? LayOnFocus()
    {
        if (Focus is not { } space) return null;
        // In erase mode the press does what the pointer's does there.
        if (room is { androidClearFlag: 1 })
        {
            space.OnRelease();
            return null;
        }
        var why = LayStakes([(space, ChipManager.GetSelectedValue())]);
        ToolTipManager.SelectTarget(space.stack);
        return why;
    }

    /// <summary>Delete: the focused space's whole stake back, as the secondary button takes it.</summary>
    public void RemoveOnFocus()
    {
        if (Focus is not { } space) return;
        if (room?.confirmButton is { interactable: false }) return;
        space.RemoveWholeStake();
        ToolTipManager.SelectTarget(space.stack);
    }
}
