/*
 * Checks the music itself: length, loudness, quiet ends, stereo image, tonal balance,
 * repeatability, arrangement, and how tracks are made in the background and dropped again.
 * RenderedMusic renders each track once, and xUnit hands that one instance to the tests of
 * MusicTrackTests, which only read its samples. Samples are interleaved stereo at 44100 frames per
 * second, so frame f lies at s[2 * f] and s[2 * f + 1]. The track objects come from the static
 * GameMusic lists, so the tests that make them prepare audio release them in a finally block.
 */
using Orbitfall.Sound.Music;

namespace Orbitfall.Tests.Sound;

/// <summary>Every track, made once for the class (a few seconds of work, in parallel).</summary>
public sealed class RenderedMusic
{
    /// <summary>
    /// Menu tracks come first, then match tracks. Peak is the value RenderAll reported, which a
    /// test compares with the samples.
    /// </summary>
    internal readonly (MusicTrack Track, Song Song, float[] Samples, float Peak)[] All;

    public RenderedMusic()
    {
        // Songs and tracks are paired by index, so both lists must be joined in the same order,
        // menu before match.
        var makers = Songs.MenuSongs.Concat(Songs.MatchSongs).ToArray();
        var tracks = GameMusic.Menu.Concat(GameMusic.Match).ToArray();
        All = new (MusicTrack, Song, float[], float)[tracks.Length];
        Parallel.For(0, tracks.Length, i =>
        {
            // Each turn writes only its own slot of All, so the parallel loop needs no lock.
            var s = tracks[i].RenderAll(out float peak, out _);
            All[i] = (tracks[i], makers[i](), s, peak);
        });
        // Set ORBITFALL_MUSIC_WAV to a folder to listen to (and measure) what the game plays.
        var dir = Environment.GetEnvironmentVariable("ORBITFALL_MUSIC_WAV");
        // When the variable is unset or empty, no files are written.
        if (!string.IsNullOrEmpty(dir))
            foreach (var (t, _, s, _) in All) Wav.Write(Path.Combine(dir, t.Name.Replace(' ', '_') + ".wav"), s);
    }
}

public class MusicTrackTests : IClassFixture<RenderedMusic>
{
    private readonly RenderedMusic _music;
    public MusicTrackTests(RenderedMusic music) { _music = music; }

    /// <summary>
    /// The floor of 1e-12 makes pure silence -240 dB instead of minus infinity.
    /// </summary>
    private static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-12));

    /// <summary>RMS in dBFS of both channels over frames [from, to).</summary>
    private static double Rms(float[] s, long from, long to)
    {
        double sum = 0;
        // Frames are doubled to get sample indices, two per frame. An empty range sums to 0 and is
        // divided by at least 1, so it reads as silence.
        for (long i = from * 2; i < to * 2; i++) sum += s[i] * (double)s[i];
        return Db(Math.Sqrt(sum / Math.Max(1, (to - from) * 2)));
    }

    [Fact]
    public void EveryTrackIsMusicOfAPlayableLengthThatNeverClipsAndStartsAndEndsInSilence()
    {
        const int rate = 44100;
        foreach (var (track, song, s, peak) in _music.All)
        {
            long frames = s.Length / 2;
            Assert.Equal(track.FrameCount, frames);
            Assert.InRange(track.Length, 90f, 180f);
            // Compared to one decimal place: the length is the bars played plus the tail in which
            // the last notes fade.
            Assert.Equal(song.Bars * song.BarSeconds + song.Tail, track.Length, 1);

            float max = 0;
            foreach (var v in s) { Assert.True(float.IsFinite(v), track.Name); max = MathF.Max(max, MathF.Abs(v)); }
            // Exact on purpose: the reported peak must be the largest absolute sample, not an
            // estimate.
            Assert.Equal(peak, max);
            Assert.True(max <= SongRenderer.Ceiling, $"{track.Name} peaks at {max}");
            Assert.True(max > 0.25f, $"{track.Name} is too quiet (peak {max})");

            // The level of the whole track, against which intro and outro are measured below.
            double whole = Rms(s, 0, frames);
            Assert.InRange(whole, -24, -12);
            // No dead stretch anywhere between the intro and the outro.
            for (long at = 10 * rate; at + 5 * rate < frames - 12 * rate; at += 5 * rate)
                Assert.True(Rms(s, at, at + 5 * rate) > -36, $"{track.Name} drops out at {at / rate} s");

            // The seams between tracks: each begins and ends in silence, the intro rises, the outro falls away.
            Assert.Equal(0f, s[0]);
            // rate / 100 is 441 frames, the first 10 ms; the end is checked over rate / 20, or 50
            // ms.
            Assert.True(Rms(s, 0, rate / 100) < -40, $"{track.Name} starts abruptly");
            Assert.True(Rms(s, frames - rate / 20, frames) < -60, $"{track.Name} is cut off at its end");
            Assert.Equal(0f, s[^1]);
            // 6 dB below the whole is about half the amplitude.
            Assert.True(Rms(s, 0, 2 * rate) < whole - 6, $"{track.Name} has no intro");
            Assert.True(Rms(s, frames - 3 * rate, frames) < whole - 10, $"{track.Name} has no outro");
        }
    }

    [Fact]
    public void TracksAreStereoWithBassAndTrebleInBalance()
    {
        foreach (var (track, _, s, _) in _music.All)
        {
            double ll = 0, rr = 0, lr = 0, low = 0, high = 0, all = 0;
            float lp = 0, hpIn = 0, hp = 0;
            // Coefficients of two one-pole filters, a low-pass at 200 Hz (about 0.028) and a
            // high-pass at 4000 Hz (about 0.566).
            float kLow = 1f - MathF.Exp(-MathF.Tau * 200f / 44100f), kHigh = MathF.Exp(-MathF.Tau * 4000f / 44100f);
            for (int i = 0; i < s.Length; i += 2)
            {
                float l = s[i], r = s[i + 1], m = 0.5f * (l + r);
                ll += l * l; rr += r * r; lr += l * r;
                // The low-pass moves about 2.8% of the way to the mono mix at each frame, so only
                // slow movement gets through.
                lp += kLow * (m - lp);
                // hpIn must still hold the previous frame's mix when hp is worked out, so it is
                // updated afterwards.
                hp = kHigh * (hp + m - hpIn); hpIn = m;
                low += lp * lp; high += hp * hp; all += m * m;
            }
            // 1 would mean identical channels and 0 unrelated ones; the range asks for some width
            // without the two sides falling apart.
            double correlation = lr / Math.Sqrt(ll * rr);
            Assert.InRange(correlation, 0.3, 0.97);
            Assert.InRange(10 * Math.Log10(ll / rr), -1.5, 1.5);
            // A bass under everything, and air on top, neither drowning the middle.
            Assert.InRange(low / all, 0.15, 0.85);
            Assert.InRange(high / all, 0.002, 0.2);
        }
    }

    [Fact]
    public void TheSameTrackIsMadeTheSameEveryTime()
    {
        var same = new bool[_music.All.Length];
        Parallel.For(0, _music.All.Length, k =>
        {
            var (_, song, s, _) = _music.All[k];
            // Made again in odd-sized pieces: the same samples.
            var again = new float[44100 * 2 * 20];
            // One renderer serves all pieces and carries its position from one Render call to the
            // next.
            var renderer = new SongRenderer(song);
            // piece counts frames and runs 1000, 7001, 4003 and so on, within 1 to 9001. at must
            // advance before piece changes, or the pieces would leave gaps or overlap.
            for (int at = 0, piece = 1000; at < again.Length; at += 2 * piece, piece = piece * 7 % 9001 + 1)
                renderer.Render(again.AsSpan(at, Math.Min(2 * piece, again.Length - at)));
            // Stored rather than asserted here, so that the loop below can name the track that
            // differs.
            same[k] = again.AsSpan().SequenceEqual(s.AsSpan(0, again.Length));
        });
        for (int k = 0; k < same.Length; k++) Assert.True(same[k], $"{_music.All[k].Track.Name} differs between two makings");
        var names = _music.All.Select(m => m.Track.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Looks at tempo and arranged notes only; no audio is rendered.
    /// </summary>
    [Fact]
    public void MenuTracksAreCalmAndMatchTracksDrive()
    {
        Assert.Equal(3, GameMusic.Menu.Count);
        Assert.Equal(3, GameMusic.Match.Count);
        foreach (var make in Songs.MenuSongs)
        {
            var song = make();
            Assert.InRange(song.Bpm, 60, 95);
            Assert.DoesNotContain(Arranger.Arrange(song), n => n.Instrument == Instrument.Kick);
        }
        foreach (var make in Songs.MatchSongs)
        {
            var song = make();
            Assert.InRange(song.Bpm, 105, 130);
            var notes = Arranger.Arrange(song);
            Assert.Contains(notes, n => n.Instrument == Instrument.Kick);
            Assert.Contains(notes, n => n.Instrument == Instrument.Lead);
        }
    }

    [Fact]
    public void AStreamedTrackPlaysTheFramesAsTheyAreMadeInTheBackground()
    {
        // The shortest track, which leaves the background work the least to do.
        var (track, _, s, _) = _music.All.MinBy(m => m.Track.FrameCount);
        // Drops audio left from earlier use, so the first Read meets a track that is not made yet.
        track.Release();
        try
        {
            var buffer = new short[4410 * 2];
            // Not made yet: silence, never a wait.
            Assert.Equal(4410, track.Read(44100 * 60, buffer));
            Assert.All(buffer, v => Assert.Equal(0, v));
            // The Read above is what set the making going. It counted all 4410 frames as delivered
            // although they were silence.
            Assert.True(track.IsPrepared);

            // A deadline, so a maker that stalls fails the test instead of hanging it.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (track.FramesReady < 44100 * 10 && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(track.FramesReady >= 44100 * 10, "the track is not being made");
            for (long at = 0; at < 44100 * 10; at += 4410)
            {
                Assert.Equal(4410, track.Read(at, buffer));
                for (int i = 0; i < buffer.Length; i++)
                    Assert.Equal((short)MathF.Round(s[at * 2 + i] * 32767f), buffer[i]);
            }
            // The count returned depends on the track's length, not on how much is made: 0 at the
            // end, and 100 when 100 frames remain, even for a buffer of 4410.
            Assert.Equal(0, track.Read(track.FrameCount, buffer));
            Assert.Equal(100, track.Read(track.FrameCount - 100, buffer));
        }
        finally { track.Release(); }
        Assert.False(track.IsPrepared);
        Assert.Equal(0, track.FramesReady);
    }

    [Fact]
    public void OnlyTheLastFewTracksUsedAreKept()
    {
        var tracks = GameMusic.Menu.Concat(GameMusic.Match).ToArray();
        try
        {
            // Used in list order, so the last KeptTracks entries are the most recent and the
            // earlier ones must have been released.
            foreach (var t in tracks) GameMusic.Use(t);
            Assert.Equal(tracks.Length - GameMusic.KeptTracks, tracks.Count(t => !t.IsPrepared));
            Assert.All(tracks[^GameMusic.KeptTracks..], t => Assert.True(t.IsPrepared));
        }
        finally { foreach (var t in tracks) t.Release(); }
    }
}

/// <summary>Writes 16-bit stereo WAV files.</summary>
internal static class Wav
{
    /// <summary>
    /// Expects left and right samples in turn. Values outside -1 to 1 are clamped, since scaling
    /// them would overflow the 16-bit cast.
    /// </summary>
    public static void Write(string path, float[] interleaved, int rate = 44100)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes for each 16-bit sample, counting both channels.
        int bytes = interleaved.Length * 2;
        // The u8 literals go out as bare bytes, without the length prefix BinaryWriter gives a
        // string. The size field leaves out the first 8 bytes of the 44-byte header, hence 36 +
        // bytes.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // The casts fix each field's width, so they matter as much as the values: PCM, 2 channels,
        // 4 bytes per frame, 16 bits. At 44100 the byte rate is 176400.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in interleaved) w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
