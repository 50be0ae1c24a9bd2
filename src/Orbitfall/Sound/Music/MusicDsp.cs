using System.Runtime.CompilerServices;

namespace Orbitfall.Sound.Music;

/// <summary>Oscillators, filters and effects of the music, all sample-by-sample and allocation-free once made.</summary>
internal static class Dsp
{
    public const int Rate = Synth.Rate;
    public const float InvRate = 1f / Rate;

    /// <summary>The band-limiting correction of a saw or pulse edge (polyBLEP) at phase t in cycles, step dt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A band-limited saw in −1..1 at phase p (0..1) with step dt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float p, float dt) => 2f * p - 1f - Blep(p, dt);

    /// <summary>A band-limited pulse of width w (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float p, float dt, float w)
    {
        float q = p + w; if (q >= 1f) q -= 1f;
        return 0.5f * (Saw(p, dt) - Saw(q, dt));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float p) => p >= 1f ? p - 1f : p;

    /// <summary>Equal-power pan: −1 left, 0 centre, +1 right.</summary>
    public static (float left, float right) Pan(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}

/// <summary>A two-pole state-variable filter (trapezoidal), cutoff set per block of samples.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public void Set(float cutoffHz, float q)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 20f, Dsp.Rate * 0.45f) * Dsp.InvRate);
        _k = 1f / MathF.Max(0.5f, q);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1; _ic2 = 2f * v2 - _ic2;
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1; _ic2 = 2f * v2 - _ic2;
        return v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1; _ic2 = 2f * v2 - _ic2;
        return x - _k * v1 - v2;
    }
}

/// <summary>
/// A stereo feedback-delay-network reverb: eight delay lines mixed through a Householder matrix, each
/// damped by a one-pole low-pass, with two diffusing all-passes in front. Decay time in seconds.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] Lengths = [1559, 1877, 2143, 2423, 2749, 3061, 3371, 3727];
    private readonly float[][] _lines = new float[8][];
    private readonly int[] _pos = new int[8];
    private readonly float[] _gain = new float[8], _damp = new float[8], _out = new float[8];
    private readonly float[] _ap1 = new float[347], _ap2 = new float[563], _pre;
    private int _ap1Pos, _ap2Pos, _prePos;
    private readonly float _dampK;

    public Reverb(float decaySeconds, float dampHz = 5200f, float predelay = 0.02f, float size = 1f)
    {
        for (int i = 0; i < 8; i++)
        {
            int len = (int)(Lengths[i] * size);
            _lines[i] = new float[len];
            // Gain per pass so the line falls by 60 dB in the decay time.
            _gain[i] = MathF.Pow(10f, -3f * len / (decaySeconds * Dsp.Rate));
        }
        _pre = new float[Math.Max(1, (int)(predelay * Dsp.Rate))];
        _dampK = 1f - MathF.Exp(-MathF.Tau * dampHz / Dsp.Rate);
    }

    /// <summary>Adds the reverb of a mono input block to the stereo outputs.</summary>
    public void Process(float[] input, float[] left, float[] right, int count, float wet)
    {
        for (int n = 0; n < count; n++)
        {
            float x = _pre[_prePos]; _pre[_prePos] = input[n]; if (++_prePos == _pre.Length) _prePos = 0;
            // Two diffusing all-passes.
            float d = _ap1[_ap1Pos]; float y = -0.6f * x + d; _ap1[_ap1Pos] = x + 0.6f * y; if (++_ap1Pos == _ap1.Length) _ap1Pos = 0; x = y;
            d = _ap2[_ap2Pos]; y = -0.6f * x + d; _ap2[_ap2Pos] = x + 0.6f * y; if (++_ap2Pos == _ap2.Length) _ap2Pos = 0; x = y;

            float sum = 0;
            for (int i = 0; i < 8; i++)
            {
                float v = _lines[i][_pos[i]];
                _damp[i] += _dampK * (v - _damp[i]);
                _out[i] = _damp[i];
                sum += _damp[i];
            }
            sum *= 0.25f; // Householder: 2/N
            float l = 0, r = 0;
            for (int i = 0; i < 8; i++)
            {
                float o = _out[i];
                _lines[i][_pos[i]] = (o - sum) * _gain[i] + x;
                if (++_pos[i] == _lines[i].Length) _pos[i] = 0;
                // Two orthogonal sign patterns: left and right equally loud and uncorrelated.
                l += (i & 1) == 0 ? o : -o;
                r += (i & 2) == 0 ? o : -o;
            }
            left[n] += l * wet * 0.5f;
            right[n] += r * wet * 0.5f;
        }
    }
}

/// <summary>A stereo ping-pong echo with a darkened feedback.</summary>
internal sealed class PingPong
{
    private readonly float[] _l, _r;
    private int _pos;
    private float _fb, _lpL, _lpR;
    private readonly float _k;

    public PingPong(float seconds, float feedback, float toneHz = 3200f)
    {
        int n = Math.Max(1, (int)(seconds * Dsp.Rate));
        _l = new float[n]; _r = new float[n];
        _fb = feedback;
        _k = 1f - MathF.Exp(-MathF.Tau * toneHz / Dsp.Rate);
    }

    public void Process(float[] input, float[] left, float[] right, int count, float wet)
    {
        for (int i = 0; i < count; i++)
        {
            float dl = _l[_pos], dr = _r[_pos];
            _lpL += _k * (dl - _lpL); _lpR += _k * (dr - _lpR);
            // The input enters on the left; each repeat crosses to the other side.
            _l[_pos] = input[i] + _lpR * _fb;
            _r[_pos] = _lpL * _fb;
            if (++_pos == _l.Length) _pos = 0;
            left[i] += dl * wet;
            right[i] += dr * wet;
        }
    }
}
