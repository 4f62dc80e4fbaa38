using Spinora.Engine;

namespace Spinora;

/// <summary>The spaces bet on in the current game and in the last game that had bets.</summary>
public sealed class BetPool : Component
{
    public static BetPool? Instance;

    public List<BetSpace> _BetsList = new();
    public List<BetSpace>? _RebetList;

    public void ResetStatus()
    {
        if (_BetsList.Count > 0) _RebetList = new List<BetSpace>(_BetsList);
        _BetsList.Clear();
    }
}
