using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Orbitfall.Engine;
using static Orbitfall.Sound.Synth;

namespace Orbitfall.Sound;

/// <summary>
/// Every sound of the game, made in code on first use and kept (safe to use from several threads).
/// All clips are 44.1 kHz mono with peaks at −3 dBFS. One-shot sounds start and end in silence; the
/// music is a seamless loop (its last sample runs straight into its first).
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> LazyShared = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one cache the game uses.</summary>
    public static GameSounds Shared => LazyShared.Value;

    /// <summary>A separate cache (the game uses <see cref="Shared"/>; tests and benchmarks make their own).</summary>
    internal GameSounds() { }

    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _cache = new(StringComparer.Ordinal);

    /// <summary>Number of platform-hit variants (slightly different pitches).</summary>
    public const int PickVariants = 3;

    /// <summary>Every clip name <see cref="Get"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["pick1", "pick2", "pick3", "lose", "gameover", "win", "click", "supernova", "saucer", "coin", "music"];

    /// <summary>
    /// The clip with that name (see <see cref="Names"/>; "pick" is "pick1").
    /// Throws <see cref="ArgumentException"/> for an unknown name.
    /// </summary>
    public AudioClip Get(string name)
    {
        if (name == "pick") name = "pick1";
        Func<float[]> make = name switch
        {
            "pick1" => () => MakePick(0),
            "pick2" => () => MakePick(1),
            "pick3" => () => MakePick(2),
            "lose" => MakeLose,
            "gameover" => MakeGameOver,
            "win" => MakeWin,
            "click" => MakeClick,
            "supernova" => MakeSupernova,
            "saucer" => MakeSaucer,
            "coin" => MakeCoin,
            "music" => MakeMusic,
            _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
        };
        return _cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, make(), Rate), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>A soft bouncy pop for a platform hit; <paramref name="variant"/> 0..2 picks the pitch (wraps around).</summary>
    public AudioClip Pick(int variant) => Get("pick" + (((variant % PickVariants) + PickVariants) % PickVariants + 1));
    public AudioClip Lose => Get("lose");
    public AudioClip GameOver => Get("gameover");
    public AudioClip Win => Get("win");
    public AudioClip Click => Get("click");
    public AudioClip Supernova => Get("supernova");
    public AudioClip Saucer => Get("saucer");
    public AudioClip Coin => Get("coin");
    /// <summary>The calm ambient loop (24 s): play it looped.</summary>
    public AudioClip Music => Get("music");

    /// <summary>Makes every clip now instead of on first use.</summary>
    public void WarmUp()
    {
        foreach (var n in Names) Get(n);
    }

    /// <summary>
    /// Makes every effect the game plays (not the old ambient loop, which nothing plays) on worker threads, and gives
    /// the task that ends when all are made. Made on first use, the game-over chord alone would hold up the frame it
    /// is first heard in by some 10 ms, and the first bounce, a win or a supernova by about 5. An effect played
    /// meanwhile waits for the worker making it, or is made by the caller.
    /// </summary>
    public Task WarmUpEffectsInBackground() => Task.Run(() =>
        Parallel.ForEach(Partitioner.Create(Effects, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = 2 }, name => Get(name)));

    private static readonly string[] Effects = Names.Where(n => n != "music").ToArray();

    /// <summary>Whether the clip has been made.</summary>
    internal bool IsMade(string name) => _cache.TryGetValue(name, out var clip) && clip.IsValueCreated;

    private static float[] Finish(float[] s)
    {
        RemoveDc(s);
        Fade(s);
        Normalize(s);
        return s;
    }

    // ---------------------------------------------------------------- effects

    private static readonly float[] PickRatios = [1f, 9f / 8f, 5f / 4f];

    private static float[] MakePick(int variant)
    {
        var s = new float[Samples(0.26f)];
        float f0 = 520f * PickRatios[variant];
        var noise = new NoiseSource(11 + (uint)variant);
        var lp = new OnePole();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A fast drop in pitch (the pop), then a small lift (the bounce).
            float f = f0 * (1f + 0.85f * MathF.Exp(-t / 0.011f)) * (1f + 0.06f * (1f - MathF.Exp(-t / 0.05f)));
            ph += f / Rate;
            float body = Sin(ph) + 0.28f * Sin(ph * 2) * MathF.Exp(-t / 0.03f) + 0.08f * Sin(ph * 3) * MathF.Exp(-t / 0.015f);
            float env = AttackDecay(t, 0.0018f, 0.075f);
            float tick = lp.Process(noise.Next(), 3500f) * MathF.Exp(-t / 0.003f) * 0.6f;
            s[i] = body * env + tick;
        }
        return Finish(s);
    }

    private static float[] MakeLose()
    {
        var s = new float[Samples(0.55f)];
        double a = 0, b = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 700f * MathF.Pow(2f, -t / 0.55f * 1.7f) * (1f + 0.018f * MathF.Sin(MathF.Tau * 9f * t));
            a += f / Rate;
            b += f * 0.996f / Rate;
            float tone = Sin(a) + 0.22f * Sin(a * 3) + 0.5f * Sin(b) + 0.1f * Sin(b * 2);
            float env = Ramp(t, 0.006f) * MathF.Exp(-t / 0.2f) * (1f - Ramp(t - 0.4f, 0.15f));
            s[i] = tone * env;
        }
        return Finish(s);
    }

    /// <summary>A soft bell-like note: two-operator FM with a decaying brightness.</summary>
    private static void Bell(float[] s, float start, float freq, float decay, float gain, float brightness = 1.4f, float ratio = 1f)
    {
        int i0 = (int)(start * Rate);
        int n = Math.Min(s.Length - i0, (int)(decay * 7f * Rate));
        uint pc = 0, pm = 0, sc = PhaseStep(freq), sm = PhaseStep(freq * ratio);
        // Exponentials by repeated multiplication: attack, decay and the fading brightness.
        float att = 1f, dec = gain, idx = brightness / MathF.Tau;
        float attK = MathF.Exp(-1f / (0.004f * Rate)), decK = MathF.Exp(-1f / (decay * Rate)), idxK = MathF.Exp(-1f / (decay * 0.35f * Rate));
        for (int i = 0; i < n; i++)
        {
            pm += sm; pc += sc;
            s[i0 + i] += Sin(pc + PhaseOffset(idx * Sin(pm))) * (1f - att) * dec;
            att *= attK; dec *= decK; idx *= idxK;
        }
    }

    private static float[] MakeGameOver()
    {
        var s = new float[Samples(2.1f)];
        // A descending A minor arpeggio over a soft low chord.
        float[] notes = [69, 64, 60, 57];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Bell(s, 0.17f * k, MidiToHz(notes[k]), last ? 0.55f : 0.32f, last ? 0.9f : 0.7f, 1.1f);
            Bell(s, 0.17f * k, MidiToHz(notes[k] - 12), last ? 0.6f : 0.3f, 0.25f, 0.6f);
        }
        double p1 = 0, p2 = 0, p3 = 0;
        float f1 = MidiToHz(45), f2 = MidiToHz(52), f3 = MidiToHz(60);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            p1 += f1 / Rate; p2 += f2 / Rate; p3 += f3 / Rate;
            float env = Ramp(t - 0.45f, 0.35f) * MathF.Exp(-MathF.Max(0, t - 0.8f) / 0.45f);
            s[i] += (Sin(p1) + 0.6f * Sin(p2) + 0.4f * Sin(p3)) * env * 0.18f;
        }
        return Finish(s);
    }

    private static float[] MakeWin()
    {
        var s = new float[Samples(1.7f)];
        // A bright rising C major arpeggio, a held chord and a few sparkles.
        float[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Bell(s, 0.085f * k, MidiToHz(notes[k]), last ? 0.45f : 0.22f, last ? 0.9f : 0.7f, 2f, 2f);
        }
        foreach (var n in new float[] { 60, 64, 67, 72 })
            Bell(s, 0.34f, MidiToHz(n), 0.5f, 0.16f, 0.5f);
        var rng = new NoiseSource(77);
        for (int k = 0; k < 9; k++)
        {
            float at = 0.36f + k * 0.075f + rng.Next() * 0.02f;
            Bell(s, at, 2400f + 1800f * (0.5f + 0.5f * rng.Next()), 0.05f, 0.12f * (1f - k / 10f), 0.8f, 3f);
        }
        return Finish(s);
    }

    private static float[] MakeClick()
    {
        var s = new float[Samples(0.06f)];
        var noise = new NoiseSource(5);
        var bp = new StateVariableFilter();
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += 1750f / Rate;
            bp.Process(noise.Next(), 4200f, 2f);
            s[i] = (Sin(ph) + 0.3f * Sin(ph * 1.5)) * AttackDecay(t, 0.0008f, 0.009f) + bp.Band * MathF.Exp(-t / 0.0025f) * 0.5f;
        }
        return Finish(s);
    }

    private static float[] MakeCoin()
    {
        var s = new float[Samples(0.2f)];
        double a = 0, b = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            a += 987.77f / Rate; b += 1318.5f / Rate;
            float first = (Sin(a) + 0.25f * Sin(a * 3)) * AttackDecay(t, 0.001f, 0.03f) * (1f - Ramp(t - 0.045f, 0.01f));
            float tb = t - 0.045f;
            float second = tb > 0 ? (Sin(b) + 0.2f * Sin(b * 3) + 0.1f * Sin(b * 2)) * AttackDecay(tb, 0.001f, 0.055f) : 0f;
            s[i] = first * 0.8f + second;
        }
        return Finish(s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeSupernova()
    {
        var s = new float[Samples(2.3f)];
        var noise = new NoiseSource(99);
        var sweep = new StateVariableFilter();
        var boomLp = new OnePole();
        var air = new StateVariableFilter();
        double boom = 0;
        const float burst = 0.5f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            // Whoosh: noise through a band-pass sweeping up to the burst, then falling away.
            float fc = t < burst ? 180f * MathF.Pow(28f, t / burst) : 5000f * MathF.Pow(0.12f, (t - burst) / 1.6f);
            sweep.Process(n, fc, 3f);
            float whoosh = sweep.Band * (t < burst ? Ramp(t, burst) : MathF.Exp(-(t - burst) / 0.6f));
            // The burst: a falling low thump and a rush of noise.
            float tb = t - burst;
            float thump = 0;
            if (tb > 0)
            {
                boom += (75f * MathF.Exp(-tb / 0.5f) + 36f) / Rate;
                thump = Sin(boom) * AttackDecay(tb, 0.004f, 0.45f) * 1.3f + boomLp.Process(n, 600f) * MathF.Exp(-tb / 0.12f) * 1.5f;
            }
            // Shimmer in the tail.
            air.Process(n, 7000f, 1.2f);
            float shimmer = tb > 0 ? air.High * 0.12f * Ramp(tb, 0.1f) * MathF.Exp(-tb / 0.7f) * (0.7f + 0.3f * MathF.Sin(MathF.Tau * 11f * t)) : 0f;
            s[i] = whoosh * 0.9f + thump + shimmer;
        }
        return Finish(s);
    }

    private static float[] MakeSaucer()
    {
        var s = new float[Samples(2.2f)];
        var tone = MakeTable(1f, 0.16f, 0.05f);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Theremin: slow swoops plus a quick vibrato.
            float swoop = 0.42f * MathF.Sin(MathF.Tau * 0.55f * t) + 0.22f * MathF.Sin(MathF.Tau * 1.35f * t + 1f);
            float f = 560f * MathF.Pow(2f, swoop) * (1f + 0.028f * MathF.Sin(MathF.Tau * 6.4f * t));
            ph += f / Rate;
            float env = Ramp(t, 0.18f) * (1f - Ramp(t - 1.75f, 0.45f));
            s[i] = Wave(tone, ph) * env * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 3.1f * t));
        }
        // A short echo, as if in a large space.
        int d = Samples(0.17f);
        for (int i = s.Length - 1; i >= d; i--) s[i] += s[i - d] * 0.28f;
        return Finish(s);
    }

    // ---------------------------------------------------------------- music

    private const float Bpm = 80f;
    private const float Eighth = 60f / Bpm / 2f;
    /// <summary>Seconds of the loop: four chords of two bars at 80 beats a minute.</summary>
    public const float MusicSeconds = 24f;

    private sealed record Chord(float Bass, float[] Pad, float[] Arp);

    private static readonly Chord[] Progression =
    [
        new(50, [57, 61, 64, 66], [62, 66, 69, 73, 76]), // D maj9
        new(47, [54, 57, 61, 62], [59, 62, 66, 69, 73]), // B min9
        new(43, [54, 57, 59, 62], [59, 62, 66, 67, 71]), // G maj9
        new(45, [52, 57, 59, 62], [57, 62, 64, 69, 71]), // A sus
    ];

    private static readonly int[] ArpPattern = [0, 1, 2, 3, 4, 3, 2, 1, 0, 2, 1, 3, 2, 4, 3, -1];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeMusic()
    {
        int n = Samples(MusicSeconds);
        const float tail = 4f;
        var raw = new float[n + Samples(tail)];
        float chordLen = MusicSeconds / Progression.Length;
        var padTable = MakeTable(1f, 0.32f, 0.12f, 0.05f, 0.02f);
        var bassTable = MakeTable(1f, 0.2f, 0.05f);

        for (int c = 0; c < Progression.Length; c++)
        {
            var chord = Progression[c];
            float start = c * chordLen;
            int i0 = (int)(start * Rate);
            int len = Samples(chordLen + 2.5f);
            // Envelopes shared by the chord's voices: a slow swell in and a long release.
            var padEnv = new float[len];
            var bassEnv = new float[len];
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                padEnv[i] = Ramp(t, 1.8f) * (1f - Ramp(t - chordLen + 0.2f, 2.3f)) * 0.085f;
                bassEnv[i] = Ramp(t, 0.9f) * (1f - Ramp(t - chordLen + 0.3f, 1.6f)) * 0.2f;
            }
            int count = Math.Min(len, raw.Length - i0);
            // Pads: each note two slightly detuned voices with their own slow tremolo.
            for (int v = 0; v < chord.Pad.Length; v++)
            {
                float f = MidiToHz(chord.Pad[v]);
                for (int det = -1; det <= 1; det += 2)
                {
                    uint ph = PhaseOffset((v * 0.13f + det * 0.31f + 1f) % 1f), lfo = PhaseOffset((v * 0.27f + det * 0.16f + 1f) % 1f);
                    uint step = PhaseStep(f * (1f + det * 0.0025f)), lfoStep = PhaseStep(0.17f + 0.04f * v + 0.02f * det);
                    for (int i = 0; i < count; i++)
                    {
                        ph += step; lfo += lfoStep;
                        raw[i0 + i] += Wave(padTable, ph) * padEnv[i] * (0.8f + 0.2f * Sin(lfo));
                    }
                }
            }
            // Bass: a soft root note under each chord.
            {
                uint ph = 0, step = PhaseStep(MidiToHz(chord.Bass));
                for (int i = 0; i < count; i++)
                {
                    ph += step;
                    raw[i0 + i] += Wave(bassTable, ph) * bassEnv[i];
                }
            }
            // A slow arpeggio of bell notes in eighths.
            for (int k = 0; k < ArpPattern.Length; k++)
            {
                if (ArpPattern[k] < 0) continue;
                float at = start + k * Eighth;
                float accent = k % 4 == 0 ? 1f : 0.72f;
                BellInto(raw, at, MidiToHz(chord.Arp[ArpPattern[k]]), 0.55f, 0.13f * accent);
            }
        }

        // Fold everything that rang past the end back onto the start, so the loop is seamless.
        var s = new float[n];
        for (int start = 0; start < raw.Length; start += n)
        {
            int count = Math.Min(n, raw.Length - start);
            for (int i = 0; i < count; i++) s[i] += raw[start + i];
        }

        // A soft echo of the arpeggio and pads, wrapped around the loop as well.
        var dry = (float[])s.Clone();
        int d = Samples(Eighth * 3f);
        float[] taps = [0.3f, 0.14f, 0.06f];
        for (int k = 0; k < taps.Length; k++)
        {
            int off = d * (k + 1) % n;
            float g = taps[k];
            for (int i = 0; i < n - off; i++) s[i + off] += dry[i] * g;
            for (int i = n - off; i < n; i++) s[i + off - n] += dry[i] * g;
        }
        RemoveDc(s);
        Normalize(s);
        return s;
    }

    private static void BellInto(float[] s, float start, float freq, float decay, float gain)
    {
        int i0 = (int)(start * Rate);
        int len = Math.Min(s.Length - i0, (int)(decay * 5f * Rate));
        uint pc = 0, pm = 0, sc = PhaseStep(freq), sm = PhaseStep(freq * 3.0);
        // Exponentials by repeated multiplication: attack, decay and the fading brightness.
        float att = 1f, dec = gain, idx = 0.9f / MathF.Tau;
        float attK = MathF.Exp(-1f / (0.006f * Rate)), decK = MathF.Exp(-1f / (decay * Rate)), idxK = MathF.Exp(-1f / (0.12f * Rate));
        for (int i = 0; i < len; i++)
        {
            pc += sc; pm += sm;
            float v = Sin(pc + PhaseOffset(idx * Sin(pm))) + 0.15f * Sin(pc * 2);
            s[i0 + i] += v * (1f - att) * dec;
            att *= attK; dec *= decK; idx *= idxK;
        }
    }
}
