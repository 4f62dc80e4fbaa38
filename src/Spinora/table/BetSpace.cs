using Spinora.Engine;

namespace Spinora;

/// <summary>One touchable area of the table: the numbers it covers, its chip stack and its limits.</summary>
public sealed class BetSpace : Component
{
    public BetType betType;
    public List<int> winningNumbers = new();
    public List<int> redOrBlack = new();
    public float lastBet;
    public int FlagWBFlag;

    public static int numLenght = 37;
    public static float MaxBetValue = 5000;
    public static float OutMaxBetValue = 50000;
    public static float OutMinBetValue = 10;
    public static float rOBMinBetValue = 500;

    public static bool BetsEnabled { get; set; } = true;

    public static void EnableBets(bool enable) => BetsEnabled = enable;

    public float GetValue() => 0;

    public float ResolveBet(int result) => 0;
}
