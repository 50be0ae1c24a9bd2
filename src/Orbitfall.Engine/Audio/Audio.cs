namespace Orbitfall.Engine;

/// <summary>A sound made by code: mono samples in −1..1 at <see cref="SampleRate"/> Hz.</summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where sounds go. The window host plays them; without an audio device nothing is heard and nothing fails.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/> and <see cref="IsPlaying"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
}

/// <summary>The output of hosts without sound: plays nothing, remembers what it was asked (tests read it).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public int PlayCount { get; private set; }
    public string? LastClip { get; private set; }
    public int Play(AudioClip clip, float volume, bool loop) { PlayCount++; LastClip = clip.Name; return ++_next; }
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
    public void SetVolume(int handle, float volume) { }
}

/// <summary>Plays a clip from a scene object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnStart;
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;

    [NotCopied] private int _handle;

    public bool IsPlaying => _handle != 0 && Object.Scene != null && Host.Audio.IsPlaying(_handle);

    public void Play()
    {
        if (Clip == null || Object.Scene == null) return;
        try
        {
            if (_handle != 0) Host.Audio.Stop(_handle);
            _handle = Host.Audio.Play(Clip, Mute ? 0f : Volume, Loop);
        }
        catch (Exception e) { EngineLog.Error("audio", e); _handle = 0; }
    }

    /// <summary>Plays a clip once without interrupting the source's own clip.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (Object.Scene == null) return;
        try { Host.Audio.Play(clip, Mute ? 0f : volume * Volume, false); }
        catch (Exception e) { EngineLog.Error("audio", e); }
    }

    public void Stop()
    {
        if (_handle == 0 || Object.Scene == null) return;
        try { Host.Audio.Stop(_handle); } catch (Exception e) { EngineLog.Error("audio", e); }
        _handle = 0;
    }

    /// <summary>Applies a changed <see cref="Volume"/> or <see cref="Mute"/> to a playing sound.</summary>
    public void RefreshVolume()
    {
        if (_handle != 0 && Object.Scene != null) Host.Audio.SetVolume(_handle, Mute ? 0f : Volume);
    }

    protected internal override void Start() { if (PlayOnStart) Play(); }
    protected internal override void OnDisabled() => Stop();
}
