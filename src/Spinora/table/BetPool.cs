using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>The spaces bet on in the current game and in the last game that had bets; clear, re-bet and double act through it.</summary>
public sealed class BetPool : Component
{
    static BetPool? _instance;

    /// <summary>The pool of the open scene; a pool whose scene has been left counts as none.</summary>
    public static BetPool? Instance
    {
        get => _instance is { IsAlive: true } p ? p : null;
        set => _instance = value;
    }

    public List<BetSpace> _BetsList = new();
    public List<BetSpace>? _RebetList;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _BetsList = new List<BetSpace>();
        Instance = this;
    }

    /// <summary>True when no space of the current game holds a stake.</summary>
    public bool TableEmpty
    {
        get
        {
            foreach (var s in _BetsList) if (s.GetValue() != 0) return false;
            return true;
        }
    }

    public void Add(BetSpace space, float value)
    {
        if (!_BetsList.Contains(space)) _BetsList.Add(space);
        BetRecords.Add(space.key, space.winningNumbers, value);
    }

    public void Clear()
    {
        foreach (var s in _BetsList) s.Clear();
        _BetsList.Clear();
        var sr = SceneRoulette._Instance;
        if (sr != null)
        {
            if (sr.rollButton != null) sr.rollButton.interactable = false;
            if (sr.undoButton != null) sr.undoButton.interactable = false;
            if (sr.clearButton != null) sr.clearButton.interactable = false;
        }
        ResultManager.totalBet = 0;
    }

    public void ResetStatus()
    {
        if (_BetsList.Count > 0) _RebetList = new List<BetSpace>(_BetsList);
        _BetsList.Clear();
    }

    /// <summary>Lays the previous game's stakes again, one space per frame; only on an empty table.</summary>
    public IEnumerator Rebet()
    {
        // Over standing bets the total would restart at 0 while their charges and records stay.
        if (!TableEmpty) yield break;
        ResultManager.totalBet = 0;
        AudioManager.SoundPlay(GameSounds.Chip);
        if (_RebetList == null) yield break;
        foreach (var s in _RebetList.ToArray())
        {
            s.Rebet();
            yield return null;
        }
    }

    public void DoubleBet()
    {
        foreach (var s in _BetsList.ToArray()) s.DoubleBet();
    }

    internal static void ResetStatics() => _instance = null;
}
