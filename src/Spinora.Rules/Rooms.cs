namespace Spinora.Rules;

/// <summary>The client's scenes by build index: the login screen, the lobby, the six rooms (2 to 7) and the password change.</summary>
public static class SceneIndex
{
    /// <summary>The login screen.</summary>
    public const int Login = 0;
    /// <summary>The lobby.</summary>
    public const int Lobby = 1;
    /// <summary>The first of the rooms.</summary>
    public const int FirstRoom = 2;
    /// <summary>The last of the rooms.</summary>
    public const int LastRoom = 7;
    /// <summary>The password change.</summary>
    public const int PasswordChange = 8;
}

/// <summary>One room: its scene, its scene name, the lobby's caption for it, its game type and its wheel.</summary>
/// <param name="Scene">The scene's build index.</param>
/// <param name="Name">The scene's name, also the lobby entry's object name.</param>
/// <param name="Caption">The lobby's caption.</param>
/// <param name="GameType">The game type it plays.</param>
/// <param name="American">It spins the double-zero wheel.</param>
public sealed record RoomInfo(int Scene, string Name, string Caption, string GameType, bool American)
{
    /// <summary>It spins on the player's press rather than on the server's cycle.</summary>
    public bool IsManual => GameTypes.IsManual(GameType);
}

/// <summary>The six rooms, in scene order.</summary>
public static class Rooms
{
    /// <summary>Every room.</summary>
    public static IReadOnlyList<RoomInfo> All { get; } =
    [
        new(2, "rouletteNormal", "Roulette", GameTypes.Normal, American: false),
        new(3, "rouletteTimer", "Timer Roulette", GameTypes.NormalTimer, American: false),
        new(4, "Brown36Timer", "American Roulette", GameTypes.American, American: true),
        new(5, "Blue36Timer", "Blue Timer", GameTypes.BlueTimer, American: false),
        new(6, "Green36Timer", "Green Timer", GameTypes.GreenTimer, American: false),
        new(7, "VIPRoulette", "VIP Roulette", GameTypes.VipTimer, American: false),
    ];

    /// <summary>The room of a game type; null for an unknown one.</summary>
    public static RoomInfo? ForGameType(string? gameType) => All.FirstOrDefault(r => r.GameType == gameType);

    /// <summary>The room of a scene index; null for a scene that is no room.</summary>
    public static RoomInfo? ForScene(int scene) => All.FirstOrDefault(r => r.Scene == scene);
}
