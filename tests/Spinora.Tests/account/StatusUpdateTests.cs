using Microsoft.Extensions.DependencyInjection;
using Spinora.Engine;
using Spinora.Server.Accounts;

namespace Spinora.Tests.account;

/// <summary>After a good login the client tells the server it is there: the sign-in shows the sign of life.</summary>
[Collection("Engine")]
public sealed class StatusUpdateTests
{
    [Fact]
    public async Task The_status_update_after_a_login_reaches_the_server()
    {
        var (user, id) = await AccountRig.NewPlayerAsync("secret");
        // The lobby left empty: its socket's identifications would be signs of life too.
        using var r = new Driver(DriverClock.Virtual);
        Scenes.RegisterAll();
        SceneManager.Register(1, "Lobby", _ => { });
        var signIns = TestServer.Server.Services.GetRequiredService<SignIns>();
        r.Open(0);
        r.Type(user);
        r.Press(Key.Tab);
        r.Type("secret");
        r.Press(Key.Return);
        // The reply waits for a frame: until then only the login itself has reached the server.
        Assert.Equal(0, r.Scene);
        Assert.True(r.WaitReal(() => signIns.LastSeen(id) != null), "the login signed the player in");
        var signedIn = signIns.LastSeen(id)!.Value;

        Assert.True(r.StepUntilReal(() => r.Scene == 1), "the lobby opened");
        Assert.True(r.WaitReal(() => signIns.LastSeen(id) > signedIn, 10), "the status update reached the server");
    }
}
