using Spinora.Engine;

namespace Spinora;

/// <summary>Resolves every bet space against the winning number and closes the game's bookkeeping.</summary>
public sealed class ResultManager : Component
{
    public static ResultManager? Instance;
    public static float totalBet;

    public List<BetSpace> betSpaces = new();
    public WinSequence? winSequience;

    protected override void Awake() => Instance = this;

    public static void RegisterBetSpace(BetSpace betSpace) => Instance?.betSpaces.Add(betSpace);

    public static void SetResult(int result) { }
}
