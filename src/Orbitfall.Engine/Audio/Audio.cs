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

/// <summary>
/// A long sound (music) played streamed instead of held as one clip: interleaved 16-bit frames that
/// its maker may still be producing in the background while the first ones play.
/// </summary>
public abstract class AudioStream : ISharedAsset
{
    protected AudioStream(string name, long frameCount, int sampleRate = 44100, int channels = 2)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        Name = name; FrameCount = Math.Max(0, frameCount); SampleRate = sampleRate; Channels = channels;
    }

    public string Name { get; }
    /// <summary>Frames from start to end (one frame = one sample per channel).</summary>
    public long FrameCount { get; }
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }
    /// <summary>Seconds from start to end.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>
    /// Copies frames from frame <paramref name="start"/> into <paramref name="destination"/> (whole frames,
    /// interleaved); gives the number of frames copied, fewer at the end and 0 past it. Frames not made yet
    /// are copied as silence. Called from the audio path: must not block or allocate.
    /// </summary>
    public abstract int Read(long start, Span<short> destination);

    /// <summary>Frames from the start that are made and ready to read (all of them unless made in the background).</summary>
    public virtual long FramesReady => FrameCount;

    /// <summary>Asks for the stream to be made ahead of time (in the background) so playing it later does not wait.</summary>
    public virtual void Prepare() { }
}

/// <summary>Where sounds go. The window host plays them; without an audio device nothing is heard and nothing fails.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/> and <see cref="IsPlaying"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);

    /// <summary>
    /// Starts a stream once from its start (music); returns a handle for <see cref="Stop"/>, <see cref="IsPlaying"/>
    /// and <see cref="SetVolume"/>. Stopping a stream fades it out over a moment instead of cutting it.
    /// Outputs without streaming play nothing.
    /// </summary>
    int PlayStream(AudioStream stream, float volume) => 0;

    /// <summary>Whether streams are heard (false: there is no point in making them).</summary>
    bool PlaysStreams => false;

    /// <summary>Gain 0..1 applied to every clip on top of its own volume (the effects volume); streams are not affected.</summary>
    float EffectsVolume { get => 1f; set { } }
}

/// <summary>The output of hosts without sound: plays nothing, remembers what it was asked (tests read it).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    private int _streamHandle;
    public int PlayCount { get; private set; }
    public string? LastClip { get; private set; }
    /// <summary>Volume asked for the last clip, times <see cref="EffectsVolume"/>.</summary>
    public float LastClipVolume { get; private set; }
    public int StreamPlayCount { get; private set; }
    /// <summary>The stream started last, and whether it was stopped since.</summary>
    public AudioStream? LastStream { get; private set; }
    public bool LastStreamStopped { get; private set; }
    /// <summary>The volume the last stream was started with or last set to.</summary>
    public float LastStreamVolume { get; private set; }
    public float EffectsVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        PlayCount++; LastClip = clip.Name; LastClipVolume = volume * EffectsVolume;
        return ++_next;
    }

    public int PlayStream(AudioStream stream, float volume)
    {
        StreamPlayCount++; LastStream = stream; LastStreamStopped = false; LastStreamVolume = volume;
        return _streamHandle = ++_next;
    }

    public void Stop(int handle) { if (handle != 0 && handle == _streamHandle) LastStreamStopped = true; }
    public bool IsPlaying(int handle) => false;
    public void SetVolume(int handle, float volume) { if (handle != 0 && handle == _streamHandle) LastStreamVolume = volume; }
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
