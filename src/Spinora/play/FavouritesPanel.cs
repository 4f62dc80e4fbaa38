/*
 * Builds the card once, with a row and a delete button for each of the Favourites.Capacity slots,
 * and afterwards only shows, hides and relabels them. Row i stands for entry i of
 * Favourites.All(), so a press hands TablePlay a position in the list. Build also leaves Refresh
 * in play.favouritesChanged, through which the play can bring the rows back in step with the saved
 * list.
 */
using System.Globalization;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>The favourites panel: a name field with "Save", and one row per saved table to lay it or delete it.</summary>
public sealed record FavouritesPanel(GameObject panel, TextInput name, Button save, IReadOnlyList<Button> lay, IReadOnlyList<Button> delete)
{
    public static FavouritesPanel Build(Transform root, TablePlay play)
    {
        var bg = PanelStyle.NewCard(root, "FavouritesPanel", new Vector2(520, 500));
        PanelStyle.CloseControl(bg.transform, () => bg.gameObject.SetActive(false));
        var title = UIFactory.CreateLabel(bg.transform, "Title", "Favourites", 24, RoomControls.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(480, 34));
        var name = UIFactory.CreateTextInput(bg.transform, "Name", "Name of this table", false, 18);
        name.characterLimit = Favourites.NameLength;
        name.rectTransform.Place(new Vector2(0, 0), new Vector2(20, 50), new Vector2(360, 40));
        var save = UIFactory.CreateButton(bg.transform, "Save", "Save", RoomControls.ControlColor, 18);
        save.rectTransform.Place(new Vector2(0, 0), new Vector2(392, 50), new Vector2(108, 40));
        save.onClick.AddListener(() => play.SaveFavourite(name.text));

        var lay = new List<Button>();
        var delete = new List<Button>();
        for (var i = 0; i < Favourites.Capacity; i++)
        {
            // The lambdas below would share the loop's single i and send Favourites.Capacity on a
            // press; this copy keeps each row's own index.
            var index = i;
            var row = UIFactory.CreateButton(bg.transform, "Favourite " + i.ToString(CultureInfo.InvariantCulture), "", new Color(0.18f, 0.22f, 0.3f), 17);
            // Rows are 34 high on a pitch of 38, so 4 stay clear between them: row 0 starts at
            // 102, row 2 at 178.
            row.rectTransform.Place(new Vector2(0, 0), new Vector2(20, 102 + i * 38), new Vector2(430, 34));
            row.onClick.AddListener(() => play.LayFavourite(index));
            var del = UIFactory.CreateButton(bg.transform, "Delete " + i.ToString(CultureInfo.InvariantCulture), "x", new Color(0.5f, 0.15f, 0.15f), 17);
            del.rectTransform.Place(new Vector2(0, 0), new Vector2(458, 102 + i * 38), new Vector2(42, 34));
            del.onClick.AddListener(() => play.DeleteFavourite(index));
            lay.Add(row);
            delete.Add(del);
        }
        var result = new FavouritesPanel(bg.gameObject, name, save, lay, delete);
        play.favouritesPanel = bg.gameObject;
        play.favouriteName = name;
        play.favouritesChanged = result.Refresh;
        // Without this first fill the card would open with a blank row for every slot.
        result.Refresh();
        bg.gameObject.SetActive(false);
        return result;
    }

    /// <summary>One row per saved favourite: its name and its total.</summary>
    public void Refresh()
    {
        var all = Favourites.All();
        for (var i = 0; i < lay.Count; i++)
        {
            // With three saved tables, rows 0 to 2 show and the rest hide.
            var shown = i < all.Count;
            lay[i].gameObject.SetActive(shown);
            delete[i].gameObject.SetActive(shown);
            if (!shown) continue;
            if (lay[i].transform.Find("Text")?.gameObject.GetComponent<Label>() is { } l)
            {
                // The name is free text, so any markup in it is shown as typed.
                l.richText = false;
                l.text = all[i].name + "  (" + Amounts.Stake(all[i].total) + ")";
            }
        }
    }
}
