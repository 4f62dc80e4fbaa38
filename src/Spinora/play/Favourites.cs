using System.Globalization;
using System.Text;
using Spinora.Engine;

namespace Spinora;

/// <summary>One saved table: a player's name for it and its stakes by space key, in the order they were laid.</summary>
public sealed record Favourite(string name, IReadOnlyList<(string key, float amount)> stakes)
{
    public float total => stakes.Sum(s => s.amount);
}

/// <summary>
/// Up to ten saved tables in the settings store, one key each ("favourite0" to "favourite9"): the stakes as
/// "key:amount," entries, a "|", then the name. Keys of spaces hold neither ":" nor "," nor "|", so the name, typed
/// by the player, can hold anything.
/// </summary>
public static class Favourites
{
    public const int Capacity = 10;
    public const int NameLength = 24;
    const string KeyPrefix = "favourite";

    public static string KeyOf(int slot) => KeyPrefix + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The saved favourites in slot order; a damaged entry is left out.</summary>
    public static IReadOnlyList<Favourite> All()
    {
        var list = new List<Favourite>();
        for (var i = 0; i < Capacity; i++)
            if (Parse(Prefs.GetString(KeyOf(i))) is { } f) list.Add(f);
        return list;
    }

    public static string Format(Favourite f)
    {
        var sb = new StringBuilder();
        foreach (var (key, amount) in f.stakes) sb.Append(key).Append(':').Append(FloatText.Format(amount)).Append(',');
        return sb.Append('|').Append(f.name).ToString();
    }

    public static Favourite? Parse(string text)
    {
        var bar = text.IndexOf('|');
        if (bar < 0) return null;
        var stakes = new List<(string, float)>();
        foreach (var entry in text[..bar].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.LastIndexOf(':');
            if (colon <= 0 || !float.TryParse(entry[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                || !(v > 0) || !float.IsFinite(v)) return null;
            stakes.Add((entry[..colon], v));
        }
        return stakes.Count == 0 ? null : new Favourite(text[(bar + 1)..], stakes);
    }

    /// <summary>Saves in the first free slot; false when all ten are taken.</summary>
    public static bool Add(Favourite f)
    {
        var all = All();
        if (all.Count >= Capacity) return false;
        Write([.. all, f]);
        return true;
    }

    /// <summary>Deletes the <paramref name="index"/>th favourite; the later ones move up.</summary>
    public static void Delete(int index)
    {
        var all = All().ToList();
        if (index < 0 || index >= all.Count) return;
        all.RemoveAt(index);
        Write(all);
    }

    static void Write(IReadOnlyList<Favourite> list)
    {
        for (var i = 0; i < Capacity; i++)
        {
            if (i < list.Count) Prefs.SetString(KeyOf(i), Format(list[i]));
            else if (Prefs.HasKey(KeyOf(i))) Prefs.DeleteKey(KeyOf(i));
        }
    }

    /// <summary>A name fit to keep: trimmed, without line breaks, at most 24 characters; "Favourite N" when empty.</summary>
    public static string CleanName(string? typed, int number)
    {
        var name = new string((typed ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > NameLength) name = name[..NameLength];
        return name.Length == 0 ? "Favourite " + number.ToString(CultureInfo.InvariantCulture) : name;
    }
}
