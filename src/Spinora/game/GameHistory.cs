using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The room's two histories from the game server: the player's past games in the history panel, and the strip
/// of recent winning numbers that a timed room fills when it opens. The controller's history tasks run these.
/// </summary>
public static class GameHistory
{
    /// <summary>The panel keeps this many rows; the strip holds <see cref="WinSequence.StripLength"/> chips.</summary>
    public const int PanelRows = 10;
    public const int RowFields = 5;

    /// <summary>Asks for the player's games in this room and refills the panel with the reply.</summary>
    public static IEnumerator PostRequestHistory(SceneRoulette room, string url)
    {
        var form = new HttpForm()
            .AddField("customer_id", Prefs.GetInt(PrefKeys.id))
            .AddField("game_type", Prefs.GetString(PrefKeys.gameType));
        // A network failure keeps the rows the panel has.
        return ServerRequest.Send(url, form, ServerRequest.ReceivedHistory,
            r => FillPanel(room.btnHistoryPrefab, room.btnHistoryContent, r.responseCode, r.text), maxReplyBytes: ServerRequest.HistoryReplyBytes);
    }

    /// <summary>Asks for the room's last winning numbers and puts them in front of the strip.</summary>
    public static IEnumerator PostRequestHistoryTab(SceneRoulette room, string url)
    {
        var form = new HttpForm().AddField("game_type", Prefs.GetString(PrefKeys.gameType));
        return ServerRequest.Send(url, form, null, r =>
        {
            if (r.responseCode == 200) FillStrip(room.sceneHistoryPrefab, room.sceneHistoryContent, room.resultText, room.redNumbers, r.text);
        }, maxReplyBytes: ServerRequest.HistoryReplyBytes);
    }

    /// <summary>
    /// Any completed reply empties the panel; a 200 fills it with the body's first 10 records in body order.
    /// A record with fewer than five fields (the "" of a player with no game yet, a trailing semicolon) is skipped.
    /// </summary>
    public static void FillPanel(Template? rowTemplate, Transform? content, long responseCode, string body)
    {
        if (content == null) return;
        while (content.childCount > 0) GameObject.DestroyImmediate(content.GetChild(content.childCount - 1).gameObject);
        if (responseCode != 200 || rowTemplate == null) return;
        var records = body.Split(';');
        for (var i = records.Length - 1; i >= 0; i--)
        {
            var fields = records[i].Trim().Split(',');
            if (fields.Length < RowFields) continue;
            var row = rowTemplate.Instantiate(content);
            row.transform.SetAsFirstSibling();
            if (content.childCount > PanelRows) GameObject.DestroyImmediate(content.GetChild(PanelRows).gameObject);
            for (var k = 0; k < RowFields && k < row.transform.childCount; k++)
                if (row.transform.GetChild(k).gameObject.GetComponent<Label>() is { } l) l.text = fields[k].Trim();
        }
    }

    /// <summary>
    /// The body's numbers go in front of the strip, the first one foremost; the strip is not emptied first.
    /// An empty item adds no chip and leaves the result label (the body "" before a room's first draw).
    /// </summary>
    public static void FillStrip(Template? chipTemplate, Transform? strip, Label? resultText, IReadOnlyList<string> redNumbers, string body)
    {
        var items = body.Split(',');
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Length == 0) continue;
            if (resultText != null) resultText.text = item;
            var red = redNumbers.Contains(item);
            if (chipTemplate == null || strip == null)
            {
                if (resultText != null) resultText.color = red ? WinSequence.Red : NumberColor(item);
                continue;
            }
            var chip = chipTemplate.Instantiate(strip);
            chip.transform.SetAsFirstSibling();
            if (strip.childCount > WinSequence.StripLength) GameObject.DestroyImmediate(strip.GetChild(WinSequence.StripLength).gameObject);
            if (red)
            {
                if (ChipLabel(chip, 1) is { } l1)
                {
                    l1.text = item;
                    l1.fontSize = 40;
                }
                if (resultText != null) resultText.color = WinSequence.Red;
            }
            else
            {
                var color = NumberColor(item);
                if (ChipLabel(chip, 0) is { } l0)
                {
                    l0.fontSize = 40;
                    l0.color = color;
                    l0.text = item;
                }
                if (resultText != null) resultText.color = color;
            }
        }
    }

    /// <summary>Green for the zeros, white for the rest (red numbers take the template's red label).</summary>
    public static Color NumberColor(string label) => label is "0" or "00" ? WinSequence.Green : Color.white;

    internal static Label? ChipLabel(GameObject chip, int index) =>
        chip.transform.childCount > index ? chip.transform.GetChild(index).gameObject.GetComponent<Label>() : null;
}
