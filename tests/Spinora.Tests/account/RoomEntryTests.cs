using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>Each room entry of the lobby opens its room with the pending win and the table total reset.</summary>
[Collection("Engine")]
public sealed class RoomEntryTests
{
    [Fact]
    public async Task Every_room_entry_opens_its_room_and_home_returns_to_a_fresh_lobby()
    {
        var (r, lobby, _, _) = await LobbyTests.SignedInAsync();
        using var _r = r;
        foreach (var entry in LobbyRooms.All)
        {
            var ws = lobby.ws!;
            Prefs.SetString(PrefKeys.winAmount, "12");
            ResultManager.totalBet = 5;
            var card = GameObject.Find(entry.Name)!.GetComponent<Button>()!;
            Assert.Equal(1, card.onClick.listenerCount);
            r.Click(entry.Name);
            Assert.True(r.RunUntil(() => r.Scene == entry.SceneIndex && SceneRoulette._Instance is { IsAlive: true }), entry.Name);
            r.Host.RunFrames(2);
            Assert.Equal("0", Prefs.GetString(PrefKeys.winAmount));
            Assert.Equal(0, ResultManager.totalBet);
            Assert.Equal(entry.GameType, SceneRoulette._Instance!.gameType);
            Assert.Equal(entry.GameType, Prefs.GetString(PrefKeys.gameType));
            Assert.True(r.RunUntil(() => !ws.IsAlive, 5), "the lobby's socket outlived it");
            Assert.Equal(0, card.onClick.listenerCount);

            // A timed room entered as its cycle spins keeps Home off until the result is shown.
            // A press in the very frame the cycle turns Home off is dropped, as a player's would be: press again once it is back on.
            var home = SceneRoulette._Instance.homeButton!;
            var back = false;
            for (var press = 0; press < 3 && !back; press++)
            {
                Assert.True(r.RunUntil(home.IsInteractable, 60), entry.Name + " home on");
                r.Click(home.gameObject);
                back = r.RunUntil(() => r.Scene == 1);
            }
            Assert.True(back, entry.Name + " home");
            r.Host.RunFrames(2);
            var fresh = GameObject.Find("Lobby")!.GetComponent<Lobby>()!;
            Assert.NotSame(lobby, fresh);
            lobby = fresh;
            Assert.Equal(Prefs.GetString(PrefKeys.balance), lobby.balancetxt!.text);
            Assert.True(r.RunUntil(() => lobby.ws!.IsAlive));
        }
    }
}
