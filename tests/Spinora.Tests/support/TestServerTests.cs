/*
 * Checks that the shared test server answers at the addresses the client was given, and that a
 * restart keeps its ports, players and balances. Logins go over HTTP as the client's would, while
 * players and balances are handled in process.
 */
using System.Net;

namespace Spinora.Tests;

/// <summary>The process's test server: its addresses are the fixed ones, and a restart keeps ports, players and money.</summary>
[Collection("Engine")]
public class TestServerTests
{
    static readonly HttpClient Http = new();

    static async Task<(HttpStatusCode, string)> LoginAsync(string login, string password)
    {
        using var response = await Http.PostAsync(Endpoints.Login, new FormUrlEncodedContent(
            [new("email", login), new("password", password)]));
        // The body is read before the response is disposed on return.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_player_added_in_process_signs_in_and_a_restart_keeps_ports_and_balance()
    {
        // Taken before the restart, as the client's addresses stay fixed on these ports.
        int gamePort = TestServer.Server.GamePort, webPort = TestServer.Server.WebPort;
        Assert.Equal("ws://127.0.0.1:" + gamePort, FixedData.socketBaseUrl);
        Assert.Equal("http://127.0.0.1:" + webPort + "/spinora/api/", FixedData.apiBaseUrl);

        string login = TestServer.NewLogin();
        long id = await TestServer.AddPlayerAsync(login, "pw", 777, "Restart Tester");
        Assert.Equal((HttpStatusCode.OK, $"{id},777,Restart Tester"), await LoginAsync(login, "pw"));
        Assert.Equal(777, await TestServer.BalanceAsync(id));
        // An existing login keeps its id and takes the new balance.
        Assert.Equal(id, await TestServer.AddPlayerAsync(login, "", 500));
        Assert.Equal(500, await TestServer.BalanceAsync(id));

        await TestServer.RestartAsync();
        Assert.Equal(gamePort, TestServer.Server.GamePort);
        Assert.Equal(webPort, TestServer.Server.WebPort);
        Assert.Equal(500, await TestServer.BalanceAsync(id));
        // The password and name are still the first ones: the second add, with an empty password
        // and the default name, changed only the balance.
        Assert.Equal((HttpStatusCode.OK, $"{id},500,Restart Tester"), await LoginAsync(login, "pw"));
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync("demo", "demo")).Item1);
    }
}
