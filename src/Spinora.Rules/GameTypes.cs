namespace Spinora.Rules;

/// <summary>
/// The six rooms by game type, as client and server must agree on them: "1" and "3" spin on the player's press,
/// "2", "4", "5" and "6" follow a cycle the server counts down, each under socket message names of its own.
/// </summary>
public static class GameTypes
{
    /// <summary>One of the six rooms.</summary>
    public static bool IsKnown(string? gameType) => gameType is "1" or "2" or "3" or "4" or "5" or "6";

    /// <summary>A room that spins on the player's press.</summary>
    public static bool IsManual(string? gameType) => gameType is "1" or "3";

    /// <summary>The rooms that follow the server's cycle.</summary>
    public static IReadOnlyList<string> Timed { get; } = ["2", "4", "5", "6"];

    /// <summary>The counter message name of a timed room; "" for any other game type.</summary>
    public static string CounterName(string? gameType) => gameType switch
    {
        "2" => "normal-timer",
        "4" => "blue-timer",
        "5" => "green-timer",
        "6" => "vip-timer",
        _ => "",
    };

    /// <summary>The outcome message name of a timed room; "" for any other game type.</summary>
    public static string OutcomeName(string? gameType) => CounterName(gameType) is { Length: > 0 } c ? c + "-outcome" : "";
}
