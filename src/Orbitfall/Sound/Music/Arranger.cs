/*
 * Turns a song description into a list of timed note events; it renders no sound itself. Arrange
 * walks the sections bar by bar, has VoiceLead place each chord near the one before, and lets the
 * section's layer flags choose which instruments play. AddBass runs per bar and AddMelody once per
 * section, after its bars; both add notes through callbacks from Arrange. The bar counter,
 * arpeggio step and previous voicing carry over between sections, so bars must be handled in song
 * order.
 */
namespace Orbitfall.Sound.Music;

/// <summary>Turns a song into its notes: chords voiced with smooth voice leading, bass, arpeggio, keys, bells, drums and melody.</summary>
internal static class Arranger
{
    /// <summary>Frames of the whole track: its bars, then its tail.</summary>
    public static long FrameCount(Song song) => (long)Math.Round(song.Bars * song.BarSeconds * Dsp.Rate) + (long)(song.Tail * Dsp.Rate);

    public static NoteEvent[] Arrange(Song song)
    {
        var notes = new List<NoteEvent>(4096);
        // Frames per sixteenth, kept as a fraction. At rounds only the absolute position, so
        // rounding errors do not add up over a long song.
        double six = song.BarSeconds * Dsp.Rate / 16.0;
        int At(int bar, double sixteenth) => (int)Math.Round((bar * 16 + sixteenth) * six);
        int Frames(double sixteenths) => (int)Math.Round(sixteenths * six);
        bool drive = song.Duck > 0;
        int[]? previous = null;
        // Both count from the start of the song, not of the section, so the arpeggio pattern runs
        // on across bar and section borders.
        int bar = 0, arpStep = 0;

        void Add(Instrument part, int start, int length, float pitch, float velocity, float pan, float energy, float glideFrom = float.NaN) =>
            notes.Add(new NoteEvent { Start = start, Length = length, Instrument = part, Pitch = pitch, Velocity = velocity, Pan = pan, Energy = energy, GlideFrom = glideFrom });

        for (int si = 0; si < song.Sections.Length; si++)
        {
            var s = song.Sections[si];
            var next = si + 1 < song.Sections.Length ? song.Sections[si + 1] : null;
            int first = bar;
            for (int j = 0; j < s.Bars; j++, bar++)
            {
                // Energy moves in a straight line over the section: 0.4 to 1.0 in four bars gives
                // 0.4, 0.6, 0.8, 1.0. A one-bar section keeps its starting energy, which also
                // avoids dividing by zero.
                float e = s.Bars > 1 ? s.Energy + (s.EnergyEnd - s.Energy) * j / (s.Bars - 1) : s.Energy;
                var (root, intervals, bassPc) = Chords.Parse(s.Chords[j % s.Chords.Length]);
                var voicing = VoiceLead(root, intervals, previous);
                previous = voicing;
                // The length is the distance between two rounded bar starts, so one bar's pad ends
                // exactly where the next begins.
                int barStart = At(bar, 0), barLen = At(bar + 1, 0) - barStart;

                if ((s.Layers & Layers.NoPad) == 0)
                    foreach (var p in voicing) Add(Instrument.Pad, barStart, barLen, p, 0.5f + 0.5f * e, 0, e);

                if ((s.Layers & Layers.Bass) != 0) AddBass(song, bassPc, bar, e, At, Frames, Add);

                if ((s.Layers & Layers.Arp) != 0)
                {
                    var tones = new List<int>(voicing);
                    foreach (var p in voicing) tones.Add(p + 12);
                    for (int k = 0; k * song.ArpStep < 16; k++, arpStep++)
                    {
                        int idx = song.ArpPattern[arpStep % song.ArpPattern.Length];
                        // A negative entry is a rest; the loop header still advances arpStep, so
                        // the pattern keeps its place.
                        if (idx < 0) continue;
                        int pos = k * song.ArpStep;
                        float accent = pos % 4 == 0 ? 1f : pos % 2 == 0 ? 0.75f : 0.6f;
                        Add(Instrument.Arp, At(bar, pos), Frames(song.ArpStep * 0.8), tones[idx % tones.Count], accent * (0.45f + 0.55f * e), (k & 1) == 0 ? -0.4f : 0.4f, e);
                    }
                }

                if ((s.Layers & Layers.Keys) != 0)
                {
                    // A gentle strum on the downbeat and a softer one on the "and" of three.
                    for (int v = 0; v < voicing.Length; v++)
                    {
                        Add(Instrument.Keys, At(bar, 0) + v * 900, Frames(6), voicing[v] + 12, 0.6f + 0.3f * e, -0.3f + 0.2f * v, e);
                        Add(Instrument.Keys, At(bar, 10) + v * 700, Frames(4), voicing[v] + 12, 0.38f + 0.2f * e, 0.3f - 0.2f * v, e);
                    }
                }

                if ((s.Layers & Layers.Bell) != 0)
                {
                    // Two high chord tones a bar, placed by a fixed scatter so the sparkle never repeats in step.
                    for (int k = 0; k < 2; k++)
                    {
                        // The seed depends only on the bar, the bell's number and the length of
                        // the song's name, so a song gets the same bells each time it is arranged.
                        int h = Hash(bar * 7 + k * 3 + song.Name.Length);
                        double pos = k * 8 + (h % 3) * 2;
                        int tone = voicing[h % voicing.Length] + 24;
                        while (tone > 93) tone -= 12;
                        Add(Instrument.Bell, At(bar, pos), Frames(8), tone, 0.35f + 0.3f * e, (h % 2 == 0 ? -0.6f : 0.6f), e);
                    }
                }

                if ((s.Layers & Layers.Beat) != 0)
                {
                    if (drive)
                    {
                        for (int beat = 0; beat < 4; beat++) Add(Instrument.Kick, At(bar, beat * 4), Frames(2), 0, 0.8f + 0.2f * e, 0, e);
                        // The section's last bar leaves out the snare and clap on 12, because the
                        // fill's roll covers sixteenths 8 to 15.
                        bool fillBar = (s.Layers & Layers.Fill) != 0 && j == s.Bars - 1;
                        Add(Instrument.Snare, At(bar, 4), Frames(2), 0, 0.7f + 0.25f * e, 0.05f, e);
                        Add(Instrument.Clap, At(bar, 4), Frames(2), 0, 0.5f * e, -0.1f, e);
                        if (!fillBar)
                        {
                            Add(Instrument.Snare, At(bar, 12), Frames(2), 0, 0.7f + 0.25f * e, 0.05f, e);
                            Add(Instrument.Clap, At(bar, 12), Frames(2), 0, 0.5f * e, -0.1f, e);
                        }
                    }
                    else
                    {
                        Add(Instrument.SoftKick, At(bar, 0), Frames(2), 0, 0.55f + 0.3f * e, 0, e);
                        Add(Instrument.SoftKick, At(bar, 8), Frames(2), 0, 0.4f + 0.25f * e, 0, e);
                    }
                }

                if ((s.Layers & Layers.Hats) != 0)
                {
                    for (int k = 0; k < 16; k++)
                    {
                        bool offbeat = k % 4 == 2;
                        if (offbeat && k == 14 && bar % 2 == 1) { Add(Instrument.OpenHat, At(bar, k), Frames(2), 0, 0.7f, 0.25f, e); continue; }
                        if (offbeat) Add(Instrument.Hat, At(bar, k), Frames(1), 0, 0.75f + 0.2f * e, 0.25f, e);
                        else if (e > 0.7f && k % 2 == 1) Add(Instrument.Hat, At(bar, k), Frames(1), 0, 0.3f, 0.35f, e);
                    }
                }

                if ((s.Layers & Layers.Shaker) != 0)
                {
                    float[] accents = [0.55f, 0.25f, 0.85f, 0.3f];
                    for (int k = 0; k < 16; k++) Add(Instrument.Shaker, At(bar, k), Frames(1), 0, accents[k % 4] * (0.5f + 0.5f * e), -0.35f, e);
                }

                // The roll's velocity rises evenly from 0.25 to 0.85, and it plays whether or not
                // the Beat layer is on.
                if ((s.Layers & Layers.Fill) != 0 && j == s.Bars - 1)
                    for (int k = 8; k < 16; k++) Add(Instrument.Snare, At(bar, k), Frames(1), 0, 0.25f + 0.6f * (k - 8) / 7f, 0.1f, e);

                if ((s.Layers & Layers.Crash) != 0 && j == 0) Add(Instrument.Crash, barStart, Frames(16), 0, 0.8f, 0.3f, e);
            }

            if ((s.Layers & Layers.Riser) != 0)
            {
                // The loop has already moved bar past this section, so bar's start is the
                // section's end; the swell fills the last two bars, or the only one.
                int bars = Math.Min(2, s.Bars);
                Add(Instrument.Swell, At(bar - bars, 0), At(bar, 0) - At(bar - bars, 0), 0, next != null && next.Energy > s.EnergyEnd ? 0.9f : 0.6f, -0.2f, s.EnergyEnd);
            }

            if ((s.Layers & Layers.Lead) != 0 && s.Melody != null)
                AddMelody(song, s, first, At, Frames, Add);
        }
        // Layers and melodies were added one after another, so events are out of time order until
        // here. The sort is not stable: events equal in start and instrument may come out in any
        // order.
        notes.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Instrument.CompareTo(b.Instrument));
        return notes.ToArray();
    }

    private delegate void Adder(Instrument part, int start, int length, float pitch, float velocity, float pan, float energy, float glideFrom = float.NaN);

    private static void AddBass(Song song, int pc, int bar, float e, Func<int, double, int> at, Func<double, int> frames, Adder add)
    {
        int low = song.Bass == BassStyle.Sub ? 26 : 28;
        // The note from low to low + 11 with pitch class pc. The inner + 12 handles C#'s negative
        // remainders: pc 0 with low 28 gives -4, then 8, so the root is 36.
        int root = low + ((pc - low) % 12 + 12) % 12;
        float v = 0.7f + 0.3f * e;
        switch (song.Bass)
        {
            case BassStyle.Sub:
                add(Instrument.SubBass, at(bar, 0), frames(15), root + 12, v, 0, e);
                break;
            case BassStyle.Octaves:
                for (int k = 0; k < 8; k++) add(Instrument.Bass, at(bar, k * 2), frames(1.6), root + ((k & 1) == 1 ? 12 : 0), v * (k % 2 == 0 ? 1f : 0.8f), 0, e);
                break;
            case BassStyle.Pulse:
                for (int k = 0; k < 16; k++)
                    add(Instrument.Bass, at(bar, k), frames(0.75), root + (k == 14 ? 12 : 0), v * (k % 4 == 0 ? 1f : k % 2 == 0 ? 0.8f : 0.6f), 0, e);
                break;
            case BassStyle.Gallop:
                // Long-short-short in each beat: hits on 0, 4, 8 and 12 last 1.5 sixteenths, the
                // others 0.8, and the final one jumps an octave.
                foreach (int k in new[] { 0, 2, 3, 4, 6, 7, 8, 10, 11, 12, 14, 15 })
                    add(Instrument.Bass, at(bar, k), frames(k % 2 == 0 && k % 4 != 2 ? 1.5 : 0.8), root + (k == 15 ? 12 : 0), v * (k % 4 == 0 ? 1f : 0.75f), 0, e);
                break;
        }
    }

    private static void AddMelody(Song song, Section s, int firstBar, Func<int, double, int> at, Func<double, int> frames, Adder add)
    {
        // The phrase is looped until the section is full, so it needs at least one token and a
        // total length above zero.
        var phrase = ParseMelody(s.Melody!);
        int total = s.Bars * 16, pos = 0, i = 0;
        float last = float.NaN;
        bool lastTied = false;
        var part = song.SoftLead ? Instrument.SoftLead : Instrument.Lead;
        // Length of one pass, used to find repeats: with 64 sixteenths, notes starting at 64 to
        // 127 belong to the second pass and get the bell.
        int phraseLength = 0;
        foreach (var (_, l) in phrase) phraseLength += l;
        while (pos < total)
        {
            var (pitch, len) = phrase[i % phrase.Count];
            var (nextPitch, _) = phrase[(i + 1) % phrase.Count];
            len = Math.Min(len, total - pos);
            if (pitch >= 0)
            {
                int bar = firstBar + pos / 16;
                float e = s.Bars > 1 ? s.Energy + (s.EnergyEnd - s.Energy) * (pos / 16) / (s.Bars - 1) : s.Energy;
                // Tied only when a sounding note follows within this section. At the phrase's end,
                // the next note is its first one again.
                bool legato = nextPitch >= 0 && pos + len < total;
                float accent = pos % 16 == 0 ? 1f : pos % 4 == 0 ? 0.9f : 0.8f;
                // A tied note holds 220 frames into the next one; any other stops 0.35 of a
                // sixteenth early.
                int gate = legato ? frames(len) + 220 : frames(len) - frames(0.35);
                // The lead glides from the last pitch only if that note was tied; NaN means no
                // glide, and the soft lead never glides.
                add(part, at(bar, pos % 16), gate, pitch, accent * (0.7f + 0.3f * e), 0.1f, e, lastTied && !song.SoftLead ? last : float.NaN);
                // The phrase comes back bigger: a bell doubles it an octave up.
                if (phraseLength > 0 && (pos / phraseLength) % 2 == 1)
                    add(Instrument.Bell, at(bar, pos % 16), frames(len), pitch + 12, 0.3f * accent, -0.3f, e);
                last = pitch;
                lastTied = legato;
            }
            else lastTied = false;
            pos += len;
            i++;
        }
    }

    /// <summary>"E5:4 r:2 F#5:6" → (MIDI note or −1 for a rest, sixteenths).</summary>
    public static List<(int pitch, int sixteenths)> ParseMelody(string text)
    {
        var list = new List<(int, int)>();
        foreach (var token in text.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 0) throw new FormatException($"melody note '{token}' has no length");
            int len = int.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            string name = token[..colon];
            list.Add((name == "r" ? -1 : Chords.Note(name), len));
        }
        return list;
    }

    /// <summary>
    /// Voices a chord as four notes between F3 and A5, choosing the inversion that moves least from the
    /// previous chord (the first sits around D4). Rich chords drop the root, which the bass plays.
    /// </summary>
    public static int[] VoiceLead(int root, int[] intervals, int[]? previous)
    {
        var pcs = new List<int>();
        foreach (var iv in intervals) pcs.Add((root + iv) % 12);
        if (pcs.Count > 4) pcs.RemoveAt(0);
        int[]? best = null;
        float bestCost = float.MaxValue;
        for (int rot = 0; rot < pcs.Count; rot++)
        {
            // Notes below 53 are tried but rejected by the range check, so each rotation is left
            // with at most one lowest note, from 53 to 64.
            for (int baseNote = 50; baseNote <= 64; baseNote++)
            {
                if (baseNote % 12 != pcs[rot]) continue;
                var v = new int[pcs.Count];
                v[0] = baseNote;
                for (int k = 1; k < pcs.Count; k++)
                {
                    int pc = pcs[(rot + k) % pcs.Count];
                    int n = v[k - 1] + 1;
                    while (n % 12 != pc) n++;
                    v[k] = n;
                }
                // A triad in close position, its lowest note doubled an octave up.
                if (v.Length == 3) v = [v[0], v[1], v[2], v[0] + 12];
                if (v[0] < 53 || v[^1] > 81) continue;
                float cost = 0;
                // The first chord is judged by how far the middle of its outer notes lies from 64,
                // later ones by the total movement of their voices. C major first gives 60, 64,
                // 67, 72 (cost 2); F major after it gives 60, 65, 69, 72 (cost 3), against 12 and
                // 28 for its other inversions.
                if (previous == null) cost = MathF.Abs((v[0] + v[^1]) * 0.5f - 64f);
                else for (int k = 0; k < v.Length; k++) cost += Math.Abs(v[k] - previous[Math.Min(k, previous.Length - 1)]);
                if (cost < bestCost) { bestCost = cost; best = v; }
            }
        }
        // Reached only when no candidate fits 53 to 81. It ignores the previous chord and needs at
        // least three intervals.
        return best ?? [root % 12 + 60, (root + intervals[1]) % 12 + 60, (root + intervals[2]) % 12 + 60, root % 12 + 72];
    }

    private static int Hash(int x)
    {
        uint h = (uint)x * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        // Clearing the top bit keeps the result from being negative, so callers can use its
        // remainder as an array index.
        return (int)(h & 0x7fffffff);
    }
}
