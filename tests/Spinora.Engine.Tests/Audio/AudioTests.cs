/*
 * Checks tone clips, playback time, start events and volume on a headless host, where RunFor moves
 * the clock that decides when a clip is over. The mixer and the host are process-wide, so the
 * class joins the Engine collection, whose tests xUnit does not run in parallel.
 */
namespace Spinora.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioTests
{
    [Fact]
    public void ToneHasItsLengthAndStaysInRange()
    {
        var clip = AudioClip.Tone("beep", 440, 0.25f);
        Assert.Equal(0.25f, clip.length, 3);
        Assert.All(clip.samples, s => Assert.InRange(s, -0.5f, 0.5f));
        Assert.Equal(0f, clip.samples[0]); // faded in: no click
    }

    [Fact]
    public void SilentSourcePlaysForTheClipLengthAtItsPitch()
    {
        using var host = Host.CreateHeadless();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("t", 440, 0.5f);
        src.pitch = 2f; // half as long
        src.Play();
        Assert.True(src.isPlaying);
        // 0.5 s at pitch 2 lasts 0.25 s, so the source still plays at 0.2 s and has ended at 0.3
        // s.
        host.RunFor(0.2);
        Assert.True(src.isPlaying);
        host.RunFor(0.1);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        // Two seconds are eight passes of the 0.25 s playback, so only looping can keep it going.
        host.RunFor(2);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void EverySoundStartedIsAnEventOnTheSilentBackend()
    {
        using var host = Host.CreateHeadless();
        var started = new List<string>();
        host.Audio.SoundStarted += (_, clip) => started.Add(clip.name);
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Play(); // no clip: nothing starts
        src.clip = AudioClip.Tone("spin", 440, 0.5f);
        src.Play();
        src.Play(); // a restart is a start
        src.PlayOneShot(AudioClip.Click("ball"));
        var awake = new GameObject("A");
        // Switched off before the source is added, so that clip and playOnAwake are set by the
        // time activation starts the sound.
        awake.SetActive(false);
        var auto = awake.AddComponent<AudioSource>();
        auto.clip = AudioClip.Tone("music", 220, 1);
        auto.playOnAwake = true;
        awake.SetActive(true);
        // Two calls to Play, one PlayOneShot and one start on awake, in that order; the Play
        // without a clip adds nothing.
        Assert.Equal(["spin", "spin", "ball", "music"], started);
        Assert.Equal(4, host.Audio.SoundsStarted);
    }

    [Fact]
    public void VolumeGoesThroughMuteGroupAndMaster()
    {
        using var host = Host.CreateHeadless();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.volume = 0.8f;
        src.outputAudioMixerGroup = "Sfx";
        AudioMixer.SetGroupVolume("Sfx", 0.5f);
        AudioMixer.masterVolume = 0.5f;
        // 0.8 for the source, times 0.5 for the group, times 0.5 for the master, gives 0.2.
        Assert.Equal(0.2f, src.effectiveVolume, 4);
        src.mute = true;
        Assert.Equal(0f, src.effectiveVolume);
        // A source without a clip plays nothing and throws nothing.
        src.clip = null;
        src.Play();
        Assert.False(src.isPlaying);
    }
}
