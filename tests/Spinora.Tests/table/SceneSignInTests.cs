/*
 * Runs SceneSignIn against the test server, first with a wrong password and then with the right
 * one. Run returns the reason as text when it fails and null when it succeeds, and after a success
 * the player's id, balance and name can be read from the preferences.
 */
using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>What --scene N does before it opens a room: the real login, its record stored, or the reason it failed.</summary>
[Collection("Engine")]
public sealed class SceneSignInTests
{
    [Fact]
    public async Task ASignInStoresTheLoginRecordAndARefusalSaysWhy()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var login = TestServer.NewLogin("scene");
        var id = await TestServer.AddPlayerAsync(login, "pw-scene", 777, "Scene Player");

        var refused = SceneSignIn.Run(host, login, "wrong");
        Assert.NotNull(refused);
        Assert.Contains("refused", refused);
        // The refused attempt must not leave an id behind.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.id));

        // Raised beforehand, so that the 0 read at the end proves the sign-in cleared it.
        Prefs.SetInt(PrefKeys.DisplayOffline, 1);
        Assert.Null(SceneSignIn.Run(host, login, "pw-scene"));
        Assert.Equal(id, Prefs.GetInt(PrefKeys.id));
        Assert.Equal(777, double.Parse(Prefs.GetString(PrefKeys.balance), CultureInfo.InvariantCulture));
        Assert.Equal("Scene Player", Prefs.GetString(PrefKeys.name));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
    }
}
