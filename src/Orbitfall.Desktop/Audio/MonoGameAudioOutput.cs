using Microsoft.Xna.Framework.Audio;
using Orbitfall.Engine;

namespace Orbitfall.Desktop.Audio;

/// <summary>
/// Plays the game's clips through the sound device: each clip becomes a 16-bit sound once, and each
/// play gets its own instance (looping and volume per instance). Streams (the music) are fed a few
/// short buffers ahead through a dynamic instance. A device that fails while playing is given up on
/// with one warning; the game carries on in silence.
/// </summary>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _instances = new();
    /// <summary>The volume each clip was asked for, before the effects volume.</summary>
    private readonly Dictionary<int, float> _clipVolumes = new();
    private readonly Dictionary<int, StreamPlayback> _streams = new();
    private readonly List<int> _done = new();
    private readonly TextWriter _warnings;
    private int _next;
    private bool _failed;
    private float _effectsVolume = 1f;

    private MonoGameAudioOutput(TextWriter warnings) { _warnings = warnings; }

    /// <summary>Opens the sound device, or gives a silent output (after one warning) when there is none.</summary>
    public static IAudioOutput Open(TextWriter warnings)
    {
        try
        {
            SoundEffect.Initialize();
            using var probe = new SoundEffect(new byte[256], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
            return new MonoGameAudioOutput(warnings);
        }
        catch (Exception e)
        {
            warnings.WriteLine($"orbitfall: warning: no sound device ({e.GetType().Name}: {e.Message}); playing without sound");
            return new SilentAudioOutput();
        }
    }

    /// <summary>Mono samples in −1..1 as little-endian 16-bit PCM (out-of-range values are clipped, NaN is silence).</summary>
    internal static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        // A sound needs at least one whole sample; an empty clip becomes a moment of silence.
        var bytes = new byte[Math.Max(2, samples.Length * 2)];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            if (float.IsNaN(f)) f = 0f;
            short v = (short)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        try
        {
            int rate = Math.Clamp(clip.SampleRate, 8000, 48000);
            if (rate != clip.SampleRate)
                _warnings.WriteLine($"orbitfall: warning: clip '{clip.Name}' has sample rate {clip.SampleRate}; played at {rate}");
            effect = new SoundEffect(ToPcm16(clip.Samples), rate, AudioChannels.Mono) { Name = clip.Name };
        }
        catch (Exception e) when (e is not NoAudioHardwareException)
        {
            _warnings.WriteLine($"orbitfall: warning: clip '{clip.Name}' cannot be played ({e.Message})");
            effect = null;
        }
        _effects[clip] = effect;
        return effect;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int handle = ++_next;
        if (_failed) return handle;
        try
        {
            Sweep();
            if (_streams.Count > 0) SweepStreams();
            var effect = EffectFor(clip);
            if (effect == null) return handle;
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Volume(volume * _effectsVolume);
            instance.Play();
            _instances[handle] = instance;
            _clipVolumes[handle] = volume;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e)
        {
            Fail(e);
        }
        return handle;
    }

    public int PlayStream(AudioStream stream, float volume)
    {
        int handle = ++_next;
        if (_failed) return handle;
        try
        {
            SweepStreams();
            stream.Prepare();
            var playback = new StreamPlayback(this, stream);
            playback.Instance.Volume = Volume(volume);
            _streams[handle] = playback;
            playback.Start();
        }
        catch (Exception e)
        {
            Fail(e);
        }
        return handle;
    }

    public bool PlaysStreams => !_failed;

    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Volume(value);
            foreach (var (handle, instance) in _instances)
            {
                try { if (!instance.IsDisposed) instance.Volume = Volume(_clipVolumes.GetValueOrDefault(handle, 1f) * _effectsVolume); }
                catch (Exception e) { Fail(e); return; }
            }
        }
    }

    public void Stop(int handle)
    {
        if (_streams.TryGetValue(handle, out var playback))
        {
            // Faded out in the next buffers; released once it is quiet.
            playback.FadeOut();
            return;
        }
        if (!_instances.Remove(handle, out var instance)) return;
        _clipVolumes.Remove(handle);
        try { instance.Stop(); instance.Dispose(); }
        catch (Exception e) { Fail(e); }
    }

    public bool IsPlaying(int handle)
    {
        if (_streams.TryGetValue(handle, out var playback)) return !playback.Finished && !playback.Fading;
        if (!_instances.TryGetValue(handle, out var instance)) return false;
        try { return !instance.IsDisposed && instance.State == SoundState.Playing; }
        catch (Exception e) { Fail(e); return false; }
    }

    public void SetVolume(int handle, float volume)
    {
        if (_streams.TryGetValue(handle, out var playback))
        {
            try { if (!playback.Finished) playback.Instance.Volume = Volume(volume); }
            catch (Exception e) { Fail(e); }
            return;
        }
        if (!_instances.TryGetValue(handle, out var instance)) return;
        _clipVolumes[handle] = volume;
        try { instance.Volume = Volume(volume * _effectsVolume); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Releases streams that have played to their end or faded out.</summary>
    private void SweepStreams()
    {
        _done.Clear();
        foreach (var (handle, playback) in _streams)
            if (playback.Finished || playback.Drained) _done.Add(handle);
        foreach (var h in _done)
            if (_streams.Remove(h, out var playback)) playback.Dispose();
        _done.Clear();
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Releases instances that have finished playing.</summary>
    private void Sweep()
    {
        if (_instances.Count < 16) return;
        List<int>? done = null;
        foreach (var (handle, instance) in _instances)
            if (instance.IsDisposed || instance.State == SoundState.Stopped) (done ??= new()).Add(handle);
        if (done == null) return;
        foreach (var h in done)
        {
            _instances.Remove(h, out var instance);
            _clipVolumes.Remove(h);
            instance?.Dispose();
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _warnings.WriteLine($"orbitfall: warning: the sound device failed ({e.GetType().Name}: {e.Message}); playing without sound");
    }

    public void Dispose()
    {
        foreach (var p in _streams.Values) p.Dispose();
        _streams.Clear();
        foreach (var i in _instances.Values) { try { i.Dispose(); } catch (Exception) { } }
        _instances.Clear();
        foreach (var e in _effects.Values) { try { e?.Dispose(); } catch (Exception) { } }
        _effects.Clear();
    }

    /// <summary>
    /// One stream on the device: a dynamic instance kept <see cref="Queued"/> buffers of
    /// <see cref="BufferFrames"/> frames ahead (about 0.4 s). The buffers are made once and reused, so
    /// feeding allocates nothing. The device asks for buffers from its update; the lock keeps a stop
    /// from the game and a feed from the device apart should a platform ask from another thread.
    /// </summary>
    private sealed class StreamPlayback : IDisposable
    {
        public const int BufferFrames = 4410, Queued = 4;
        /// <summary>Frames over which a stopped stream fades out (about a quarter of a second).</summary>
        private const int FadeFrames = 11025;
        /// <summary>How long the start may wait for a stream still being made before it plays what there is.</summary>
        private const int MaxWaitFrames = 88200;

        private readonly MonoGameAudioOutput _owner;
        private readonly AudioStream _stream;
        private readonly short[] _samples;
        private readonly byte[][] _buffers = new byte[Queued + 1][];
        private readonly EventHandler<EventArgs> _onBufferNeeded;
        private readonly object _gate = new();
        private int _nextBuffer;
        private long _position;
        private int _fadeLeft = -1;
        private int _waited;

        public StreamPlayback(MonoGameAudioOutput owner, AudioStream stream)
        {
            _owner = owner;
            _stream = stream;
            int channels = stream.Channels;
            _samples = new short[BufferFrames * channels];
            for (int i = 0; i < _buffers.Length; i++) _buffers[i] = new byte[BufferFrames * channels * 2];
            Instance = new DynamicSoundEffectInstance(Math.Clamp(stream.SampleRate, 8000, 48000), channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            _onBufferNeeded = OnBufferNeeded;
            Instance.BufferNeeded += _onBufferNeeded;
        }

        public DynamicSoundEffectInstance Instance { get; }
        /// <summary>Every frame has been handed to the device, or it was faded out.</summary>
        public bool Finished { get; private set; }
        public bool Fading => _fadeLeft >= 0;
        /// <summary>Finished and the device has played what it was given.</summary>
        public bool Drained
        {
            get
            {
                if (!Finished) return false;
                try { return Instance.IsDisposed || Instance.PendingBufferCount == 0; }
                catch (Exception) { return true; }
            }
        }

        public void Start()
        {
            lock (_gate) Fill();
            Instance.Play();
        }

        public void FadeOut()
        {
            lock (_gate) if (_fadeLeft < 0 && !Finished) _fadeLeft = FadeFrames;
        }

        private void OnBufferNeeded(object? sender, EventArgs e)
        {
            try { lock (_gate) Fill(); }
            catch (Exception ex) { Finished = true; _owner.Fail(ex); }
        }

        /// <summary>Tops the queue up with the next frames of the stream (or of its fade-out).</summary>
        private void Fill()
        {
            int channels = _stream.Channels;
            while (!Finished && !Instance.IsDisposed && Instance.PendingBufferCount < Queued)
            {
                int frames;
                if (_stream.FramesReady < Math.Min(_stream.FrameCount, _position + BufferFrames) && _waited < MaxWaitFrames && _fadeLeft < 0)
                {
                    // Not made yet: a moment of silence instead of skipping over the frames.
                    Array.Clear(_samples);
                    frames = BufferFrames;
                    _waited += frames;
                    SubmitSamples(frames, channels);
                    continue;
                }
                frames = _stream.Read(_position, _samples);
                if (_fadeLeft >= 0)
                {
                    frames = Math.Min(frames, _fadeLeft);
                    // A raised-cosine fade from where the fade has got to, down to silence.
                    for (int f = 0; f < frames; f++)
                    {
                        float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * (_fadeLeft - f) / FadeFrames);
                        for (int c = 0; c < channels; c++) _samples[f * channels + c] = (short)(_samples[f * channels + c] * g);
                    }
                    _fadeLeft -= frames;
                }
                if (frames <= 0) { Finished = true; break; }
                _position += frames;
                SubmitSamples(frames, channels);
                if (_fadeLeft == 0 || _position >= _stream.FrameCount) Finished = true;
            }
        }

        private void SubmitSamples(int frames, int channels)
        {
            var buffer = _buffers[_nextBuffer];
            _nextBuffer = (_nextBuffer + 1) % _buffers.Length;
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(_samples.AsSpan(0, frames * channels)).CopyTo(buffer);
            // Offset 0: the device copies the data without making a copy of its own first.
            Instance.SubmitBuffer(buffer, 0, frames * channels * 2);
        }

        public void Dispose()
        {
            lock (_gate)
            {
                Finished = true;
                try
                {
                    Instance.BufferNeeded -= _onBufferNeeded;
                    if (!Instance.IsDisposed) { Instance.Stop(); Instance.Dispose(); }
                }
                catch (Exception) { }
            }
        }
    }
}
