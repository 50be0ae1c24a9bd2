namespace Orbitfall.Sound.Music;

/// <summary>
/// Plays a song's notes through the instruments, the kick's ducking, the echo, the reverb and a peak
/// limiter, in order from the first frame to the last. The same song always gives the same samples.
/// </summary>
internal sealed class SongRenderer
{
    /// <summary>The limiter's ceiling: peaks never go above it (−1 dBFS).</summary>
    public const float Ceiling = 0.891f;
    /// <summary>Frames of the fade at the very start, so no track begins with a click (50 ms).</summary>
    private const int FadeIn = 2205;

    private readonly Song _song;
    private readonly NoteEvent[] _notes;
    private readonly int[] _kicks;
    private readonly List<Voice> _active = new(64);
    private readonly Dictionary<Instrument, Stack<Voice>> _spare = new();
    private readonly Buses _b = new();
    private readonly Reverb _reverb;
    private readonly PingPong _echo;
    private readonly float[] _l = new float[Buses.Block], _r = new float[Buses.Block];
    private readonly float[] _softTable = Synth.MakeTable(1f, 0.42f, 0.2f, 0.08f, 0.04f);
    private int _next, _nextKick = -1, _lastKick = int.MinValue / 2;
    private long _frame;
    /// <summary>The first frame of the block in <see cref="_l"/> and <see cref="_r"/>, and how much of it has been given out.</summary>
    private long _blockStart = -Buses.Block;
    private int _blockPos, _blockLen;
    private float _gain = 1f, _dcInL, _dcInR, _dcOutL, _dcOutR;
    private readonly float _release = MathF.Exp(-1f / (0.25f * Dsp.Rate));
    private readonly long _fadeFrom;

    public SongRenderer(Song song)
    {
        _song = song;
        _notes = Arranger.Arrange(song);
        FrameCount = Arranger.FrameCount(song);
        _kicks = _notes.Where(n => n.Instrument == Instrument.Kick).Select(n => n.Start).ToArray();
        _nextKick = _kicks.Length > 0 ? 0 : -1;
        _reverb = new Reverb(song.ReverbSeconds);
        _echo = new PingPong(song.BarSeconds * 3f / 16f, 0.42f);
        _fadeFrom = FrameCount - (long)(1.5f * Dsp.Rate);
    }

    public long FrameCount { get; }
    public long Position => _frame;
    /// <summary>The loudest sample so far after the limiter (before conversion to 16 bits).</summary>
    public float Peak { get; private set; }
    /// <summary>How far the limiter has had to pull the level down at most (1 = never).</summary>
    public float LeastGain { get; private set; } = 1f;
    public int NoteCount => _notes.Length;

    /// <summary>
    /// Renders the next frames into <paramref name="destination"/> (interleaved stereo); gives the frames written.
    /// The work goes in whole blocks whatever the size asked for, so the samples never depend on how they are read.
    /// </summary>
    public int Render(Span<float> destination)
    {
        int want = (int)Math.Min(destination.Length / 2, FrameCount - _frame), done = 0;
        while (done < want)
        {
            if (_blockPos == _blockLen)
            {
                RenderBlock(Buses.Block);
                _blockStart += Buses.Block;
                _blockPos = 0;
                _blockLen = Buses.Block;
            }
            int n = Math.Min(_blockLen - _blockPos, want - done);
            for (int i = 0; i < n; i++)
            {
                destination[2 * (done + i)] = _l[_blockPos + i];
                destination[2 * (done + i) + 1] = _r[_blockPos + i];
            }
            _blockPos += n;
            done += n;
            _frame += n;
        }
        return done;
    }

    private void RenderBlock(int n)
    {
        long start = _blockStart + Buses.Block;
        _b.Clear(n);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].Render(_b, 0, n)) continue;
            Recycle(_active[i]);
            _active.RemoveAt(i);
        }
        long end = start + n;
        while (_next < _notes.Length && _notes[_next].Start < end)
        {
            ref var e = ref _notes[_next++];
            var v = Take(e.Instrument);
            v.Begin(e);
            if (v.Render(_b, (int)(e.Start - start), n)) _active.Add(v); else Recycle(v);
        }

        // The kick pushes the pads and bass down and lets them swell back (the pumping of the genre).
        float depth = _song.Duck;
        for (int i = 0; i < n; i++)
        {
            long f = start + i;
            while (_nextKick >= 0 && _nextKick < _kicks.Length && _kicks[_nextKick] <= f) _lastKick = _kicks[_nextKick++];
            float g = 1f;
            if (depth > 0)
            {
                float t = (f - _lastKick) * Dsp.InvRate;
                g = 1f - depth * MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.13f);
            }
            _l[i] = _b.DryL[i] + _b.DuckL[i] * g;
            _r[i] = _b.DryR[i] + _b.DuckR[i] * g;
        }
        _echo.Process(_b.Delay, _l, _r, n, 0.55f);
        _reverb.Process(_b.Reverb, _l, _r, n, 0.32f);

        float gain = _song.Gain;
        for (int i = 0; i < n; i++)
        {
            float l = _l[i] * gain, r = _r[i] * gain;
            // A DC blocker (about 10 Hz): drum hits leave a small offset.
            float hl = l - _dcInL + 0.9986f * _dcOutL, hr = r - _dcInR + 0.9986f * _dcOutR;
            _dcInL = l; _dcInR = r; _dcOutL = hl; _dcOutR = hr;
            l = hl; r = hr;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // Peak limiter: down at once to keep under the ceiling, back up slowly.
            if (peak * _gain > Ceiling) _gain = Ceiling / peak;
            else _gain = 1f - (1f - _gain) * _release;
            LeastGain = MathF.Min(LeastGain, _gain);
            l *= _gain; r *= _gain;
            long f = start + i;
            if (f < FadeIn)
            {
                float fadeIn = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / FadeIn);
                l *= fadeIn; r *= fadeIn;
            }
            if (f >= _fadeFrom)
            {
                float x = (f - _fadeFrom) / (float)(FrameCount - _fadeFrom);
                float fade = 0.5f + 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));
                l *= fade; r *= fade;
            }
            if (!float.IsFinite(l)) l = 0; if (!float.IsFinite(r)) r = 0;
            l = Math.Clamp(l, -Ceiling, Ceiling); r = Math.Clamp(r, -Ceiling, Ceiling);
            Peak = MathF.Max(Peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            _l[i] = l; _r[i] = r;
        }
    }

    private Voice Take(Instrument part)
    {
        if (_spare.TryGetValue(part >= Instrument.Kick ? Instrument.Kick : part, out var stack) && stack.Count > 0) return stack.Pop();
        return part switch
        {
            Instrument.Pad => new PadVoice(_song.PadAttack, _song.PadRelease, 0.35f),
            Instrument.Bass => new BassVoice(),
            Instrument.SubBass => new SubBassVoice(),
            Instrument.Arp => new ArpVoice(_song.ArpDecay, 0.45f),
            Instrument.Lead => new LeadVoice(false, _softTable),
            Instrument.SoftLead => new LeadVoice(true, _softTable),
            Instrument.Keys => new KeysVoice(),
            Instrument.Bell => new BellVoice(),
            _ => new DrumVoice(),
        };
    }

    private void Recycle(Voice v)
    {
        var part = v switch
        {
            PadVoice => Instrument.Pad, BassVoice => Instrument.Bass, SubBassVoice => Instrument.SubBass, ArpVoice => Instrument.Arp,
            LeadVoice l => l.Soft ? Instrument.SoftLead : Instrument.Lead, KeysVoice => Instrument.Keys, BellVoice => Instrument.Bell, _ => Instrument.Kick,
        };
        if (!_spare.TryGetValue(part, out var stack)) _spare[part] = stack = new Stack<Voice>();
        stack.Push(v);
    }
}
