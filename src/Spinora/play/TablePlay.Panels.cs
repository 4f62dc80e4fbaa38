using System.Numerics;
using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    /// <summary>How long a refusal's reason stays up, in seconds.</summary>
    public const float ReasonSeconds = 2;

    public Label? reasonText;
    public GameObject? reasonPanel;
    public Label? cardText;
    public GameObject? card;
    public Label? neighboursText;
    float _reasonLeft;
    BetSpace? _carded;

    /// <summary>The reason shown now, or null when none is up.</summary>
    public string? Reason => reasonPanel is { activeSelf: true } && reasonText != null ? reasonText.text : null;

    void StartPanels()
    {
        reasonPanel?.SetActive(false);
        RefreshNeighboursText();
        // Over whatever else the room's canvas holds, each just above its own backdrop.
        foreach (var p in new[] { room?.NeighboursBoard, favouritesPanel, settingsPanel, helpPanel })
        {
            if (p == null) continue;
            PanelStyle.BackdropOf(p)?.transform.SetAsLastSibling();
            p.transform.SetAsLastSibling();
        }
        ApplyFrameRate();
    }

    void UpdatePanels()
    {
        if (_reasonLeft > 0)
        {
            _reasonLeft -= Time.unscaledDeltaTime;
            if (_reasonLeft <= 0) reasonPanel?.SetActive(false);
        }
        UpdateCard();
        // On only when there is a game's bets to lay again and the re-bet control would take the press.
        if (rebetAndSpinButton != null)
            rebetAndSpinButton.interactable = room?.rebetButton is { } r && r.IsInteractable() && BetPool.Instance?._RebetList is { Count: > 0 };
    }

    /// <summary>Shows why a stake of the play was refused, for about two seconds.</summary>
    public void ShowReason(string why)
    {
        if (reasonText != null) reasonText.text = why;
        reasonPanel?.SetActive(true);
        _reasonLeft = ReasonSeconds;
    }

    // The card beside the tooltip names the hovered space's kind, payout and limits.
    void UpdateCard()
    {
        if (card == null || cardText == null) return;
        var space = ToolTipManager.Target?.transform.parent?.gameObject.GetComponent<BetSpace>();
        if (space == null) return;
        if (space != _carded)
        {
            cardText.text = Placing.CardOf(space);
            _carded = space;
        }
        // Beside the tooltip on its right, or on its left where the right would leave the window.
        var rt = card.GetComponent<RectTransform>()!;
        var parent = card.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent == null) return;
        var right = parent.GetScreenRect().xMax + rt.GetScreenRect().width + 8;
        var onLeft = right > Screen.width;
        rt.anchorMin = rt.anchorMax = new Vector2(onLeft ? 0 : 1, 0.5f);
        rt.pivot = new Vector2(onLeft ? 1 : 0, 0.5f);
        rt.anchoredPosition = new Vector2(onLeft ? -6 : 6, 0);
    }

    /// <summary>One more or one fewer neighbour either side, within 1 to 4, kept for the next start.</summary>
    public void ChangeNeighbours(int delta)
    {
        Neighbours += delta;
        RefreshNeighboursText();
    }

    void RefreshNeighboursText()
    {
        if (neighboursText != null) neighboursText.text = SettingsPanel.NeighboursText(Neighbours);
        if (settingsNeighbours != null) settingsNeighbours.text = SettingsPanel.NeighboursText(Neighbours);
    }
}
