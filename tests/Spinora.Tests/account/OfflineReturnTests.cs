/*
 * Follows a player from the lobby into a room and out through a failed spin, checking that
 * DisplayOffline is set to 1 on the way back to scene 0. EnterRoomAndBet must start in the lobby,
 * and Spin must follow it, as it needs a live room with a bet placed. The spin fails for a
 * different reason in each test: an emptied balance, or a server restart that forgot the sign-in.
 */
using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>A real offline return from a room brings the notice to the login screen; a restart of the server
/// leaves an open lobby up but signed out.</summary>
[Collection("Engine")]
public sealed class OfflineReturnTests
{
    static void EnterRoomAndBet(Driver r)
    {
        r.Click("rouletteNormal");
        Assert.True(r.RunUntil(() => r.Scene == 2 && SceneRoulette._Instance is { IsAlive: true }));
        r.Host.RunFrames(3);
        r.Click("Chip 10");
        r.Click(GameObject.Find("Table")!.transform.FindDeep("17")!.gameObject);
        Assert.Equal(10, ResultManager.totalBet);
    }

    /// <summary>
    /// The roll button can be off for a while, and a click then would be lost, so wait for it
    /// first.
    /// </summary>
    static void Spin(Driver r)
    {
        var roll = SceneRoulette._Instance!.rollButton!;
        Assert.True(r.RunUntil(() => roll.IsInteractable(), 5));
        r.Click(roll.gameObject);
    }

    [Fact]
    public async Task A_refused_bet_returns_offline_and_the_next_login_clears_the_notice()
    {
        var (r, _, user, id) = await LobbyTests.SignedInAsync(1000);
        using var _r = r;
        EnterRoomAndBet(r);
        // Emptied after the chip is down: the client has already accepted the bet of 10, so the
        // refusal must come from the server.
        await LobbyTests.OperatorBalanceAsync(id, 0);
        Spin(r);
        Assert.True(r.RunUntil(() => r.Scene == 0 && Login.Current != null));
        r.Host.RunFrames(2);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.True(Login.Current!.internetObj!.activeSelf);

        r.Type(user);
        r.Press(Key.Tab);
        r.Type("pw");
        r.Press(Key.Return);
        Assert.True(r.RunUntil(() => r.Scene == 1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
    }

    [Fact]
    public async Task A_lobby_left_open_across_a_restart_stays_up_signed_out()
    {
        var (r, _, _, _) = await LobbyTests.SignedInAsync();
        using var _r = r;
        await TestServer.RestartAsync();
        r.Host.RunFor(1);
        Assert.Equal(1, r.Scene);

        // Its next request reaches the server, which no longer knows the sign-in.
        r.Click("History");
        var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
        Assert.True(r.RunUntil(() => list.status!.text != "Loading..."));
        Assert.Equal("player is not signed in", list.status!.text);
        Assert.Empty(list.items);
        r.Click("Close");

        EnterRoomAndBet(r);
        Spin(r);
        Assert.True(r.RunUntil(() => r.Scene == 0));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
    }
}
