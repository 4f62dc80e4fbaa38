using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the room's play adds to a room scene: its component, the racetrack and its panels.</summary>
public sealed record PlayRig(TablePlay play, RacetrackBoard? racetrack)
{
    public static PlayRig Build(SceneRoulette room, TableRig table, RoomControls controls, bool american)
    {
        var layout = american ? TableLayout.American : TableLayout.European;
        var go = new GameObject("TablePlay");
        var play = go.AddComponent<TablePlay>();
        play.room = room;
        play.spaces = table.spaces;
        play.american = american;
        play.order = [.. layout.Spaces.Keys.Where(table.spaces.ContainsKey)];

        var root = controls.canvas.transform;
        var racetrack = room.NeighboursBoard is { } board ? RacetrackBoard.Build(board, play, layout) : null;
        MakeReason(root, play);
        MakeCard(controls.toolTip, play);
        return new PlayRig(play, racetrack);
    }

    // The reason of a refusal, just above the chip bar.
    static void MakeReason(Transform root, TablePlay play)
    {
        var panel = UIFactory.CreateImage(root, "Reason", new Color(0.45f, 0.08f, 0.08f, 0.92f));
        panel.cornerRadius = 8;
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(420, 40));
        var text = UIFactory.CreateLabel(panel.transform, "Text", "", 20, Color.white);
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        play.reasonPanel = panel.gameObject;
        play.reasonText = text;
        panel.gameObject.SetActive(false);
    }

    // The limits card rides beside the tooltip, so it shows and hides with it.
    static void MakeCard(ToolTipManager tip, TablePlay play)
    {
        if (tip.toolTip == null) return;
        var card = UIFactory.CreateImage(tip.toolTip.transform, "LimitsCard", new Color(0.05f, 0.06f, 0.08f, 0.9f));
        card.cornerRadius = 8;
        card.raycastTarget = false;
        card.rectTransform.anchorMin = card.rectTransform.anchorMax = new Vector2(1, 0.5f);
        card.rectTransform.pivot = new Vector2(0, 0.5f);
        card.rectTransform.anchoredPosition = new Vector2(6, 0);
        card.rectTransform.sizeDelta = new Vector2(260, 34);
        var text = UIFactory.CreateLabel(card.transform, "Text", "", 16, Color.white);
        text.raycastTarget = false;
        text.wordWrap = false;
        text.rectTransform.Stretch(8, 0, 8, 0);
        play.card = card.gameObject;
        play.cardText = text;
    }
}
