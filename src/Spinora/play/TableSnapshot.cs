using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Everything one placement action can touch, as it stood before the action: the piles and last stakes of the
/// spaces, the pool's list, the table total, the balance, the per-number records, the "bets" text and the on/off
/// state of the controls a placement switches. Restoring it gives the stored floats back bit for bit, which taking
/// the stake off again would not.
/// </summary>
public sealed class TableSnapshot
{
    // One record more than the request sends: the American "00" has its keys too.
    const int RecordNumbers = PrefKeys.NumberRecordCount + 1;

    readonly (BetSpace space, float value, float lastBet)[] _spaces;
    readonly BetSpace[] _pool;
    readonly float _total;
    readonly double _balance;
    readonly (string key, bool had, float value)[] _records;
    readonly string _bets;
    readonly bool? _clear, _undo, _roll, _rebetShown;

    /// <summary>What the table's signature was when the snapshot was taken (see <see cref="Signature"/>).</summary>
    public TableSignature signature { get; }

    TableSnapshot(IEnumerable<BetSpace> spaces)
    {
        _spaces = [.. spaces.Where(s => s != null && s.IsAlive).Select(s => (s, s.GetValue(), s.lastBet))];
        _pool = BetPool.Instance is { } p ? [.. p._BetsList] : [];
        _total = ResultManager.totalBet;
        _balance = BalanceManager.Balance;
        _records = new (string, bool, float)[RecordNumbers * 2];
        for (var n = 0; n < RecordNumbers; n++)
        {
            _records[2 * n] = Record(PrefKeys.betData(n));
            _records[2 * n + 1] = Record(PrefKeys.betDataSidebets(n));
        }
        _bets = Prefs.GetString(PrefKeys.bets);
        var sr = SceneRoulette._Instance;
        _clear = sr?.clearButton?.interactable;
        _undo = sr?.undoButton?.interactable;
        _roll = sr?.rollButton?.interactable;
        _rebetShown = sr?.rebetButton?.gameObject.activeSelf;
        signature = Signature();
    }

    static (string, bool, float) Record(string key) => (key, Prefs.HasKey(key), Prefs.GetFloat(key));

    /// <summary>Takes the state of <paramref name="spaces"/> and of everything table-wide.</summary>
    public static TableSnapshot Take(IEnumerable<BetSpace> spaces) => new(spaces);

    /// <summary>What changes with every placement, removal, clear, re-bet and double: the "bets" text and the total.</summary>
    public static TableSignature Signature() => new(Prefs.GetString(PrefKeys.bets), BitConverter.SingleToInt32Bits(ResultManager.totalBet));

    /// <summary>Puts the table back as it was; piles are rebuilt only where they differ.</summary>
    public void Restore()
    {
        foreach (var (space, value, lastBet) in _spaces)
        {
            if (!space.IsAlive) continue;
            if (space.stack != null && space.GetValue() != value) space.stack.SetValue(value);
            space.lastBet = lastBet;
        }
        if (BetPool.Instance is { } pool)
        {
            pool._BetsList.Clear();
            pool._BetsList.AddRange(_pool.Where(s => s.IsAlive));
        }
        ResultManager.totalBet = _total;
        foreach (var (key, had, value) in _records)
        {
            if (had) Prefs.SetFloat(key, value);
            else Prefs.DeleteKey(key);
        }
        Prefs.SetString(PrefKeys.bets, _bets);
        var sr = SceneRoulette._Instance;
        if (sr != null)
        {
            if (_clear is { } c && sr.clearButton != null) sr.clearButton.interactable = c;
            if (_undo is { } u && sr.undoButton != null) sr.undoButton.interactable = u;
            if (_roll is { } r && sr.rollButton != null) sr.rollButton.interactable = r;
            if (_rebetShown is { } shown) sr.rebetButton?.gameObject.SetActive(shown);
        }
        // Last: the balance refreshes the labels from the restored total.
        BalanceManager.SetBalance(_balance);
    }
}

/// <summary>The "bets" text and the table total's bits, compared as a pair; read every frame, so nothing is built.</summary>
public readonly record struct TableSignature(string bets, int total);
