using Microsoft.Xna.Framework.Audio;
using Orbitfall.Engine;

namespace Orbitfall.Desktop.Audio;

/// <summary>
/// Plays the game's clips through the sound device: each clip becomes a 16-bit sound once, and each
/// play gets its own instance (looping and volume per instance). A device that fails while
/// playing is given up on with one warning; the game carries on in silence.
/// </summary>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _instances = new();
    private readonly TextWriter _warnings;
    private int _next;
    private bool _failed;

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
            var effect = EffectFor(clip);
            if (effect == null) return handle;
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Volume(volume);
            instance.Play();
            _instances[handle] = instance;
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

    public void Stop(int handle)
    {
        if (!_instances.Remove(handle, out var instance)) return;
        try { instance.Stop(); instance.Dispose(); }
        catch (Exception e) { Fail(e); }
    }

    public bool IsPlaying(int handle)
    {
        if (!_instances.TryGetValue(handle, out var instance)) return false;
        try { return !instance.IsDisposed && instance.State == SoundState.Playing; }
        catch (Exception e) { Fail(e); return false; }
    }

    public void SetVolume(int handle, float volume)
    {
        if (!_instances.TryGetValue(handle, out var instance)) return;
        try { instance.Volume = Volume(volume); }
        catch (Exception e) { Fail(e); }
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
        foreach (var i in _instances.Values) { try { i.Dispose(); } catch (Exception) { } }
        _instances.Clear();
        foreach (var e in _effects.Values) { try { e?.Dispose(); } catch (Exception) { } }
        _effects.Clear();
    }
}
