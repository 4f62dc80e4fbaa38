namespace Spinora.Server.Games;

/// <summary>The six rooms by game type: "1" and "3" are manual, the others run a shared timed cycle.</summary>
internal static class Rooms
{
    public static bool IsKnown(string? gameType) => gameType is "1" or "2" or "3" or "4" or "5" or "6";

    public static bool IsManual(string? gameType) => gameType is "1" or "3";

    public static IReadOnlyList<string> Timed { get; } = ["2", "4", "5", "6"];

    public static string CounterName(string gameType) => gameType switch
    {
        "2" => "normal-timer",
        "4" => "blue-timer",
        "5" => "green-timer",
        "6" => "vip-timer",
        _ => "",
    };

    public static string OutcomeName(string gameType) => CounterName(gameType) + "-outcome";
}
