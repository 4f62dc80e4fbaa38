namespace Spinora.Rules;

/// <summary>
/// The six rooms by game type, as client and server must agree on them: "1" and "3" spin on the player's press,
/// "2", "4", "5" and "6" follow a cycle the server counts down, each under socket message names of its own.
/// </summary>
public static class GameTypes
{
    /// <summary>The manual European room.</summary>
    public const string Normal = "1";
    /// <summary>The timed European room.</summary>
    public const string NormalTimer = "2";
    /// <summary>The manual American room.</summary>
    public const string American = "3";
    /// <summary>The blue timed room.</summary>
    public const string BlueTimer = "4";
    /// <summary>The green timed room.</summary>
    public const string GreenTimer = "5";
    /// <summary>The VIP timed room.</summary>
    public const string VipTimer = "6";

    /// <summary>One of the six rooms.</summary>
    public static bool IsKnown(string? gameType) => gameType is Normal or NormalTimer or American or BlueTimer or GreenTimer or VipTimer;

    /// <summary>A room that spins on the player's press.</summary>
    public static bool IsManual(string? gameType) => gameType is Normal or American;

    /// <summary>The rooms that follow the server's cycle.</summary>
    public static IReadOnlyList<string> Timed { get; } = [NormalTimer, BlueTimer, GreenTimer, VipTimer];

    /// <summary>The counter message name of a timed room; "" for any other game type.</summary>
    public static string CounterName(string? gameType) => gameType switch
    {
        NormalTimer => "normal-timer",
        BlueTimer => "blue-timer",
        GreenTimer => "green-timer",
        VipTimer => "vip-timer",
        _ => "",
    };

    /// <summary>The outcome message name of a timed room; "" for any other game type.</summary>
    public static string OutcomeName(string? gameType) => CounterName(gameType) is { Length: > 0 } c ? c + "-outcome" : "";
}
