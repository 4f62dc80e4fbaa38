namespace Spinora.Engine;

/// <summary>A sound device behind the backend. Headless hosts have none and play silently.</summary>
public interface IAudioOutput
{
    /// <summary>True when a device opened; false leaves every source silent.</summary>
    bool AudioReady { get; }
    object? CreateVoice(AudioClip clip);
    void PlayVoice(object voice, float volume, float pitch);
    void StopVoice(object voice);
    bool IsVoicePlaying(object voice);
    void SetVoice(object voice, float volume, float pitch);
    void ReleaseVoice(object voice);
}

/// <summary>Keeps the playing sources in step with the device once per frame (volume changes, loops, ends).</summary>
public sealed class AudioSystem
{
    readonly Host _host;
    readonly List<AudioSource> _sources = new();

    internal AudioSystem(Host host) { _host = host; }

    internal static AudioSystem? CurrentOrNull => Host.CurrentOrNull?.Audio;

    IAudioOutput? Output => _host.Backend is IAudioOutput o && o.AudioReady ? o : null;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Raised for every sound started (Play, PlayOneShot, play on awake), with or without a sound device.</summary>
    public event Action<AudioSource, AudioClip>? SoundStarted;

    /// <summary>Sounds started on this host so far.</summary>
    public int SoundsStarted { get; private set; }

    internal void Start(AudioSource s)
    {
        if (s.clip != null)
        {
            SoundsStarted++;
            try { SoundStarted?.Invoke(s, s.clip); } catch (Exception e) { Log.Exception(e, "SoundStarted"); }
        }
        var o = Output;
        if (o == null || s.clip == null) return;
        try
        {
            if (s._voice == null || s._voiceClip != s.clip)
            {
                if (s._voice != null) o.ReleaseVoice(s._voice);
                s._voice = o.CreateVoice(s.clip);
                s._voiceClip = s.clip;
            }
            if (s._voice != null) o.PlayVoice(s._voice, s.effectiveVolume, s.pitch);
        }
        catch (Exception e) { Log.Exception(e, "audio play"); }
    }

    internal void StopVoice(AudioSource s)
    {
        var o = Output;
        if (o == null || s._voice == null) return;
        try { o.StopVoice(s._voice); } catch (Exception e) { Log.Exception(e, "audio stop"); }
    }

    internal void Release(AudioSource s)
    {
        var o = Output;
        if (s._voice != null && o != null) { try { o.ReleaseVoice(s._voice); } catch (Exception e) { Log.Exception(e, "audio release"); } }
        s._voice = null;
        s._voiceClip = null;
    }

    /// <summary>A non-looping sound is over once its length has passed at its pitch (on the device: when it stops).</summary>
    internal bool Finished(AudioSource s)
    {
        if (!s._playing || s.clip == null) return true;
        if (s.loop) return false;
        var elapsed = Time.unscaledTimeAsDouble - s._startedAt;
        return elapsed >= s.clip.length / s.pitch - 1e-6;
    }

    /// <summary>Once a frame after the updates: ends, loops and volume changes reach the device.</summary>
    internal void Sync()
    {
        var o = Output;
        // Nothing below adds or removes sources, so the list is walked as it is, without a copy each frame.
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s._playing) continue;
            if (Finished(s)) { s._playing = false; if (o != null && s._voice != null) o.StopVoice(s._voice); continue; }
            if (o == null || s._voice == null) continue;
            try
            {
                o.SetVoice(s._voice, s.effectiveVolume, s.pitch);
                // A looping sound starts again when the device has played it through.
                if (s.loop && !o.IsVoicePlaying(s._voice)) o.PlayVoice(s._voice, s.effectiveVolume, s.pitch);
            }
            catch (Exception e) { Log.Exception(e, "audio update"); }
        }
    }

    internal void Dispose()
    {
        foreach (var s in _sources.ToArray()) Release(s);
        _sources.Clear();
    }
}
