using System.Runtime.CompilerServices;

namespace Orbitfall.Sound;

/// <summary>Small building blocks for making sounds in code: wavetables, envelopes, noise, filters, levels.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    /// <summary>−3 dBFS.</summary>
    public const float Peak = 0.7079458f;

    private const int TableBits = 12, TableSize = 1 << TableBits;
    private static readonly float[] SineTable = MakeTable(1f);

    /// <summary>A single-cycle wavetable of harmonics with the given amplitudes (index 0 = fundamental), normalised to peak 1.</summary>
    public static float[] MakeTable(params float[] harmonics)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double ph = i / (double)TableSize * Math.Tau;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(ph * (h + 1));
            t[i] = (float)v;
        }
        float max = 0;
        foreach (var v in t) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < t.Length; i++) t[i] /= max;
        return t;
    }

    /// <summary>Reads a wavetable at a phase in cycles (any real number), linearly interpolated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wave(float[] table, double phase)
    {
        double f = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)f;
        float frac = (float)(f - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    /// <summary>Phase increment per sample for a frequency, for 32-bit phase accumulators (2³² = one cycle).</summary>
    public static uint PhaseStep(double hz) => (uint)(long)Math.Round(hz / Rate * 4294967296.0);

    /// <summary>Converts a phase offset in cycles to 32-bit phase units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint PhaseOffset(float cycles) => (uint)(long)(cycles * 4294967296.0);

    /// <summary>Reads a wavetable at a 32-bit phase (fast: no floating-point wrap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wave(float[] table, uint phase)
    {
        int i = (int)(phase >> (32 - TableBits));
        float frac = (phase & ((1u << (32 - TableBits)) - 1)) * (1f / (1 << (32 - TableBits)));
        float a = table[i];
        return a + (table[i + 1] - a) * frac;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(uint phase) => Wave(SineTable, phase);

    /// <summary>Sine at a phase in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase) => Wave(SineTable, phase);

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A smooth attack then exponential decay: 0 at t = 0, peaking near <paramref name="attack"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float AttackDecay(float t, float attack, float decay) =>
        t <= 0 ? 0 : (1f - MathF.Exp(-t / attack)) * MathF.Exp(-t / decay);

    /// <summary>0 → 1 over <paramref name="seconds"/> with an S-curve.</summary>
    public static float Ramp(float t, float seconds)
    {
        if (t <= 0) return 0;
        if (t >= seconds) return 1;
        float x = t / seconds;
        return x * x * (3 - 2 * x);
    }

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak = Peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Short raised-cosine fades at both ends so the sound starts and stops without a click.</summary>
    public static void Fade(float[] s, float inSeconds = 0.003f, float outSeconds = 0.015f)
    {
        int a = Math.Min(s.Length, Samples(inSeconds)), b = Math.Min(s.Length, Samples(outSeconds));
        for (int i = 0; i < a; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / b);
        s[0] = 0; s[^1] = 0;
    }

    /// <summary>Removes any constant offset (keeps the ends at rest after filtering).</summary>
    public static void RemoveDc(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        float m = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= m;
    }

    /// <summary>Deterministic white noise in −1..1.</summary>
    public struct NoiseSource
    {
        private uint _state;
        public NoiseSource(uint seed) { _state = seed * 2654435761u | 1u; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A state-variable filter (Chamberlin): low, band and high outputs, cutoff may change every sample.</summary>
    public struct StateVariableFilter
    {
        private float _low, _band;
        public float Low, Band, High;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Process(float input, float cutoffHz, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoffHz, Rate / 6f) / Rate);
            float damp = 1f / MathF.Max(0.5f, q);
            _low += f * _band;
            float high = input - _low - damp * _band;
            _band += f * high;
            Low = _low; Band = _band; High = high;
        }
    }

    /// <summary>A one-pole low-pass.</summary>
    public struct OnePole
    {
        private float _y;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x, float cutoffHz)
        {
            float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / Rate);
            _y += a * (x - _y);
            return _y;
        }
    }
}
