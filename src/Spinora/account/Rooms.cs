namespace Spinora;

/// <summary>The six room entries of the lobby: object name, caption, scene index and game type.</summary>
public static class LobbyRooms
{
    public readonly record struct Entry(string Name, string Caption, int SceneIndex, string GameType);

    public static readonly Entry[] All =
    [
        new("rouletteNormal", "Roulette", 2, "1"),
        new("rouletteTimer", "Timer Roulette", 3, "2"),
        new("Brown36Timer", "American Roulette", 4, "3"),
        new("Blue36Timer", "Blue Timer", 5, "4"),
        new("Green36Timer", "Green Timer", 6, "5"),
        new("VIPRoulette", "VIP Roulette", 7, "6"),
    ];

    /// <summary>The caption of a game type; an unknown type reads as received.</summary>
    public static string Caption(string gameType)
    {
        foreach (var e in All) if (e.GameType == gameType) return e.Caption;
        return gameType;
    }
}
