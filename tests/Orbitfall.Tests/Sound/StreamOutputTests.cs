using Microsoft.Xna.Framework;
using Orbitfall.Desktop.Audio;
using Orbitfall.Engine;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Sound;

/// <summary>A stereo test tone made on demand: 440 Hz on the left, 660 Hz on the right, at half scale.</summary>
internal sealed class ToneStream : AudioStream
{
    public ToneStream(float seconds) : base("tone", (long)(seconds * 44100)) { }

    public override int Read(long start, Span<short> destination)
    {
        int frames = (int)Math.Min(destination.Length / 2, FrameCount - start);
        for (int i = 0; i < frames; i++)
        {
            double t = (start + i) / 44100.0;
            destination[2 * i] = (short)(16384 * Math.Sin(Math.Tau * 440 * t));
            destination[2 * i + 1] = (short)(16384 * Math.Sin(Math.Tau * 660 * t));
        }
        return Math.Max(0, frames);
    }
}

/// <summary>
/// Streams through the real desktop output into OpenAL's wave-file device (no sound card needed)
/// and reads back what the device played.
/// </summary>
public class StreamOutputTests
{
    private readonly ITestOutputHelper _out;
    public StreamOutputTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void AStreamPlaysToItsEndWithoutGapsAndAStoppedOneFadesOut()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"orbitfall-stream-{Guid.NewGuid():N}.wav");
        string conf = Path.ChangeExtension(wav, ".conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        // The native library reads the process environment, which .NET's own setter does not change.
        if (!OperatingSystem.IsLinux() || setenv("ALSOFT_CONF", conf, 1) != 0 || setenv("ALSOFT_DRIVERS", "wave", 1) != 0)
        {
            _out.WriteLine("skipped: needs Linux to point OpenAL at a wave file");
            return;
        }
        var warnings = new StringWriter();
        var output = MonoGameAudioOutput.Open(warnings);
        if (output is not MonoGameAudioOutput device)
        {
            _out.WriteLine("skipped: OpenAL could not open its wave-file device: " + warnings);
            return;
        }
        long allocated;
        try
        {
            Assert.True(device.PlaysStreams);
            var tone = new ToneStream(1f);
            int handle = device.PlayStream(tone, 1f);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long before = 0;
            while (device.IsPlaying(handle) && clock.Elapsed.TotalSeconds < 8)
            {
                FrameworkDispatcher.Update();
                if (before == 0 && clock.Elapsed.TotalSeconds > 0.3) before = GC.GetAllocatedBytesForCurrentThread();
                Thread.Sleep(4);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 2.5);

            // Let the device play what it was given.
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < 0.6) { FrameworkDispatcher.Update(); Thread.Sleep(4); }

            // A second one stopped half way: it fades instead of clicking off.
            int second = device.PlayStream(new ToneStream(3f), 1f);
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < 0.6) { FrameworkDispatcher.Update(); Thread.Sleep(4); }
            device.Stop(second);
            Assert.False(device.IsPlaying(second));
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < 1.2) { FrameworkDispatcher.Update(); Thread.Sleep(4); }
        }
        finally { device.Dispose(); }
        _out.WriteLine($"bytes allocated on the game thread while streaming (0.5 s): {allocated}");
        Assert.Equal("", warnings.ToString());

        // What the device played: 10 ms windows of the left channel.
        var (rate, left) = ReadLeft(wav);
        int win = rate / 100;
        var rms = new List<double>();
        for (int i = 0; i + win <= left.Length; i += win)
        {
            double s = 0;
            for (int k = i; k < i + win; k++) s += left[k] * (double)left[k];
            rms.Add(Math.Sqrt(s / win));
        }
        int first = rms.FindIndex(r => r > 0.1);
        Assert.True(first >= 0, "nothing was heard");
        // The first tone: 1 s at a steady level (sine at half scale: RMS 0.354), no window missing.
        for (int k = first + 1; k < first + 95; k++) Assert.InRange(rms[k], 0.3, 0.4);
        int gap = first + 95;
        while (gap < rms.Count && rms[gap] > 0.05) gap++;
        // The second: steady, then a fall over about a quarter of a second rather than a cut.
        int start2 = rms.FindIndex(gap, r => r > 0.3);
        Assert.True(start2 > 0, $"the second stream was not heard ({rms.Count * 10} ms recorded, the first ended at {gap * 10} ms)");
        int end = start2;
        while (end < rms.Count && rms[end] > 0.3) end++;
        int silent = rms.FindIndex(end, r => r < 0.005);
        Assert.True(silent - end >= 12, $"the stop cut the sound off in {(silent - end) * 10} ms");
        try { File.Delete(wav); File.Delete(conf); } catch (IOException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Reads the left channel of a 16-bit or float WAV file as floats.</summary>
    private static (int rate, float[] left) ReadLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToInt16(bytes, pos + 8);
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
                if (format == unchecked((short)0xFFFE)) format = BitConverter.ToInt16(bytes, pos + 32);
            }
            else if (id == "data")
            {
                int frameBytes = channels * bits / 8;
                // The device may not have written the length of a file it was still writing: read to the end.
                int frames = (bytes.Length - pos - 8) / frameBytes;
                var left = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int at = pos + 8 + f * frameBytes;
                    left[f] = format == 3 ? BitConverter.ToSingle(bytes, at) : BitConverter.ToInt16(bytes, at) / 32768f;
                }
                return (rate, left);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no audio data in " + path);
    }
}
