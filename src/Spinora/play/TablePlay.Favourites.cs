using System.Collections;
using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    public const string TableEmpty = "The table is empty";
    public const string ClearFirst = "Clear the table first";
    public const string FavouritesFull = "Ten favourites are kept: delete one first";
    public const string NotOnThisTable = "That favourite is for the other wheel";
    public const string RebetIncomplete = "Not every bet could be laid again: no spin";

    public GameObject? favouritesPanel, helpPanel;
    public TextInput? favouriteName;
    public Action? favouritesChanged;
    public Button? rebetAndSpinButton;

    /// <summary>Saves the table as it stands as a favourite under the typed name.</summary>
    public string? SaveFavourite(string? typed)
    {
        var stakes = (BetPool.Instance?._BetsList ?? [])
            .Where(s => s.GetValue() > 0).Distinct()
            .Select(s => (s.key, s.GetValue())).ToList();
        string? why = null;
        if (stakes.Count == 0) why = TableEmpty;
        else if (!Favourites.Add(new Favourite(Favourites.CleanName(typed, Favourites.All().Count + 1), stakes))) why = FavouritesFull;
        if (why != null) ShowReason(why);
        else
        {
            if (favouriteName != null) favouriteName.text = "";
            favouritesChanged?.Invoke();
        }
        return why;
    }

    /// <summary>Lays a favourite on an empty table, every stake within its space's limits, whole or not at all.</summary>
    public string? LayFavourite(int index)
    {
        var all = Favourites.All();
        if (index < 0 || index >= all.Count) return null;
        string? why = null;
        if (!(BetPool.Instance?.TableEmpty ?? true) || ResultManager.totalBet != 0) why = ClearFirst;
        else if (all[index].stakes.Any(s => !spaces.ContainsKey(s.key))) why = NotOnThisTable;
        if (why != null)
        {
            ShowReason(why);
            return why;
        }
        why = LayStakes([.. all[index].stakes.Select(s => (spaces[s.key], s.amount))]);
        // Undo takes placements back, not a favourite laid whole.
        if (why == null) ForgetUndo();
        return why;
    }

    public void DeleteFavourite(int index)
    {
        Favourites.Delete(index);
        favouritesChanged?.Invoke();
    }

    public void ToggleFavourites() => Toggle(favouritesPanel);

    public void ToggleHelp() => Toggle(helpPanel);

    static void Toggle(GameObject? panel) => panel?.SetActive(!panel.activeSelf);

    /// <summary>
    /// Closes the panel on top of the room (the last one drawn of those that open over it with a backdrop), through
    /// its own control where it has one; false when none is open.
    /// </summary>
    bool CloseTopPanel()
    {
        var root = (room?.NeighboursBoard ?? helpPanel)?.transform.parent;
        if (root == null) return false;
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var panel = root.GetChild(i).gameObject;
            if (!panel.activeSelf || panel.GetComponent<Backdrop>() == null) continue;
            // The neighbours board and the history keep their flags through their handlers.
            if (panel == room?.NeighboursBoard) room.OnButtonNeighbours();
            else if (panel == room?.historyObj) room.OnButtonHistoryClose();
            else if (!Press(panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "Close"))) panel.SetActive(false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Rebet and spin (manual rooms): the re-bet through its control, then the spin through the spin control, but
    /// only when every space of the re-bet was laid again.
    /// </summary>
    public bool RebetAndSpin()
    {
        if (room is not { IsManual: true } || BetPool.Instance is not { } pool || pool._RebetList is not { Count: > 0 } list) return false;
        var expected = list.Distinct().Where(s => s.lastBet != 0).Select(s => (s, s.lastBet)).ToList();
        if (!Press(room.rebetButton)) return false;
        StartCoroutine(SpinWhenLaid(expected));
        return true;
    }

    IEnumerator SpinWhenLaid(List<(BetSpace space, float stake)> expected)
    {
        yield return null;
        while (RebetLaying) yield return null;
        if (expected.Count > 0 && expected.All(e => e.space.GetValue() == e.stake)) Press(room?.rollButton);
        else ShowReason(RebetIncomplete);
    }
}
