using System.Diagnostics;
using Orbitfall.Sound.Music;

namespace Orbitfall.Tests.Sound;

public class MusicTrackTests
{
    /// <summary>Every track, made once for the whole class (a few seconds of work in parallel).</summary>
    public sealed class Rendered
    {
        public readonly (MusicTrack Track, float[] Samples, float Peak, float LeastGain)[] All;

        public Rendered()
        {
            var tracks = GameMusic.Menu.Concat(GameMusic.Match).ToArray();
            All = new (MusicTrack, float[], float, float)[tracks.Length];
            Parallel.For(0, tracks.Length, i =>
            {
                var s = tracks[i].RenderAll(out float peak, out float least);
                All[i] = (tracks[i], s, peak, least);
            });
            // Set ORBITFALL_MUSIC_WAV to a folder to listen to (and measure) what the game plays.
            var dir = Environment.GetEnvironmentVariable("ORBITFALL_MUSIC_WAV");
            if (!string.IsNullOrEmpty(dir))
                foreach (var (t, s, _, _) in All) Wav.Write(Path.Combine(dir, t.Name.Replace(' ', '_') + ".wav"), s);
        }
    }
}

/// <summary>Writes 16-bit stereo WAV files.</summary>
internal static class Wav
{
    public static void Write(string path, float[] interleaved, int rate = 44100)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in interleaved) w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}

public class MusicDumpScratch
{
    [Fact]
    public void Dump()
    {
        var sw = Stopwatch.StartNew();
        var r = new MusicTrackTests.Rendered();
        foreach (var (t, s, p, g) in r.All) Console.WriteLine($"{t.Name}: {t.Length:F1}s peak {p:F3} least gain {g:F3}");
        Console.WriteLine($"all in {sw.ElapsedMilliseconds} ms");
        var one = Stopwatch.StartNew();
        GameMusic.Match[0].RenderAll(out _, out _);
        Console.WriteLine($"one in {one.ElapsedMilliseconds} ms");
    }
}
