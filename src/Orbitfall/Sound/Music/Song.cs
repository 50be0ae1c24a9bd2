namespace Orbitfall.Sound.Music;

/// <summary>What plays in a section, besides the pad that always does.</summary>
[Flags]
internal enum Layers
{
    None = 0,
    Bass = 1, Arp = 2, Lead = 4, Keys = 8, Bell = 16,
    /// <summary>Kick and backbeat (match) or the soft heartbeat kick (menu).</summary>
    Beat = 32,
    Hats = 64, Shaker = 128,
    /// <summary>A noise swell over the last two bars, into the next section.</summary>
    Riser = 256,
    /// <summary>A crash on the first beat.</summary>
    Crash = 512,
    /// <summary>A snare roll over the last two beats.</summary>
    Fill = 1024,
    NoPad = 2048,
}

/// <summary>
/// A stretch of a track: its length in bars, the chords (one a bar, repeated to fill the section), how
/// loud and open it is from its first bar to its last (0..1), what plays, and the melody (notes as
/// "E5:4" = E in octave 5 for four sixteenths, "r:2" a rest; repeated to fill the section).
/// </summary>
internal sealed record Section(int Bars, string[] Chords, float Energy, float EnergyEnd, Layers Layers, string? Melody = null);

/// <summary>How the bass moves in a bar of sixteenths.</summary>
internal enum BassStyle { Sub, Octaves, Pulse, Gallop }

/// <summary>A composed track: tempo, sound choices, sections.</summary>
internal sealed class Song
{
    public required string Name { get; init; }
    public required float Bpm { get; init; }
    public required Section[] Sections { get; init; }
    public BassStyle Bass { get; init; } = BassStyle.Sub;
    /// <summary>Indices into the chord's tones (low to high, then an octave up); −1 a rest.</summary>
    public int[] ArpPattern { get; init; } = [0, 1, 2, 3, 4, 3, 2, 1];
    /// <summary>Sixteenths per arpeggio step (1 or 2).</summary>
    public int ArpStep { get; init; } = 2;
    public float ArpDecay { get; init; } = 0.3f;
    public bool SoftLead { get; init; }
    public float PadAttack { get; init; } = 1.2f;
    public float PadRelease { get; init; } = 2.2f;
    public float ReverbSeconds { get; init; } = 3.5f;
    /// <summary>How far the kick pushes the pads and bass down (0..1).</summary>
    public float Duck { get; init; }
    /// <summary>Mix level before the limiter.</summary>
    public float Gain { get; init; } = 1f;
    /// <summary>Seconds of ringing out after the last bar, ending in silence.</summary>
    public float Tail { get; init; } = 4f;

    public float BarSeconds => 240f / Bpm;
    public int Bars => Sections.Sum(s => s.Bars);
}

/// <summary>Chord symbols: a root and a quality, "F#:m9", "Bb:maj7#11", with an optional bass "C:maj/E".</summary>
internal static class Chords
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        ["maj"] = [0, 4, 7], ["m"] = [0, 3, 7], ["maj7"] = [0, 4, 7, 11], ["m7"] = [0, 3, 7, 10],
        ["maj9"] = [0, 4, 7, 11, 14], ["m9"] = [0, 3, 7, 10, 14], ["add9"] = [0, 4, 7, 14], ["madd9"] = [0, 3, 7, 14],
        ["sus2"] = [0, 2, 7], ["sus4"] = [0, 5, 7], ["7"] = [0, 4, 7, 10], ["6"] = [0, 4, 7, 9], ["69"] = [0, 4, 7, 9, 14],
        ["7sus4"] = [0, 5, 7, 10], ["maj7#11"] = [0, 4, 7, 11, 18], ["m11"] = [0, 3, 7, 10, 14, 17],
    };

    private static readonly Dictionary<string, int> Names = new(StringComparer.Ordinal)
    {
        ["C"] = 0, ["C#"] = 1, ["Db"] = 1, ["D"] = 2, ["D#"] = 3, ["Eb"] = 3, ["E"] = 4, ["F"] = 5, ["F#"] = 6, ["Gb"] = 6,
        ["G"] = 7, ["G#"] = 8, ["Ab"] = 8, ["A"] = 9, ["A#"] = 10, ["Bb"] = 10, ["B"] = 11,
    };

    /// <summary>Pitch class of a note name ("F#" → 6).</summary>
    public static int PitchClass(string name) =>
        Names.TryGetValue(name, out int pc) ? pc : throw new FormatException($"not a note name: '{name}'");

    /// <summary>A MIDI note from a name with octave ("E5" → 76, "Bb3" → 58).</summary>
    public static int Note(string nameWithOctave)
    {
        int i = nameWithOctave.Length - 1;
        while (i > 0 && (char.IsDigit(nameWithOctave[i]) || nameWithOctave[i] == '-')) i--;
        int octave = int.Parse(nameWithOctave.AsSpan(i + 1), System.Globalization.CultureInfo.InvariantCulture);
        return PitchClass(nameWithOctave[..(i + 1)]) + 12 * (octave + 1);
    }

    /// <summary>Root pitch class, the chord's intervals and the bass pitch class.</summary>
    public static (int root, int[] intervals, int bass) Parse(string symbol)
    {
        int colon = symbol.IndexOf(':');
        if (colon < 0) throw new FormatException($"chord '{symbol}' has no quality");
        int root = PitchClass(symbol[..colon]);
        string quality = symbol[(colon + 1)..];
        int bass = root;
        int slash = quality.IndexOf('/');
        if (slash >= 0) { bass = PitchClass(quality[(slash + 1)..]); quality = quality[..slash]; }
        if (!Qualities.TryGetValue(quality, out var iv)) throw new FormatException($"chord '{symbol}': unknown quality");
        return (root, iv, bass);
    }
}
