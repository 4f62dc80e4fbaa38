/*
 * Checks how sounds share a fixed pool of sources and how the sound and music controls set their
 * volumes. Make builds an audio manager with just the toggles and slider it needs, while one test
 * builds whole rooms to see the settings carried from one to the next. SoundPlay takes the source
 * at the front of the pool and moves it to the back, so the tests read the last entry to find the
 * one just used. The manager's state is static, so it is reset around the tests.
 */
using Spinora.Engine;

namespace Spinora.Tests.result;

[Collection("Engine")]
public sealed class AudioManagerTests
{
    /// <summary>
    /// Owns the host and clears the static references before disposing it, so that a later test
    /// does not find a manager or room of a host that is gone.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public required Host Host;
        public required AudioManager Audio;
        public required SceneRoulette Room;
        public void Dispose()
        {
            AudioManager.ResetStatics();
            SceneRoulette._Instance = null;
            Host.Dispose();
        }
    }

    static Rig Make()
    {
        AudioManager.ResetStatics();
        var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var roomGo = new GameObject("Room");
        // The room object stays inactive, so the scene component only carries the controls and
        // does not start a whole room.
        roomGo.SetActive(false);
        var room = roomGo.AddComponent<SceneRoulette>();
        room.soundToggle = UIFactory.CreateToggle(new GameObject("UI").transform, "Sound", "Sound");
        room.musicToggle = UIFactory.CreateToggle(room.soundToggle.transform.parent!, "Music", "Music");
        room.volumeSlider = UIFactory.CreateSlider(room.soundToggle.transform.parent!, "Volume", 0, 1, 1);
        var go = new GameObject("Audio");
        var am = go.AddComponent<AudioManager>();
        am.audioEvent = GameSounds.Events();
        am.scene = room;
        am.AudioSourceBGM = go.AddComponent<AudioSource>();
        // The inactive room does not connect its slider, so the test does it here.
        room.volumeSlider.onValueChanged.AddListener(_ => am.ChangeVolume());
        // One step lets the manager start and fill its pool before a test uses it.
        host.Step();
        return new Rig { Host = host, Audio = am, Room = room };
    }

    [Fact]
    public void Fifteen_sources_on_its_own_object_handed_out_in_turn()
    {
        using var r = Make();
        // A copy, because each play reorders the pool and the first order is needed for the
        // comparison.
        var pool = r.Audio.AudioSourcePool.ToArray();
        Assert.Equal(15, pool.Length);
        Assert.All(pool, s => { Assert.Same(r.Audio.gameObject, s.gameObject); Assert.False(s.loop); });
        Assert.Same(r.Audio, AudioManager._Instance);

        var used = new List<AudioSource>();
        // Sixteen plays over fifteen sources: the first fifteen use each source once, and the
        // sixteenth comes back to the first.
        for (var i = 0; i < 16; i++) { AudioManager.SoundPlay(GameSounds.Chip); used.Add(r.Audio.AudioSourcePool[^1]); }
        Assert.Equal(pool, used.Take(15));
        Assert.Same(used[0], used[15]);
        Assert.True(used[15].isPlaying);
    }

    /// <summary>
    /// The auxiliary reference stays on the source that got the spin, even after the pool has gone
    /// round and given that source another sound. Stopping therefore cuts whatever it is playing by
    /// then.
    /// </summary>
    [Fact]
    public void The_spin_sound_loops_on_the_auxiliary_source_until_stopped()
    {
        using var r = Make();
        AudioManager.StopAuxiliar(); // before any spin: nothing to stop
        Assert.Null(r.Audio.auxiliarAS);

        AudioManager.SoundPlay(GameSounds.Spin);
        var aux = r.Audio.auxiliarAS!;
        Assert.Equal("spin", aux.clip!.name);
        Assert.True(aux.loop);
        // Three seconds of host time are run to see that the loop keeps the source playing.
        r.Host.RunFor(3);
        Assert.True(aux.isPlaying);

        // Fifteen sounds later the auxiliary source plays a bounce; the hop's stop cuts that one.
        for (var i = 0; i < 15; i++) AudioManager.SoundPlay(GameSounds.Bounce);
        Assert.Same(aux, r.Audio.auxiliarAS);
        Assert.Equal("bounce", aux.clip!.name);
        AudioManager.StopAuxiliar();
        Assert.False(aux.isPlaying);
    }

    /// <summary>
    /// Switching the toggle on means mute. It changes the auxiliary source immediately, while a
    /// bounce already playing keeps its volume of 1; other sources take the new volume when they
    /// next play a sound.
    /// </summary>
    [Fact]
    public void Every_sound_plays_at_the_sound_volume_and_the_toggle_mutes_the_spin_at_once()
    {
        using var r = Make();
        AudioManager.SoundPlay(GameSounds.Spin);
        AudioManager.SoundPlay(GameSounds.Bounce);
        var spin = r.Audio.auxiliarAS!;
        var bounce = r.Audio.AudioSourcePool[^1];
        // The assets' own volumes (0.6, 0.8) are not used.
        Assert.Equal(1f, spin.volume);
        Assert.Equal(1f, bounce.volume);

        r.Room.soundToggle!.isOn = true;
        Assert.Equal(0f, AudioManager.SoundVolume);
        Assert.Equal(0f, spin.volume);
        Assert.Equal(1f, bounce.volume);
        AudioManager.SoundPlay(GameSounds.Win);
        Assert.Equal(0f, r.Audio.AudioSourcePool[^1].volume);

        r.Room.soundToggle.isOn = false;
        Assert.Equal(1f, AudioManager.SoundVolume);
        Assert.Equal(1f, spin.volume);
    }

    /// <summary>
    /// The music toggle only shows or hides the slider here, and the sound volume stays at 1. The
    /// slider sets both the stored music volume and the background source's.
    /// </summary>
    [Fact]
    public void The_music_toggle_shows_the_slider_and_the_slider_sets_the_music_volume()
    {
        using var r = Make();
        r.Room.musicToggle!.isOn = true;
        Assert.True(r.Room.volumeSlider!.gameObject.activeSelf);
        r.Room.musicToggle.isOn = false;
        Assert.False(r.Room.volumeSlider.gameObject.activeSelf);
        Assert.Equal(1f, AudioManager.SoundVolume);

        r.Room.volumeSlider.value = 0.3f;
        Assert.Equal(0.3f, AudioManager.MusicVolume, 5);
        Assert.Equal(0.3f, r.Audio.AudioSourceBGM!.volume, 5);
    }

    /// <summary>
    /// The second room is built with new controls, so they must take their positions from the
    /// values kept by the first, and setting them must not overwrite those values with defaults.
    /// </summary>
    [Fact]
    public void A_room_shows_the_mute_and_the_music_volume_of_the_last_one()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        RoomRig rig = null!;
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(2, "Room", _ => rig = RoomScene.Build("1", WheelKind.European));
        SceneManager.Register(3, "Other", _ => rig = RoomScene.Build("3", WheelKind.American));
        SceneManager.LoadScene(2);
        host.Step();
        rig.room.soundToggle!.isOn = true;
        rig.room.volumeSlider!.value = 0.4f;
        Assert.Equal(0f, AudioManager.SoundVolume);

        SceneManager.LoadScene(3);
        host.Step();
        host.Step();
        Assert.Equal(0f, AudioManager.SoundVolume);
        Assert.True(rig.room.soundToggle!.isOn);
        Assert.Equal(0.4f, rig.room.volumeSlider!.value, 5);
        Assert.Equal(0.4f, AudioManager.MusicVolume, 5);
        // Its listeners came after: turning the toggle off unmutes again.
        rig.room.soundToggle.isOn = false;
        Assert.Equal(1f, AudioManager.SoundVolume);
        AudioManager.ResetStatics();
    }

    /// <summary>
    /// The calls must return without throwing when no manager exists, and must not create one.
    /// </summary>
    [Fact]
    public void Without_an_audio_manager_sounds_are_silently_skipped()
    {
        using var host = Host.CreateHeadless();
        AudioManager.ResetStatics();
        AudioManager.SoundPlay(GameSounds.Chip);
        AudioManager.StopAuxiliar();
        Assert.Null(AudioManager._Instance);
    }
}
