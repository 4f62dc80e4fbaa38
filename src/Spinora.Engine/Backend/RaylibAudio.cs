/*
 * Plays clips through two layers of Raylib sounds: one upload per clip, cached by reference, and
 * one alias of it per voice, so voices share samples but keep their own volume, pitch and
 * playback. OpenAudio decides _audio; while it is false CreateVoice returns null and the other
 * voice methods do nothing. Aliases go before the sound whose samples they share, both in
 * CloseAudio and in the sweep after a scene load.
 */
using Raylib_cs;

namespace Spinora.Engine;

// Sound through Raylib's audio device, when one opens. Without a device every source plays silently.
public sealed partial class RaylibBackend
{
    /// <summary>
    /// The clip is kept so the sweep can tell which base sounds still have an alias and must stay.
    /// </summary>
    sealed class Voice { public Sound sound; public AudioClip clip = null!; }

    readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = new();
    bool _audio;

    public bool AudioReady => _audio;

    void OpenAudio()
    {
        if (Environment.GetEnvironmentVariable("SPINORA_NO_AUDIO") == "1") { Log.Info("Audio: off (SPINORA_NO_AUDIO)"); return; }
        if (!SoundDeviceLikely())
        {
            // Opening would only make the sound libraries print their search for a device.
            Log.Info("Audio: no sound device, playing silently");
            return;
        }
        try
        {
            // The device's own complaints stay quiet; one line of ours says what happened.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            // A device that fails to open throws nothing, so the flag comes from asking
            // afterwards.
            _audio = Raylib.IsAudioDeviceReady();
        }
        catch (Exception) { _audio = false; }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!_audio) Log.Info("Audio: no sound device, playing silently");
    }

    /// <summary>On Linux: a sound server's socket or an ALSA playback device exists. Elsewhere: assume so.</summary>
    static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            // This can name a server on another machine, which leaves no local socket to find.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            // ALSA ends playback nodes in p and capture nodes in c: pcmC0D0p counts, a lone
            // microphone's pcmC0D0c does not.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception) { return false; }
    }

    void CloseAudio()
    {
        if (!_audio) return;
        foreach (var v in _voices) Raylib.UnloadSoundAlias(v.sound);
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        // From here a late ReleaseVoice does nothing, so an alias unloaded above is not unloaded
        // again.
        _audio = false;
    }

    unsafe Sound BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var pcm = clip.ToPcm16();
        // Pinned because native code reads the array through a raw pointer, valid only inside this
        // block.
        fixed (short* p = pcm)
        {
            // With one channel the array length is the sample count: 22050 values at 44100 Hz last
            // half a second.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = s;
        return s;
    }

    public object? CreateVoice(AudioClip clip)
    {
        if (!_audio) return null;
        var v = new Voice { sound = Raylib.LoadSoundAlias(BaseSound(clip)), clip = clip };
        _voices.Add(v);
        return v;
    }

    public void PlayVoice(object voice, float volume, float pitch)
    {
        if (!_audio || voice is not Voice v) return;
        // Set before starting, so the first samples already have the right volume and pitch.
        SetVoice(v, volume, pitch);
        Raylib.PlaySound(v.sound);
    }

    public void StopVoice(object voice)
    {
        if (_audio && voice is Voice v) Raylib.StopSound(v.sound);
    }

    public bool IsVoicePlaying(object voice) => _audio && voice is Voice v && Raylib.IsSoundPlaying(v.sound);

    public void SetVoice(object voice, float volume, float pitch)
    {
        if (!_audio || voice is not Voice v) return;
        Raylib.SetSoundVolume(v.sound, volume);
        Raylib.SetSoundPitch(v.sound, pitch);
    }

    public void ReleaseVoice(object voice)
    {
        if (!_audio || voice is not Voice v) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
        // Off the list, the voice no longer holds its clip's sound in the sweep, and CloseAudio
        // will not unload it a second time.
        _voices.Remove(v);
    }
}
