using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    readonly List<TableSnapshot> _undo = new();
    TableSnapshot? _pending;
    TableSignature _signature;
    int _rebetFrames;

    /// <summary>How many placement actions undo can take back.</summary>
    public int UndoDepth => _undo.Count;

    /// <summary>True while a re-bet is still laying its spaces, one a frame.</summary>
    public bool RebetLaying => _rebetFrames > 0;

    // A pointer release is about to lay a chip: what it touches is kept, and kept as an action once it changed the table.
    void OnReleasing(BetSpace space)
    {
        if (room is { androidClearFlag: 1 } || !BetSpace.BetsEnabled) return;
        SyncHistory();
        _pending ??= TableSnapshot.Take([space]);
    }

    void OnRebetPressed()
    {
        ForgetUndo();
        // The re-bet lays one space a frame; two frames of margin for its start and its sound.
        _rebetFrames = (BetPool.Instance?._RebetList?.Count ?? 0) + 2;
    }

    /// <summary>
    /// Keeps the undo history true to the table: a pending pointer placement becomes an action; any other change
    /// (a removal, erase, clear, double, re-bet, a spin) empties it, since undo never brings back what was taken off
    /// another way.
    /// </summary>
    void SyncHistory()
    {
        var now = TableSnapshot.Signature();
        if (_pending != null)
        {
            if (_pending.signature != _signature) ForgetUndo();
            if (now != _pending.signature) _undo.Add(_pending);
            _pending = null;
        }
        else if (now != _signature || !BetSpace.BetsEnabled) ForgetUndo();
        _signature = now;
    }

    // Once a frame, after the re-bet's step of that frame.
    void CountRebetFrames()
    {
        if (_rebetFrames > 0) _rebetFrames--;
    }

    /// <summary>Empties the undo history.</summary>
    public void ForgetUndo()
    {
        _undo.Clear();
        _pending = null;
        _signature = TableSnapshot.Signature();
    }

    /// <summary>
    /// Runs one placement action that touches <paramref name="touched"/>, kept for undo when it changed the table;
    /// returns what <paramref name="act"/> returned.
    /// </summary>
    public bool RecordAction(IEnumerable<BetSpace> touched, Func<bool> act)
    {
        SyncHistory();
        var before = TableSnapshot.Take(touched);
        var done = act();
        var now = TableSnapshot.Signature();
        if (now != before.signature) _undo.Add(before);
        _signature = now;
        return done;
    }

    /// <summary>Whether undo would act now: something to take back, betting open, no re-bet being laid.</summary>
    public bool CanUndo => _undo.Count > 0 && BetSpace.BetsEnabled && !RebetLaying && _pending == null
        && TableSnapshot.Signature() == _signature;

    /// <summary>Takes the newest placement action back: the table, the labels and the stored keys as before it.</summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var last = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        last.Restore();
        _signature = TableSnapshot.Signature();
        AudioManager.SoundPlay(GameSounds.Chip);
        if (ToolTipManager.Target is { } shown) ToolTipManager.SelectTarget(shown);
        return true;
    }
}
