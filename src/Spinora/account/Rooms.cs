namespace Spinora;

/// <summary>The six room entries of the lobby: object name, caption, scene index and game type.</summary>
public static class LobbyRooms
{
    public readonly record struct Entry(string Name, string Caption, int SceneIndex, string GameType);

    public static readonly Entry[] All = [.. Rules.Rooms.All.Select(r => new Entry(r.Name, r.Caption, r.Scene, r.GameType))];

    /// <summary>The caption of a game type; an unknown type reads as received.</summary>
    public static string Caption(string gameType)
    {
        foreach (var e in All) if (e.GameType == gameType) return e.Caption;
        return gameType;
    }
}
