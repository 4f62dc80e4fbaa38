using System.Text;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The bets as the settings store mirrors them for the bets request: per-number shares of every stake, and the
/// "bets" text of placements, newest first ("17:25,red:10,17:5,").
/// </summary>
public static class BetRecords
{
    /// <summary>Spaces of up to this many numbers go to "betData"; larger ones to "betDataSidebets".</summary>
    public const int InsideRecordMax = 4;

    static string RecordKey(int n, int count) => count <= InsideRecordMax ? PrefKeys.betData(n) : PrefKeys.betDataSidebets(n);

    /// <summary>The key of a space in the text record: its object name up to the first blank.</summary>
    public static string KeyOf(string objectName)
    {
        var blank = objectName.IndexOf(' ');
        return blank < 0 ? objectName : objectName[..blank];
    }

    /// <summary>One placement: its share on every number of the space, and its entry first in "bets".</summary>
    public static void Add(string key, IReadOnlyList<int> numbers, float amount)
    {
        var c = numbers.Count;
        if (c > 0)
        {
            var share = amount / c;
            foreach (var n in numbers)
            {
                var k = RecordKey(n, c);
                Prefs.SetFloat(k, Prefs.GetFloat(k) + share);
            }
        }
        Prefs.SetString(PrefKeys.bets, key + ":" + FloatText.Format(amount) + "," + Prefs.GetString(PrefKeys.bets));
    }

    /// <summary>Takes a space's whole stake <paramref name="v"/> back out of the per-number records.</summary>
    public static void SubtractStake(IReadOnlyList<int> numbers, float v)
    {
        var c = numbers.Count;
        if (c == 0) return;
        // The same share a placement added: halves and quarters by multiplication, thirds and larger by division.
        var share = c switch
        {
            1 => v,
            2 => v * 0.5f,
            3 => v / 3,
            4 => v * 0.25f,
            _ => v / c,
        };
        foreach (var n in numbers)
        {
            var k = RecordKey(n, c);
            Prefs.SetFloat(k, Prefs.GetFloat(k) - share);
        }
    }

    /// <summary>Deletes every entry of <paramref name="key"/> from "bets"; the others keep their order and text.</summary>
    public static void RemoveEntries(string key)
    {
        var text = Prefs.GetString(PrefKeys.bets);
        if (text.Length == 0) return;
        var kept = new StringBuilder(text.Length);
        var start = 0;
        var changed = false;
        while (start < text.Length)
        {
            var comma = text.IndexOf(',', start);
            var end = comma < 0 ? text.Length : comma + 1;
            var colon = text.IndexOf(':', start);
            var entryKey = colon >= start && colon < end ? text.AsSpan(start, colon - start) : text.AsSpan(start, end - start);
            if (entryKey.SequenceEqual(key)) changed = true;
            else kept.Append(text, start, end - start);
            start = end;
        }
        if (changed) Prefs.SetString(PrefKeys.bets, kept.ToString());
    }

    /// <summary>"0:v0,1:v1,...,36:v36" from "betData" + N (inside) or "betDataSidebets" + N.</summary>
    public static string Summary(bool sidebets)
    {
        var sb = new StringBuilder(256);
        for (var n = 0; n < PrefKeys.NumberRecordCount; n++)
        {
            if (n > 0) sb.Append(',');
            sb.Append(n).Append(':');
            sb.Append(FloatText.Format(Prefs.GetFloat(sidebets ? PrefKeys.betDataSidebets(n) : PrefKeys.betData(n))));
        }
        return sb.ToString();
    }

    /// <summary>The 74 per-number records to 0 and "bets" to "".</summary>
    public static void Reset() => StoredBets.Reset();
}
