using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The server address holder. Its class-wide addresses are formed once, when the class is first used, from the
/// server settings in force then, and never change afterwards.
/// </summary>
public class FixedData : Component
{
    internal static readonly ServerAddresses Addresses = new(ServerSettings.Freeze());

    /// <summary>The game server host; never shown to the user.</summary>
    public static readonly string ip = Addresses.ip;
    /// <summary>The WebSocket address.</summary>
    public static readonly string socketBaseUrl = Addresses.socketBaseUrl;
    /// <summary>The base of the game server's interface on the web port.</summary>
    public static readonly string apiBaseUrl = Addresses.apiBaseUrl;
}
