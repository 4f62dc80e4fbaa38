using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>The game's scenes on a real-time headless host, against the process's test server.</summary>
public sealed class AccountRig : Driver
{
    public AccountRig(Action? beforeFirstScene = null) : base(DriverClock.Real)
    {
        Scenes.RegisterAll();
        beforeFirstScene?.Invoke();
    }

    /// <summary>A fresh player of the test's own on the test server.</summary>
    public static async Task<(string login, long id)> NewPlayerAsync(string password = "pw", long balance = 5000, string name = "Tester")
    {
        var login = TestServer.NewLogin("account");
        var id = await TestServer.AddPlayerAsync(login, password, balance, name);
        return (login, id);
    }
}
