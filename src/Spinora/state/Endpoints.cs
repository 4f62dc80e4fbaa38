/*
 * Forwards each address to the one set held by FixedData, so the first read here freezes the
 * server settings, and may block while an embedded server starts; Configure must come before it.
 */
namespace Spinora;

/// <summary>The full address of every endpoint, one owner each.</summary>
public static class Endpoints
{
    public static string Login => FixedData.Addresses.Login;
    public static string StatusUpdateAfterLogin => FixedData.Addresses.StatusUpdateAfterLogin;
    public static string StatusUpdateOnLogout => FixedData.Addresses.StatusUpdateOnLogout;
    public static string UpdatePassword => FixedData.Addresses.UpdatePassword;
    public static string AccountHistory => FixedData.Addresses.AccountHistory;
    /// <summary>
    /// Uses the game port, unlike the history below: 8000 by default, where port 80 is left out.
    /// </summary>
    public static string Spin => FixedData.Addresses.Spin;
    public static string GameHistory => FixedData.Addresses.GameHistory;
    public static string WinningNumbers => FixedData.Addresses.WinningNumbers;
    public static string UpdateBalance => FixedData.Addresses.UpdateBalance;
    public static string Socket => FixedData.Addresses.Socket;
    public static string Version => FixedData.Addresses.Version;
    /// <summary>
    /// A configured page replaces the web server's download address.
    /// </summary>
    public static string UpdatePage => FixedData.Addresses.UpdatePage;
}
