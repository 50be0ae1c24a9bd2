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
    private readonly float[] _gain = new float[8], _damp = new float[8];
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
        // The eight lines written out one by one: this runs for every frame of every track.
        float[] b0 = _lines[0], b1 = _lines[1], b2 = _lines[2], b3 = _lines[3], b4 = _lines[4], b5 = _lines[5], b6 = _lines[6], b7 = _lines[7];
        int q0 = _pos[0], q1 = _pos[1], q2 = _pos[2], q3 = _pos[3], q4 = _pos[4], q5 = _pos[5], q6 = _pos[6], q7 = _pos[7];
        float d0 = _damp[0], d1 = _damp[1], d2 = _damp[2], d3 = _damp[3], d4 = _damp[4], d5 = _damp[5], d6 = _damp[6], d7 = _damp[7];
        float g0 = _gain[0], g1 = _gain[1], g2 = _gain[2], g3 = _gain[3], g4 = _gain[4], g5 = _gain[5], g6 = _gain[6], g7 = _gain[7];
        float k = _dampK, w = wet * 0.5f;
        for (int n = 0; n < count; n++)
        {
            float x = _pre[_prePos]; _pre[_prePos] = input[n]; if (++_prePos == _pre.Length) _prePos = 0;
            // Two diffusing all-passes.
            float d = _ap1[_ap1Pos]; float y = -0.6f * x + d; _ap1[_ap1Pos] = x + 0.6f * y; if (++_ap1Pos == _ap1.Length) _ap1Pos = 0; x = y;
            d = _ap2[_ap2Pos]; y = -0.6f * x + d; _ap2[_ap2Pos] = x + 0.6f * y; if (++_ap2Pos == _ap2.Length) _ap2Pos = 0; x = y;

            // Each line's output, damped.
            d0 += k * (b0[q0] - d0); d1 += k * (b1[q1] - d1); d2 += k * (b2[q2] - d2); d3 += k * (b3[q3] - d3);
            d4 += k * (b4[q4] - d4); d5 += k * (b5[q5] - d5); d6 += k * (b6[q6] - d6); d7 += k * (b7[q7] - d7);
            // Householder feedback: each line gets its own output minus a quarter of the sum.
            float sum = (d0 + d1 + d2 + d3 + d4 + d5 + d6 + d7) * 0.25f;
            b0[q0] = (d0 - sum) * g0 + x; b1[q1] = (d1 - sum) * g1 + x; b2[q2] = (d2 - sum) * g2 + x; b3[q3] = (d3 - sum) * g3 + x;
            b4[q4] = (d4 - sum) * g4 + x; b5[q5] = (d5 - sum) * g5 + x; b6[q6] = (d6 - sum) * g6 + x; b7[q7] = (d7 - sum) * g7 + x;
            if (++q0 == b0.Length) q0 = 0; if (++q1 == b1.Length) q1 = 0; if (++q2 == b2.Length) q2 = 0; if (++q3 == b3.Length) q3 = 0;
            if (++q4 == b4.Length) q4 = 0; if (++q5 == b5.Length) q5 = 0; if (++q6 == b6.Length) q6 = 0; if (++q7 == b7.Length) q7 = 0;
            // Two orthogonal sign patterns: left and right equally loud and uncorrelated.
            left[n] += (d0 - d1 + d2 - d3 + d4 - d5 + d6 - d7) * w;
            right[n] += (d0 + d1 - d2 - d3 + d4 + d5 - d6 - d7) * w;
        }
        _pos[0] = q0; _pos[1] = q1; _pos[2] = q2; _pos[3] = q3; _pos[4] = q4; _pos[5] = q5; _pos[6] = q6; _pos[7] = q7;
        _damp[0] = d0; _damp[1] = d1; _damp[2] = d2; _damp[3] = d3; _damp[4] = d4; _damp[5] = d5; _damp[6] = d6; _damp[7] = d7;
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
