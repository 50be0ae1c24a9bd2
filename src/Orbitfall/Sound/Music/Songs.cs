/*
 * Describes the game's songs purely as data: each maker method builds a fresh Song from the chord
 * arrays and melody strings that follow it, and the two delegate arrays at the end are what
 * GameMusic turns into tracks. A maker can run more than once, since MusicTrack.Of calls it for
 * the name and frame count and the background worker calls it again to render, so it must give the
 * same song each time. The chord arrays are shared by those calls and threads, so their elements
 * must not be written. Chords and notes are plain text, checked only when parsed at run time.
 */
namespace Orbitfall.Sound.Music;

/// <summary>
/// The game's music: three calm tracks for the menu and three driving ones for matches. Each runs
/// from a quiet intro through its sections to an outro that rings out into silence.
/// </summary>
internal static class Songs
{
    // ---------------------------------------------------------------- menu

    /// <summary>D major, 74 bpm: warm pads, a slow bell arpeggio, a soft flute-like melody.</summary>
    public static Song StillOrbit() => new()
    {
        Name = "Still Orbit",
        Bpm = 74,
        SoftLead = true,
        ArpPattern = [0, 2, 1, 3, 2, 4, 3, 5],
        ArpStep = 2,
        ArpDecay = 0.5f,
        PadAttack = 1.8f,
        PadRelease = 3f,
        ReverbSeconds = 4.5f,
        Gain = 1.1f,
        Sections =
        [
            new(4, A, 0.15f, 0.45f, Layers.Bell | Layers.Riser),
            new(8, A, 0.5f, 0.6f, Layers.Bass | Layers.Arp | Layers.Keys),
            new(8, A, 0.6f, 0.7f, Layers.Bass | Layers.Arp | Layers.Lead | Layers.Bell, StillOrbitTheme),
            new(8, C, 0.7f, 0.75f, Layers.Bass | Layers.Keys | Layers.Lead | Layers.Shaker | Layers.Riser, StillOrbitBridge),
            new(8, A, 0.75f, 0.6f, Layers.Bass | Layers.Arp | Layers.Lead | Layers.Keys | Layers.Bell, StillOrbitTheme),
            new(4, A, 0.45f, 0.1f, Layers.Arp | Layers.Bell),
        ],
    };
    /// <summary>
    /// One chord lasts a bar, so these four pass once in a 4-bar section and twice in an 8-bar one.
    /// Their tone counts differ, which moves the arpeggio: index 4 is the ninth, E, over the five
    /// tones of D:maj9, but the root an octave up over the four of A:7sus4.
    /// </summary>
    private static readonly string[] A = ["D:maj9", "B:m9", "G:maj9", "A:7sus4"];
    /// <summary>
    /// Used by a single section, which has no Arp layer, so the three tones of A:sus4 (A, D, E)
    /// never meet the arpeggio pattern and its index 5.
    /// </summary>
    private static readonly string[] C = ["E:m9", "G:maj7", "B:m9", "A:sus4"];
    /// <summary>
    /// Each bar between the "|" marks adds up to 16 sixteenths (4+2+6+4 in the first), which keeps
    /// the notes over their chords. Eight bars make 128, one pass of an 8-bar section and two
    /// rounds of the chords, so bars 1 and 5 both sound over D:maj9.
    /// </summary>
    private const string StillOrbitTheme =
        "A4:4 C#5:2 E5:6 D5:4 | C#5:6 B4:2 F#4:8 | G4:2 A4:2 B4:4 D5:4 F#5:4 | E5:12 r:4 | " +
        "A4:4 C#5:2 E5:6 F#5:4 | E5:4 D5:4 C#5:4 B4:4 | D5:6 B4:2 A4:4 G4:4 | A4:12 r:4";
    /// <summary>
    /// Fitted to the other progression: the opening B4, D5 and F#5 are the fifth, seventh and ninth
    /// of E:m9, so a change of chords there affects this line too.
    /// </summary>
    private const string StillOrbitBridge =
        "B4:4 D5:4 F#5:8 | E5:4 D5:4 B4:8 | C#5:4 D5:2 E5:2 F#5:4 A5:4 | G5:8 E5:8 | " +
        "B5:6 A5:2 F#5:8 | E5:4 D5:4 B4:4 D5:4 | C#5:8 A4:4 B4:4 | A4:12 r:4";

    /// <summary>F major with a lydian shimmer, 80 bpm: electric piano, bells, a shaker pulse.</summary>
    public static Song NebulaDrift() => new()
    {
        Name = "Nebula Drift",
        Bpm = 80,
        SoftLead = true,
        ArpPattern = [0, 3, 1, 4, 2, 5, 3, 6],
        ArpStep = 2,
        ArpDecay = 0.45f,
        PadAttack = 1.5f,
        PadRelease = 2.6f,
        ReverbSeconds = 5f,
        Gain = 1.1f,
        Sections =
        [
            new(4, NA, 0.15f, 0.4f, Layers.Keys | Layers.Riser),
            new(8, NA, 0.45f, 0.55f, Layers.Bass | Layers.Keys | Layers.Bell),
            new(8, NA, 0.55f, 0.65f, Layers.Bass | Layers.Keys | Layers.Lead | Layers.Shaker, NebulaTheme),
            new(8, NB, 0.65f, 0.75f, Layers.Bass | Layers.Arp | Layers.Lead | Layers.Shaker | Layers.Beat | Layers.Riser, NebulaBridge),
            new(8, NA, 0.7f, 0.6f, Layers.Bass | Layers.Keys | Layers.Arp | Layers.Lead | Layers.Bell, NebulaTheme),
            new(4, NA, 0.45f, 0.1f, Layers.Keys | Layers.Bell),
        ],
    };
    /// <summary>
    /// The colon ends the root, so the "#" in Bb:maj7#11 belongs to the quality: root 10 with
    /// intervals 0, 4, 7, 11, 18. The 18 lands on pitch class (10 + 18) % 12 = 4, the E that gives
    /// the lydian colour.
    /// </summary>
    private static readonly string[] NA = ["F:maj9", "A:m7", "D:m9", "Bb:maj7#11"];
    /// <summary>
    /// The "/A" changes only the bass: Chords.Parse gives root 5 and bass 9 for F:maj/A, so the
    /// bass pitch classes run 7, 10, 9, 0.
    /// </summary>
    private static readonly string[] NB = ["G:m9", "Bb:maj7", "F:maj/A", "C:7sus4"];
    /// <summary>
    /// The long E5 in bar 4 is the raised eleventh of Bb:maj7#11. Bar 8 has no closing rest, so its
    /// notes fill the section to the end.
    /// </summary>
    private const string NebulaTheme =
        "E5:6 C5:2 G4:8 | A4:4 C5:4 E5:4 G5:4 | F5:8 E5:4 D5:4 | E5:12 r:4 | " +
        "E5:6 C5:2 A4:8 | G4:4 A4:4 C5:8 | D5:4 E5:4 F5:4 A5:4 | G5:8 F5:4 E5:4";
    /// <summary>
    /// The held G5 and F5 of bars 4 and 8 are both tones of C:7sus4 (C, F, G, Bb).
    /// </summary>
    private const string NebulaBridge =
        "D5:4 F5:4 A5:8 | G5:4 F5:4 D5:8 | C5:6 D5:2 E5:4 F5:4 | G5:12 r:4 | " +
        "D5:4 F5:4 A5:4 C6:4 | Bb5:8 A5:4 F5:4 | A5:6 G5:2 F5:4 E5:4 | F5:12 r:4";

    /// <summary>A minor, 88 bpm: the classic night-drive progression, a heartbeat kick, a gliding saw lead.</summary>
    public static Song LowOrbit() => new()
    {
        Name = "Low Orbit",
        Bpm = 88,
        Bass = BassStyle.Sub,
        ArpPattern = [0, 1, 2, 3, 4, 5, 4, 3, 2, 1, 2, 3, 4, 5, 6, 7],
        ArpStep = 1,
        ArpDecay = 0.18f,
        PadAttack = 1.1f,
        PadRelease = 2.2f,
        ReverbSeconds = 4f,
        Gain = 1.1f,
        Sections =
        [
            new(4, LA, 0.15f, 0.4f, Layers.Arp | Layers.Riser),
            new(8, LA, 0.45f, 0.55f, Layers.Bass | Layers.Arp | Layers.Beat),
            new(8, LA, 0.55f, 0.65f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Lead, LowOrbitTheme),
            new(8, LB, 0.65f, 0.75f, Layers.Bass | Layers.Keys | Layers.Beat | Layers.Shaker | Layers.Lead | Layers.Riser, LowOrbitBridge),
            new(8, LA, 0.75f, 0.6f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Lead | Layers.Bell, LowOrbitTheme),
            new(4, LA, 0.45f, 0.1f, Layers.Arp | Layers.Bell),
        ],
    };
    /// <summary>
    /// The pattern's 16 single-sixteenth steps take exactly one bar, so it restarts with each
    /// chord. Every chord here has at least four tones, which keeps the top index, 7, within the
    /// first octave repeat; a triad would push it beyond.
    /// </summary>
    private static readonly string[] LA = ["A:m9", "F:maj7", "C:add9", "G:6"];
    /// <summary>
    /// E:7sus4 gives E, A, B, D with no third, so it is neither major nor minor before the
    /// progression returns to A minor.
    /// </summary>
    private static readonly string[] LB = ["D:m9", "F:maj7", "A:m7", "E:7sus4"];
    private const string LowOrbitTheme =
        "E5:6 D5:2 C5:4 B4:4 | A4:8 C5:4 E5:4 | D5:6 E5:2 G5:4 E5:4 | D5:12 r:4 | " +
        "E5:6 D5:2 C5:4 E5:4 | A5:8 G5:4 E5:4 | G5:4 E5:4 D5:4 C5:4 | B4:8 D5:4 r:4";
    /// <summary>
    /// Bar 4 (B4, D5, E5) and bar 8 (B5, A5) use only tones of E:7sus4, so both halves close inside
    /// the chord.
    /// </summary>
    private const string LowOrbitBridge =
        "F5:4 E5:4 D5:4 A4:4 | C5:6 E5:2 A5:8 | G5:4 E5:4 C5:4 E5:4 | B4:8 D5:4 E5:4 | " +
        "F5:6 G5:2 A5:8 | C6:4 A5:4 G5:8 | E5:4 G5:4 A5:4 B5:4 | B5:8 A5:4 r:4";

    // ---------------------------------------------------------------- match

    /// <summary>E minor, 116 bpm: octave bass, four-on-the-floor, sixteenth arpeggio, a soaring saw lead.</summary>
    public static Song EscapeVelocity() => new()
    {
        Name = "Escape Velocity",
        Bpm = 116,
        Bass = BassStyle.Octaves,
        ArpPattern = [0, 1, 2, 3, 4, 3, 2, 1],
        ArpStep = 1,
        ArpDecay = 0.12f,
        PadAttack = 0.4f,
        PadRelease = 1.2f,
        ReverbSeconds = 2.4f,
        Duck = 0.55f,
        Gain = 1.25f,
        Sections =
        [
            new(8, EA, 0.2f, 0.5f, Layers.Arp | Layers.Hats | Layers.Riser),
            new(16, EA, 0.65f, 0.75f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash | Layers.Fill, EscapeTheme),
            new(16, EB, 0.75f, 0.85f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash | Layers.Riser, EscapeBridge),
            new(8, EA, 0.45f, 0.55f, Layers.Arp | Layers.Keys | Layers.Riser | Layers.Fill),
            new(16, EA, 0.8f, 0.8f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash, EscapeTheme),
            new(8, EA, 0.55f, 0.15f, Layers.Arp | Layers.Bass | Layers.Hats | Layers.Crash),
        ],
    };
    /// <summary>
    /// A 16-bar section goes round these four times. Arpeggio index 3 is the root an octave up over
    /// the triad E:m, but the seventh, B, over C:maj7.
    /// </summary>
    private static readonly string[] EA = ["E:m", "C:maj7", "G:add9", "D:6"];
    private static readonly string[] EB = ["A:m7", "C:maj7", "E:m", "B:7sus4"];
    /// <summary>
    /// Eight bars long, so a 16-bar section plays it twice. The "r:1" counts towards the bar: it
    /// puts the second E5 on the fourth sixteenth (2+1 before it), and without it the bar would be
    /// one short.
    /// </summary>
    private const string EscapeTheme =
        "E5:2 r:1 E5:1 G5:2 B5:2 A5:4 G5:4 | E5:6 D5:2 E5:8 | D5:2 r:1 D5:1 G5:2 B5:2 A5:4 G5:4 | F#5:12 r:4 | " +
        "E5:2 r:1 E5:1 G5:2 B5:2 D6:4 B5:4 | C6:6 B5:2 G5:8 | A5:4 G5:4 F#5:4 D5:4 | E5:12 r:4";
    /// <summary>
    /// Bar 8 settles on F#5 and A5, both tones of B:7sus4 (B, E, F#, A).
    /// </summary>
    private const string EscapeBridge =
        "C6:8 B5:4 A5:4 | G5:8 E5:8 | B5:6 A5:2 G5:4 F#5:4 | F#5:12 r:4 | " +
        "A5:4 C6:4 E6:8 | D6:4 C6:4 B5:4 G5:4 | B5:8 G5:4 E5:4 | F#5:8 A5:4 r:4";

    /// <summary>C minor, 110 bpm: a pulsing sixteenth bass, claps, a darker lead in the middle register.</summary>
    public static Song GravityAssist() => new()
    {
        Name = "Gravity Assist",
        Bpm = 110,
        Bass = BassStyle.Pulse,
        ArpPattern = [0, 2, 4, 2, 1, 3, 5, 3],
        ArpStep = 2,
        ArpDecay = 0.2f,
        PadAttack = 0.6f,
        PadRelease = 1.5f,
        ReverbSeconds = 2.8f,
        Duck = 0.5f,
        Gain = 1.25f,
        Sections =
        [
            new(8, GA, 0.2f, 0.5f, Layers.Arp | Layers.Shaker | Layers.Riser),
            new(16, GA, 0.6f, 0.7f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash | Layers.Fill, GravityTheme),
            new(16, GB, 0.7f, 0.8f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Shaker | Layers.Lead | Layers.Crash | Layers.Riser, GravityBridge),
            new(8, GA, 0.4f, 0.55f, Layers.Keys | Layers.Arp | Layers.Shaker | Layers.Riser | Layers.Fill),
            new(16, GA, 0.75f, 0.8f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash, GravityTheme),
            new(8, GA, 0.5f, 0.15f, Layers.Bass | Layers.Arp | Layers.Shaker | Layers.Crash),
        ],
    };
    /// <summary>
    /// The pattern's eight steps of two sixteenths fill one bar. Its top index, 5, is the root an
    /// octave up over the five tones of C:m9, but the second tone, C, an octave up over the four of
    /// Ab:maj7.
    /// </summary>
    private static readonly string[] GA = ["C:m9", "Ab:maj7", "Eb:maj9", "Bb:6"];
    /// <summary>
    /// Names and qualities are matched by exact case against the tables in Chords; anything else
    /// throws a FormatException. Thrown on the worker, it is only logged by MusicTrack.Make, and
    /// the track reads as silence.
    /// </summary>
    private static readonly string[] GB = ["F:m9", "Ab:maj7", "C:m7", "G:7sus4"];
    /// <summary>
    /// The C5 of bar 8 lies outside Bb:6 (Bb, D, F, G) and reaches ahead to the root of C:m9, which
    /// arrives when the second pass begins.
    /// </summary>
    private const string GravityTheme =
        "G4:4 Bb4:2 C5:2 D5:4 Bb4:4 | C5:6 Bb4:2 G4:8 | Bb4:2 r:2 Bb4:2 C5:2 D5:4 F5:4 | D5:12 r:4 | " +
        "G4:4 Bb4:2 C5:2 Eb5:4 D5:4 | C5:4 Eb5:4 G5:8 | F5:4 Eb5:4 D5:4 Bb4:4 | C5:12 r:4";
    private const string GravityBridge =
        "Ab5:8 G5:4 F5:4 | Eb5:8 C5:8 | G5:6 F5:2 Eb5:4 D5:4 | D5:12 r:4 | " +
        "C5:4 Eb5:4 G5:8 | Bb5:4 Ab5:4 G5:4 Eb5:4 | G5:8 Eb5:4 C5:4 | D5:8 F5:4 r:4";

    /// <summary>A major, 122 bpm: bright and rising, a galloping bass and a lead that climbs.</summary>
    public static Song Perihelion() => new()
    {
        Name = "Perihelion",
        Bpm = 122,
        Bass = BassStyle.Gallop,
        ArpPattern = [0, 1, 2, 4, 3, 2, 1, 2],
        ArpStep = 1,
        ArpDecay = 0.11f,
        PadAttack = 0.35f,
        PadRelease = 1.1f,
        ReverbSeconds = 2.2f,
        Duck = 0.5f,
        Gain = 1.25f,
        Sections =
        [
            new(8, PA, 0.2f, 0.5f, Layers.Arp | Layers.Hats | Layers.Riser),
            new(16, PA, 0.65f, 0.75f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash | Layers.Fill, PerihelionTheme),
            new(16, PB, 0.75f, 0.85f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash | Layers.Riser, PerihelionBridge),
            new(8, PC, 0.45f, 0.6f, Layers.Keys | Layers.Arp | Layers.Bell | Layers.Riser | Layers.Fill),
            new(16, PA, 0.8f, 0.85f, Layers.Bass | Layers.Arp | Layers.Beat | Layers.Hats | Layers.Lead | Layers.Crash, PerihelionTheme),
            new(8, PA, 0.55f, 0.15f, Layers.Bass | Layers.Arp | Layers.Hats | Layers.Crash),
        ],
    };
    /// <summary>
    /// These are plain triads, so indices 3 and 4 of the pattern are the root and third an octave
    /// up (E and G# over E:maj). A fourth tone in a chord would take over index 3.
    /// </summary>
    private static readonly string[] PA = ["F#:m", "D:maj", "A:maj", "E:maj"];
    private static readonly string[] PB = ["D:maj7", "E:6", "C#:m7", "F#:m"];
    /// <summary>
    /// E:sus4 to E:maj moves one tone, the fourth A down to the third G#, before the theme returns.
    /// </summary>
    private static readonly string[] PC = ["B:m7", "D:maj7", "E:sus4", "E:maj"];
    /// <summary>
    /// The line peaks on C#6 in bar 7, MIDI note 1 + 12 * 7 = 85, then holds B5, the fifth of
    /// E:maj.
    /// </summary>
    private const string PerihelionTheme =
        "C#5:2 r:1 C#5:1 E5:2 F#5:2 E5:4 C#5:4 | D5:6 C#5:2 A4:8 | E5:2 r:1 E5:1 A5:2 G#5:2 F#5:4 E5:4 | G#5:12 r:4 | " +
        "C#5:2 r:1 C#5:1 E5:2 F#5:2 A5:4 F#5:4 | F#5:6 E5:2 D5:8 | C#5:4 E5:4 A5:4 C#6:4 | B5:12 r:4";
    /// <summary>
    /// Bars 3 and 7 climb through tones of C#:m7 alone (C#, E, G#, B).
    /// </summary>
    private const string PerihelionBridge =
        "A5:8 F#5:4 D5:4 | G#5:8 E5:4 B4:4 | E5:6 G#5:2 B5:8 | A5:8 F#5:4 C#5:4 | " +
        "D5:4 F#5:4 A5:8 | B5:6 A5:2 G#5:8 | E5:4 G#5:4 B5:4 C#6:4 | C#6:8 A5:4 r:4";

    /// <summary>The makers of the menu playlist's songs, in playlist order.</summary>
    public static readonly Func<Song>[] MenuSongs = [StillOrbit, NebulaDrift, LowOrbit];
    /// <summary>The makers of the match playlist's songs, in playlist order.</summary>
    public static readonly Func<Song>[] MatchSongs = [EscapeVelocity, GravityAssist, Perihelion];
}
