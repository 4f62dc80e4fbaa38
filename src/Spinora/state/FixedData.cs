using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The server address holder. Its class-wide addresses are formed once, when the class is first used, from the
/// server settings in force then, and never change afterwards. While the exe's embedded server is still starting,
/// that first use waits for its ports.
/// </summary>
public class FixedData : Component
{
    internal static readonly ServerAddresses Addresses;

    /// <summary>The game server host; never shown to the user.</summary>
    public static readonly string ip;
    /// <summary>The WebSocket address.</summary>
    public static readonly string socketBaseUrl;
    /// <summary>The base of the game server's interface on the web port.</summary>
    public static readonly string apiBaseUrl;

    // An explicit static constructor: without one the runtime may form the addresses whenever it likes before the
    // first read (even while compiling a method that mentions them), possibly before the embedded server's ports
    // are known.
    static FixedData()
    {
        Addresses = new ServerAddresses(ServerSettings.Freeze());
        ip = Addresses.ip;
        socketBaseUrl = Addresses.socketBaseUrl;
        apiBaseUrl = Addresses.apiBaseUrl;
    }
}
