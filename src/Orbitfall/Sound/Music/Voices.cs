using System.Runtime.CompilerServices;

namespace Orbitfall.Sound.Music;

/// <summary>The instruments of the music.</summary>
internal enum Instrument { Pad, Bass, SubBass, Arp, Lead, SoftLead, Keys, Bell, Kick, SoftKick, Snare, Clap, Hat, OpenHat, Shaker, Swell, Crash }

/// <summary>One note of a track: when it starts and how long its key is held, in frames.</summary>
internal struct NoteEvent
{
    public int Start, Length;
    public Instrument Instrument;
    /// <summary>MIDI note (60 = middle C); drums ignore it.</summary>
    public float Pitch;
    /// <summary>0..1.</summary>
    public float Velocity;
    /// <summary>−1 left .. +1 right.</summary>
    public float Pan;
    /// <summary>The pitch a legato note glides from, or NaN.</summary>
    public float GlideFrom;
    /// <summary>0..1: how open the section is (filters, brightness).</summary>
    public float Energy;
}

/// <summary>Where a voice writes: the dry stereo buses, the bus the kick ducks, and the effect sends.</summary>
internal sealed class Buses
{
    public const int Block = 256;
    public readonly float[] DryL = new float[Block], DryR = new float[Block];
    public readonly float[] DuckL = new float[Block], DuckR = new float[Block];
    public readonly float[] Reverb = new float[Block], Delay = new float[Block];
    /// <summary>Scratch for the envelope of the voice being rendered.</summary>
    public readonly float[] Env = new float[Block];

    public void Clear(int n)
    {
        Array.Clear(DryL, 0, n); Array.Clear(DryR, 0, n); Array.Clear(DuckL, 0, n); Array.Clear(DuckR, 0, n);
        Array.Clear(Reverb, 0, n); Array.Clear(Delay, 0, n);
    }
}

/// <summary>An attack–decay–sustain–release envelope stepped once a sample.</summary>
internal struct Envelope
{
    private float _level, _attackStep, _decayK, _sustain, _releaseK;
    private int _stage; // 0 attack, 1 decay/sustain, 2 release, 3 done

    public Envelope(float attack, float decay, float sustain, float release)
    {
        _level = 0; _stage = 0; _sustain = sustain;
        _attackStep = 1f / MathF.Max(1f, attack * Dsp.Rate);
        _decayK = MathF.Exp(-1f / MathF.Max(1f, decay * Dsp.Rate));
        // The release is the time to fall by 60 dB.
        _releaseK = MathF.Exp(-6.9f / MathF.Max(1f, release * Dsp.Rate));
    }

    public readonly bool Done => _stage == 3;

    public void Release() { if (_stage < 2) _stage = 2; }

    /// <summary>
    /// Fills <paramref name="into"/> with the next <paramref name="n"/> levels, releasing when the key comes up
    /// at frame <paramref name="gate"/> of the note (<paramref name="age"/> is the note's frame at the first level).
    /// </summary>
    public void Fill(float[] into, int n, int age, int gate)
    {
        float level = _level;
        int stage = _stage;
        for (int i = 0; i < n; i++)
        {
            if (age + i == gate && stage < 2) stage = 2;
            if (stage == 0) { level += _attackStep; if (level >= 1f) { level = 1f; stage = 1; } }
            else if (stage == 1) level = _sustain + (level - _sustain) * _decayK;
            else if (stage == 2) { level *= _releaseK; if (level < 0.0005f) { level = 0; stage = 3; } }
            into[i] = level;
        }
        _level = level;
        _stage = stage;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        switch (_stage)
        {
            case 0:
                _level += _attackStep;
                if (_level >= 1f) { _level = 1f; _stage = 1; }
                break;
            case 1:
                _level = _sustain + (_level - _sustain) * _decayK;
                break;
            case 2:
                _level *= _releaseK;
                if (_level < 0.0005f) { _level = 0; _stage = 3; }
                break;
        }
        return _level;
    }
}

/// <summary>A sounding note. Renders itself block by block into the buses until it has died away.</summary>
internal abstract class Voice
{
    protected int Age;          // frames since the note began
    protected int Gate;         // frames the key is held
    protected float Vel, Energy;
    protected float Gl, Gr;     // pan gains
    protected Envelope Env;

    public virtual void Begin(in NoteEvent e)
    {
        Age = 0; Gate = Math.Max(1, e.Length); Vel = e.Velocity; Energy = e.Energy;
        (Gl, Gr) = Dsp.Pan(e.Pan);
    }

    /// <summary>Adds <paramref name="count"/> frames from <paramref name="offset"/> of the block; false once silent for good.</summary>
    public bool Render(Buses b, int offset, int count)
    {
        int n = count - offset;
        bool alive = Process(b, offset, n);
        Age += n;
        return alive;
    }

    protected abstract bool Process(Buses b, int offset, int n);

    /// <summary>The envelope's next <paramref name="n"/> levels, in the buses' scratch.</summary>
    protected float[] Levels(Buses b, int n)
    {
        Env.Fill(b.Env, n, Age, Gate);
        return b.Env;
    }

    protected static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}

/// <summary>
/// A warm pad: three detuned saws spread left, right and centre, through a slowly breathing low-pass.
/// The saws are read from a band-limited table (the pads stay below A5 and are filtered well under the
/// table's top harmonic), and the inner loop is written out by hand: pads are most of the work.
/// </summary>
internal sealed class PadVoice : Voice
{
    private static readonly float[] SawTable = MakeSaw(28);
    private uint _p1, _p2, _p3, _d1, _d2, _d3;
    private float _lfo, _lfoStep, _cut;
    private float _l1, _l2, _r1, _r2; // filter states
    private readonly float _attack, _release, _reverb;

    public PadVoice(float attack, float release, float reverb) { _attack = attack; _release = release; _reverb = reverb; }

    private static float[] MakeSaw(int harmonics)
    {
        var h = new float[harmonics];
        for (int k = 0; k < harmonics; k++) h[k] = 1f / (k + 1);
        return Synth.MakeTable(h);
    }

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        float f = Hz(e.Pitch);
        _d1 = Synth.PhaseStep(f * 0.9948f); _d2 = Synth.PhaseStep(f * 1.0052f); _d3 = Synth.PhaseStep(f);
        // Start phases from the pitch so every run is the same, yet notes do not start in step.
        _p1 = Synth.PhaseOffset((e.Pitch * 0.137f) % 1f); _p2 = Synth.PhaseOffset((e.Pitch * 0.291f) % 1f); _p3 = Synth.PhaseOffset((e.Pitch * 0.573f) % 1f);
        _lfo = (e.Start % 9973) / 9973f; _lfoStep = (0.07f + 0.01f * (e.Pitch % 5)) * Dsp.InvRate;
        _cut = 500f + 2600f * Energy * Energy;
        _l1 = _l2 = _r1 = _r2 = 0;
        Env = new Envelope(_attack, 2f, 0.85f, _release);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        float lfoMid = _lfo + _lfoStep * n * 0.5f;
        float c = _cut * (1f + 0.35f * MathF.Sin(MathF.Tau * lfoMid));
        // Trapezoidal state-variable low-pass coefficients, left and right a little apart.
        float gl = MathF.Tan(MathF.PI * c * Dsp.InvRate), gr = MathF.Tan(MathF.PI * c * 1.05f * Dsp.InvRate);
        const float k = 1.25f;
        float a1l = 1f / (1f + gl * (gl + k)), a2l = gl * a1l, a3l = gl * a2l;
        float a1r = 1f / (1f + gr * (gr + k)), a2r = gr * a1r, a3r = gr * a2r;
        float g = Vel * 0.055f;
        var t = SawTable;
        uint p1 = _p1, p2 = _p2, p3 = _p3, d1 = _d1, d2 = _d2, d3 = _d3;
        float l1 = _l1, l2 = _l2, r1 = _r1, r2 = _r2;
        float[] dl = b.DuckL, dr = b.DuckR, rv = b.Reverb;
        for (int i = 0; i < n; i++)
        {
            float env = lv[i] * g;
            p1 += d1; p2 += d2; p3 += d3;
            int i1 = (int)(p1 >> 20), i2 = (int)(p2 >> 20), i3 = (int)(p3 >> 20);
            float f1 = (p1 & 0xFFFFF) * (1f / 1048576f), f2 = (p2 & 0xFFFFF) * (1f / 1048576f), f3 = (p3 & 0xFFFFF) * (1f / 1048576f);
            float s1 = t[i1] + (t[i1 + 1] - t[i1]) * f1, s2 = t[i2] + (t[i2 + 1] - t[i2]) * f2, s3 = t[i3] + (t[i3 + 1] - t[i3]) * f3;
            float xl = s1 + 0.6f * s3, xr = s2 + 0.6f * s3;
            float v3 = xl - l2, v1 = a1l * l1 + a2l * v3, v2 = l2 + a2l * l1 + a3l * v3;
            l1 = 2f * v1 - l1; l2 = 2f * v2 - l2;
            float yl = v2 * env;
            v3 = xr - r2; v1 = a1r * r1 + a2r * v3; v2 = r2 + a2r * r1 + a3r * v3;
            r1 = 2f * v1 - r1; r2 = 2f * v2 - r2;
            float yr = v2 * env;
            dl[offset + i] += yl; dr[offset + i] += yr;
            rv[offset + i] += (yl + yr) * _reverb;
        }
        _p1 = p1; _p2 = p2; _p3 = p3; _l1 = l1; _l2 = l2; _r1 = r1; _r2 = r2;
        _lfo += _lfoStep * n; if (_lfo > 1f) _lfo -= 1f;
        return !Env.Done;
    }
}

/// <summary>The synth bass: a saw and a sine at its pitch through an enveloped low-pass.</summary>
internal sealed class BassVoice : Voice
{
    private float _p, _d, _sub, _subD, _cut, _envCut;
    private Svf _f;

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        float f = Hz(e.Pitch);
        _d = f * Dsp.InvRate; _subD = f * Dsp.InvRate; _p = 0; _sub = 0.25f;
        _cut = 180f + 500f * Energy; _envCut = 900f + 1400f * Energy * Vel;
        Env = new Envelope(0.004f, 0.25f, 0.6f, 0.06f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int k = 0; k < n; k += 32)
        {
            int m = Math.Min(32, n - k);
            float t = (Age + k) * Dsp.InvRate;
            _f.Set(_cut + _envCut * MathF.Exp(-t / 0.09f), 1.1f);
            for (int i = k; i < k + m; i++)
            {
                float env = lv[i] * Vel * 0.2f;
                float s = Dsp.Saw(_p, _d) * 0.7f + Synth.Sin((double)_sub) * 0.9f;
                _p = Dsp.Wrap(_p + _d); _sub = Dsp.Wrap(_sub + _subD);
                float y = _f.Low(s) * env;
                b.DuckL[offset + i] += y; b.DuckR[offset + i] += y;
            }
        }
        return !Env.Done;
    }
}

/// <summary>A round sine sub bass with a soft second harmonic, for the calm tracks.</summary>
internal sealed class SubBassVoice : Voice
{
    private float _p, _d;

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        _d = Hz(e.Pitch) * Dsp.InvRate; _p = 0;
        Env = new Envelope(0.35f, 1.5f, 0.8f, 0.9f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int i = 0; i < n; i++)
        {
            float env = lv[i] * Vel * 0.2f;
            float y = (Synth.Sin((double)_p) + 0.18f * Synth.Sin((double)(2f * _p))) * env;
            _p = Dsp.Wrap(_p + _d);
            b.DuckL[offset + i] += y; b.DuckR[offset + i] += y;
        }
        return !Env.Done;
    }
}

/// <summary>The arpeggio pluck: a pulse through a low-pass that snaps shut, sent to the echo.</summary>
internal sealed class ArpVoice : Voice
{
    private float _p, _d, _open, _close;
    private Svf _f;
    private readonly float _decay, _echo;

    public ArpVoice(float decay, float echo) { _decay = decay; _echo = echo; }

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        _d = Hz(e.Pitch) * Dsp.InvRate; _p = 0;
        _close = 400f + 500f * Energy; _open = 1200f + 4200f * Energy * Vel;
        Env = new Envelope(0.002f, _decay, 0f, 0.08f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int k = 0; k < n; k += 32)
        {
            int m = Math.Min(32, n - k);
            float t = (Age + k) * Dsp.InvRate;
            _f.Set(_close + _open * MathF.Exp(-t / (_decay * 0.5f)), 1.4f);
            for (int i = k; i < k + m; i++)
            {
                float env = lv[i] * Vel * 0.12f;
                float y = _f.Low(Dsp.Pulse(_p, _d, 0.32f)) * env;
                _p = Dsp.Wrap(_p + _d);
                b.DuckL[offset + i] += y * Gl; b.DuckR[offset + i] += y * Gr;
                b.Delay[offset + i] += y * _echo;
                b.Reverb[offset + i] += y * 0.25f;
            }
        }
        return !Env.Done && Age < Gate + Dsp.Rate * 2;
    }
}

/// <summary>The synthwave lead: two detuned saws with a gliding pitch and a vibrato that grows on long notes.</summary>
internal sealed class LeadVoice : Voice
{
    private float _p1, _p2, _from, _to;
    private Svf _f;
    private readonly bool _soft;
    public bool Soft => _soft;
    private readonly float[] _table;

    public LeadVoice(bool soft, float[] table) { _soft = soft; _table = table; }

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        _to = e.Pitch; _from = float.IsNaN(e.GlideFrom) ? e.Pitch : e.GlideFrom;
        _p1 = 0; _p2 = 0.5f;
        Env = _soft ? new Envelope(0.06f, 0.6f, 0.75f, 0.35f) : new Envelope(0.012f, 0.4f, 0.7f, 0.18f);
        _f.Set(_soft ? 3000f : 2400f + 2600f * Energy, 0.9f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int k = 0; k < n; k += 32)
        {
            int m = Math.Min(32, n - k);
            float t = (Age + k) * Dsp.InvRate;
            // Glide over 70 ms; vibrato fades in after a quarter of a second.
            float pitch = _to + (_from - _to) * MathF.Exp(-t / 0.035f);
            float depth = 0.16f * Math.Clamp((t - 0.25f) / 0.5f, 0f, 1f);
            float vib = depth * MathF.Sin(MathF.Tau * 5.2f * t);
            float f = Hz(pitch + vib);
            float d1 = f * Dsp.InvRate, d2 = f * 1.004f * Dsp.InvRate;
            for (int i = k; i < k + m; i++)
            {
                float env = lv[i] * Vel * (_soft ? 0.11f : 0.075f);
                float s = _soft
                    ? Synth.Wave(_table, (double)_p1) + 0.3f * Synth.Wave(_table, (double)_p2)
                    : Dsp.Saw(_p1, d1) + Dsp.Saw(_p2, d2);
                _p1 = Dsp.Wrap(_p1 + d1); _p2 = Dsp.Wrap(_p2 + d2);
                float y = _f.Low(s) * env;
                b.DryL[offset + i] += y * Gl; b.DryR[offset + i] += y * Gr;
                b.Delay[offset + i] += y * 0.3f;
                b.Reverb[offset + i] += y * 0.45f;
            }
        }
        return !Env.Done;
    }
}

/// <summary>An electric piano: a sine carrier with a decaying modulator at the same pitch, and a short bright tine.</summary>
internal sealed class KeysVoice : Voice
{
    private uint _pc, _pm, _pt, _sc, _sm, _st;
    private float _idx, _idxK, _tine, _tineK, _trem;

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        float f = Hz(e.Pitch);
        _sc = Synth.PhaseStep(f); _sm = Synth.PhaseStep(f); _st = Synth.PhaseStep(f * 14f);
        _pc = 0; _pm = 0; _pt = 0;
        _idx = (0.25f + 0.5f * Vel) * (0.5f + 0.5f * Energy); _idxK = MathF.Exp(-1f / (0.5f * Dsp.Rate));
        _tine = 0.12f * Vel; _tineK = MathF.Exp(-1f / (0.03f * Dsp.Rate));
        _trem = (e.Start % 1000) / 1000f;
        Env = new Envelope(0.003f, 2.2f, 0f, 0.5f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int i = 0; i < n; i++)
        {
            float env = lv[i] * Vel * 0.1f;
            _pc += _sc; _pm += _sm; _pt += _st;
            float mod = Synth.Sin(_pm) * _idx;
            float y = (Synth.Sin(_pc + Synth.PhaseOffset(mod)) + Synth.Sin(_pt) * _tine) * env;
            _idx *= _idxK; _tine *= _tineK;
            // A slow auto-pan, as an old stage piano does.
            float pan = 0.25f * MathF.Sin(MathF.Tau * (_trem + (Age + i) * (1.6f / Dsp.Rate)));
            b.DuckL[offset + i] += y * (Gl - pan); b.DuckR[offset + i] += y * (Gr + pan);
            b.Reverb[offset + i] += y * 0.5f;
            b.Delay[offset + i] += y * 0.12f;
        }
        return !Env.Done;
    }
}

/// <summary>A glassy bell: frequency modulation at 3.5 times the pitch, ringing into the reverb.</summary>
internal sealed class BellVoice : Voice
{
    private uint _pc, _pm, _sc, _sm;
    private float _idx, _idxK;

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        float f = Hz(e.Pitch);
        _sc = Synth.PhaseStep(f); _sm = Synth.PhaseStep(f * 3.5f); _pc = 0; _pm = 0;
        _idx = 0.35f; _idxK = MathF.Exp(-1f / (0.4f * Dsp.Rate));
        Env = new Envelope(0.002f, 1.6f, 0f, 1.2f);
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        var lv = Levels(b, n);
        for (int i = 0; i < n; i++)
        {
            float env = lv[i] * Vel * 0.07f;
            _pc += _sc; _pm += _sm;
            float y = Synth.Sin(_pc + Synth.PhaseOffset(Synth.Sin(_pm) * _idx)) * env;
            _idx *= _idxK;
            b.DryL[offset + i] += y * Gl; b.DryR[offset + i] += y * Gr;
            b.Reverb[offset + i] += y * 0.9f;
            b.Delay[offset + i] += y * 0.35f;
        }
        return !Env.Done;
    }
}

/// <summary>The drums and noises: kick, soft kick, snare, clap, hats, shaker, the rising swell and the crash.</summary>
internal sealed class DrumVoice : Voice
{
    private Instrument _part;
    private float _p, _len;
    private Synth.NoiseSource _noise;
    private Svf _f, _f2;

    public override void Begin(in NoteEvent e)
    {
        base.Begin(e);
        _part = e.Instrument; _p = 0;
        _noise = new Synth.NoiseSource((uint)e.Start * 7u + (uint)e.Instrument);
        _len = e.Length * Dsp.InvRate;
        switch (_part)
        {
            case Instrument.Snare: _f.Set(1900f, 0.9f); _f2.Set(5200f, 0.7f); break;
            case Instrument.Clap: _f.Set(1250f, 1.6f); break;
            case Instrument.Hat: case Instrument.OpenHat: _f.Set(7800f, 0.7f); break;
            case Instrument.Shaker: _f.Set(6200f, 1.8f); break;
            case Instrument.Crash: _f.Set(5200f, 0.6f); break;
        }
    }

    protected override bool Process(Buses b, int offset, int n)
    {
        float life = _part switch
        {
            Instrument.Kick => 0.5f, Instrument.SoftKick => 0.6f, Instrument.Snare => 0.35f, Instrument.Clap => 0.4f, Instrument.Hat => 0.08f,
            Instrument.OpenHat => 0.4f, Instrument.Shaker => 0.12f, Instrument.Crash => 3.2f, _ => _len + 0.3f,
        };
        if (_part == Instrument.Swell)
        {
            // Noise through a low-pass sweeping up over the swell, fading in to its end and out quickly after.
            for (int k = 0; k < n; k += 32)
            {
                int m = Math.Min(32, n - k);
                float t = (Age + k) * Dsp.InvRate, x = Math.Clamp(t / _len, 0f, 1f);
                _f.Set(300f * MathF.Pow(30f, x), 1.8f);
                float amp = t < _len ? x * x : MathF.Exp(-(t - _len) / 0.08f);
                for (int i = k; i < k + m; i++)
                {
                    float y = _f.Low(_noise.Next()) * amp * Vel * 0.09f;
                    b.DryL[offset + i] += y * Gl; b.DryR[offset + i] += y * Gr;
                    b.Reverb[offset + i] += y * 0.6f;
                }
            }
            return Age * Dsp.InvRate < life;
        }
        for (int i = 0; i < n; i++)
        {
            float t = (Age + i) * Dsp.InvRate;
            float y;
            switch (_part)
            {
                case Instrument.Kick:
                case Instrument.SoftKick:
                {
                    bool soft = _part == Instrument.SoftKick;
                    float f = soft ? 42f + 60f * MathF.Exp(-t / 0.03f) : 46f + 110f * MathF.Exp(-t / 0.022f);
                    _p = Dsp.Wrap(_p + f * Dsp.InvRate);
                    float body = Synth.Sin((double)_p) * Synth.AttackDecay(t, 0.0015f, soft ? 0.28f : 0.22f);
                    float click = soft ? 0f : _noise.Next() * MathF.Exp(-t / 0.0025f) * 0.25f;
                    y = (body + click) * Vel * (soft ? 0.28f : 0.36f);
                    b.DryL[offset + i] += y; b.DryR[offset + i] += y;
                    continue;
                }
                case Instrument.Snare:
                {
                    _p = Dsp.Wrap(_p + (185f + 40f * MathF.Exp(-t / 0.01f)) * Dsp.InvRate);
                    float nz = _noise.Next();
                    float tone = Synth.Sin((double)_p) * MathF.Exp(-t / 0.05f) * 0.5f;
                    float noise = (_f.Band(nz) * 0.9f + _f2.High(nz) * 0.35f) * MathF.Exp(-t / 0.11f);
                    y = (tone + noise) * Synth.Ramp(t, 0.001f) * Vel * 0.16f;
                    break;
                }
                case Instrument.Clap:
                {
                    // Three quick slaps, then the ring of the room.
                    float slaps = t < 0.03f ? MathF.Exp(-(t % 0.01f) / 0.0025f) : MathF.Exp(-(t - 0.03f) / 0.09f);
                    y = _f.Band(_noise.Next()) * slaps * Vel * 0.2f;
                    break;
                }
                case Instrument.Hat:
                    y = _f.High(_noise.Next()) * Synth.AttackDecay(t, 0.0008f, 0.022f) * Vel * 0.11f;
                    break;
                case Instrument.OpenHat:
                    y = _f.High(_noise.Next()) * Synth.AttackDecay(t, 0.002f, 0.14f) * Vel * 0.075f;
                    break;
                case Instrument.Shaker:
                    y = _f.Band(_noise.Next()) * Synth.AttackDecay(t, 0.012f, 0.035f) * Vel * 0.09f;
                    break;
                default: // crash
                    y = _f.High(_noise.Next()) * Synth.AttackDecay(t, 0.003f, 0.9f) * Vel * 0.035f;
                    break;
            }
            b.DryL[offset + i] += y * Gl; b.DryR[offset + i] += y * Gr;
            b.Reverb[offset + i] += y * (_part is Instrument.Hat or Instrument.Shaker ? 0.1f : 0.45f);
        }
        return Age * Dsp.InvRate < life;
    }
}
