/*
 * Checks that the player's choices reach the settings store and can be read back. One test changes
 * settings through the lobby's controls and compares the stored values; the other writes them with
 * one host and reads them with a second on the same data folder. The first host must be disposed
 * before the second opens, as that stands for the restart.
 */
using Spinora.Engine;
using Spinora.Tests.account;

namespace Spinora.Tests.play;

/// <summary>The lobby's settings panel; the favourites kept across a restart in the same data folder.</summary>
[Collection("Engine")]
public sealed class LobbySettingsTests
{
    [Fact]
    public void TheLobbysSettingsAreKeptAndEscStillAsksToQuit()
    {
        using (var r = new AccountRig())
        {
            r.Open(SceneRoulette.LobbyScene);
            r.Click("Settings");
            var panel = GameObject.Find("SettingsPanel")!;
            Assert.True(panel.activeSelf);
            r.Click(GameObject.Find("Sound")!);
            Assert.Equal(0, AudioManager.SoundVolume);
            r.Click(GameObject.Find("Fps 30")!);
            r.Click(GameObject.Find("More")!);
            // Sound off is stored as 1, the frame rate as its own number, and one press of More
            // brings the neighbours to 3.
            Assert.Equal((1, 30, 3), (Prefs.GetInt(PlayerSettings.SoundOffKey), Prefs.GetInt(PlayerSettings.FrameRateKey), TablePlay.Neighbours));
            // Esc in the lobby is the lobby's own: its quit question.
            r.Press(Key.Escape);
            r.Host.RunFrames(2);
            Assert.True(GameObject.Find("QuitPanel")!.activeSelf);
        }
    }

    [Fact]
    public void FavouritesAndSettingsSurviveARestart()
    {
        // A fresh name for each run keeps earlier saved data out of the result.
        var dir = Path.Combine(Path.GetTempPath(), "spinora-favourites-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = new Host(new HeadlessBackend(), new HostOptions { DataDir = dir }))
            {
                Assert.True(Favourites.Add(new Favourite("kept", [("17", 5), ("red", 500)])));
                PlayerSettings.SetSoundOff(true);
                PlayerSettings.RoomFrameRate = 60;
                first.Step();
            }
            using var next = new Host(new HeadlessBackend(), new HostOptions { DataDir = dir });
            // The saved settings are applied to the new host here, before the sound volume is
            // checked.
            PlayerSettings.Restore(next.Backend);
            Assert.Equal(0, AudioManager.SoundVolume);
            Assert.Equal(60, PlayerSettings.RoomFrameRate);
            var kept = Assert.Single(Favourites.All());
            Assert.Equal("kept", kept.name);
            // The stakes come back in the order they were added.
            Assert.Equal([("17", 5f), ("red", 500f)], kept.stakes);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
