using Spinora.Engine;

namespace Spinora;

/// <summary>One sound asset: a clip with the output, volume, pitch and looping it plays with.</summary>
public sealed class AudioEvent
{
    public AudioClip? clip;
    public AudioMixerGroup? mixerGroup;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>Plays the asset in the source at its own volume.</summary>
    public void PlayIn(AudioSource source) => PlayIn(source, volume);

    /// <summary>Plays the asset in the source at the given volume instead of its own.</summary>
    public void PlayIn(AudioSource source, float volume)
    {
        if (clip == null) return;
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.loop = loop;
        source.outputAudioMixerGroup = mixerGroup?.name;
        source.Play();
    }
}
