/*
 * Puts damaged input and heavy traffic through the receive path. The first test makes random
 * bytes, valid packets with damaged bytes, and packets with altered data, and hands them to a
 * joining match directly, without a socket. The second sends real datagrams over loopback from
 * another thread while it times the frames of the match. The fuzz generator has a fixed seed, so
 * the same number of cases repeats the same inputs in the same order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Orbitfall.Engine;
using Orbitfall.Net;
using Xunit;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Net;

/// <summary>
/// Random and mutated datagrams through the whole receive path of a match (decoding, the mailbox, the packet
/// and its data) and of the room screen's reader. Set ORBITFALL_NET_FUZZ_CASES for a longer run by hand.
/// </summary>
public class ReceiveFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Valid packets from which the mutations start. The planet list appears twice, once with two
    /// entries joined by '!' and once empty, because an empty list has a meaning of its own: it
    /// clears the field.
    /// </summary>
    private static readonly string[] Corpus =
    [
        Packet.Write(packetType.platState, "{\"x\":0.25,\"y\":400,\"z\":0}"),
        Packet.Write(packetType.score, "120"),
        Packet.Write(packetType.matchEnd, "gameover"),
        Packet.Write(packetType.connectAccept, "1"),
        Packet.Write(packetType.general, "{\"id\":777,\"name\":\"roomsName\",\"port\":8005}"),
        Packet.Write(packetType.ballState, "{\"Id\":3,\"position\":{\"x\":0.1,\"y\":100},\"velocity\":{\"x\":0,\"y\":-5},\"ballsType\":\"Earth\",\"Gravity\":10,\"borderFree\":false,\"layer\":0}"),
        Packet.Write(packetType.ballsState, "{\"Id\":4,\"position\":{\"x\":-0.3,\"y\":150},\"velocity\":{\"x\":0.01,\"y\":20},\"ballsType\":\"Mars\",\"Gravity\":10,\"borderFree\":false,\"layer\":0}!{\"Id\":7,\"position\":{\"x\":0.5,\"y\":-100},\"velocity\":{\"x\":0,\"y\":0},\"ballsType\":\"Jupiter\",\"Gravity\":-10,\"borderFree\":false,\"layer\":0}"),
        Packet.Write(packetType.ballsState, ""),
    ];

    /// <summary>
    /// Makes one to five random edits on a copy, so the shared seed stays intact for later cases.
    /// The text is UTF-16 with two bytes to a character, so one byte added or removed shifts
    /// everything after it.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] seed)
    {
        var b = new List<byte>(seed);
        int edits = r.Next(1, 6);
        for (int e = 0; e < edits; e++)
        {
            switch (r.Next(7))
            {
                case 0: if (b.Count > 0) b[r.Next(b.Count)] ^= (byte)(1 << r.Next(8)); break;
                case 1: if (b.Count > 0) b.RemoveAt(r.Next(b.Count)); break;
                case 2: b.Insert(r.Next(b.Count + 1), (byte)r.Next(256)); break;
                case 3: // a chunk repeated: long lists, deep nesting, many separators
                    // With 10 bytes, the start is 0 to 7, so at least 3 bytes remain and the
                    // length is cut to fit. One edit adds at most 39 copies of 399 bytes, 15,561
                    // bytes.
                    if (b.Count > 4) { int at = r.Next(b.Count - 2), len = Math.Min(r.Next(2, 400), b.Count - at); var chunk = b.GetRange(at, len); for (int k = r.Next(1, 40); k > 0; k--) b.InsertRange(at, chunk); }
                    break;
                case 4: // a number swapped for an extreme one
                    var s = Encoding.Unicode.GetString(b.ToArray());
                    string[] numbers = ["1e309", "-1e309", "NaN", "0", "-0", "2147483648", "-2147483649", "1e-320", "99999999999999999999"];
                    // Takes the first digit at or after a random place and replaces that digit
                    // alone, so 400 can become NaN00. The lower bound of 1 keeps an empty text
                    // valid, and finding no digit leaves the packet as it is.
                    int digit = s.IndexOfAny("0123456789".ToCharArray(), r.Next(Math.Max(1, s.Length)));
                    if (digit >= 0) { s = s[..digit] + numbers[r.Next(numbers.Length)] + s[(digit + 1)..]; b = new List<byte>(Encoding.Unicode.GetBytes(s)); }
                    break;
                case 5: if (b.Count > 2) b.RemoveRange(r.Next(b.Count / 2, b.Count), 1); break; // odd lengths, cut texts
                default: b.AddRange(Encoding.Unicode.GetBytes("!" + "{\"Id\":" + r.Next(-5, 2000) + ",\"ballsType\":\"Earth\"}")); break;
            }
        }
        // The edits can outgrow the datagram limit, so the tail is cut off here.
        return b.Count > NetManager.MaxDatagramBytes ? b.GetRange(0, NetManager.MaxDatagramBytes).ToArray() : b.ToArray();
    }

    /// <summary>A packet whose data text is changed as text (repeats, extreme numbers, extra entries, cuts) and then
    /// written properly: such packets stay readable and reach the data readers, the planet list and its caps.</summary>
    private static byte[] MutateData(Random r, string wire)
    {
        Packet.TryRead(wire, out var p);
        string d = p.data;
        string[] numbers = ["1e309", "-1e309", "NaN", "0", "-0", "2147483648", "-2147483649", "1e-320", "99999999999999999999", "-7"];
        for (int e = r.Next(1, 4); e > 0; e--)
        {
            switch (r.Next(5))
            {
                case 0:
                    int digit = d.Length == 0 ? -1 : d.IndexOfAny("0123456789".ToCharArray(), r.Next(d.Length));
                    if (digit >= 0) d = d[..digit] + numbers[r.Next(numbers.Length)] + d[(digit + 1)..];
                    break;
                // Repeats multiply when this case is drawn again: three draws of 59 give 205,379
                // copies of the data.
                case 1: d = string.Join('!', Enumerable.Repeat(d, r.Next(2, 60))); break;
                // One added entry in four names a kind that does not exist, and ids from -5 to 0
                // lie below the valid range.
                case 2: d += "!{\"Id\":" + r.Next(-5, 3000) + ",\"ballsType\":\"" + (r.Next(4) == 0 ? "Nope" : "Earth") + "\",\"position\":{\"x\":" + (r.NextDouble() - 0.5) + ",\"y\":" + r.Next(-600, 600) + "}}"; break;
                case 3: if (d.Length > 1) d = d[..r.Next(d.Length)]; break;
                default: d = d.Replace("\"", r.Next(2) == 0 ? "'" : "\"\""); break;
            }
        }
        // One packet in eight gets a type number from -2 to 8, whether or not the enum defines it.
        var type = r.Next(8) == 0 ? (packetType)r.Next(-2, 9) : p._packetType;
        return NetManager.Encode(Packet.Write(type, d));
    }

    [Fact]
    public void HundredThousandRandomAndMutatedDatagramsNeitherCrashNorHang()
    {
        // An unset or unreadable variable gives 100,000 cases.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("ORBITFALL_NET_FUZZ_CASES"), out var n) ? n : 100_000;
        var seeds = Corpus.Select(NetManager.Encode).ToArray();
        var watch = Stopwatch.StartNew();
        (int used, int rejected, int planets) result = default;
        Exception? failure = null;
        // The work runs on its own thread so that the test can give up on a hang, and as a
        // background thread it does not keep the process alive. Exceptions are carried out in
        // failure, since one left unhandled on a thread would end the whole test process.
        var run = new Thread(() =>
        {
          try
          {
            using var m = new NetMatch(host: false);
            var r = new Random(20261224);
            var from = new IPEndPoint(IPAddress.Loopback, 40000);
            for (int i = 0; i < cases; i++)
            {
                // Out of ten draws, one gives up to 299 random bytes, four give byte mutations and
                // five give altered data.
                int pick = r.Next(10);
                byte[] datagram = pick == 0
                    ? Enumerable.Range(0, r.Next(0, 300)).Select(_ => (byte)r.Next(256)).ToArray()
                    : pick < 5 ? Mutate(r, seeds[r.Next(seeds.Length)]) : MutateData(r, Corpus[r.Next(Corpus.Length)]);
                string text = NetManager.Decode(datagram);
                m.Net.NewPack(text, from);
                // Decoding after each datagram matters for the count below: the mailbox keeps only
                // the newest text of each type, so waiting for a frame would let some be replaced
                // unread.
                m.Net.Decoder();
                // The room reader gets the packet's data, or the raw text if there is no readable
                // packet. Its answer is ignored; it only must not throw.
                RoomInfo.TryRead(Packet.TryRead(text, out var p) ? p.data : text, out _);
                // Frames now and then, so whatever the packets made plays on.
                if (i % 1000 == 999) m.Run.Frame();
            }
            m.Run.Frames(30);
            result = (m.Net.PacketsProcessed, m.Net.PacketsRejected, m.Game.AllBalls.Count);
          }
          catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        run.Start();
        Assert.True(run.Join(TimeSpan.FromSeconds(120)), "the receive path hung");
        Assert.Null(failure);
        var (used, rejected, planets) = result;
        output.WriteLine($"{cases} datagrams in {watch.Elapsed.TotalSeconds:0.0} s: {used} used, {rejected} rejected, {planets} planets at the end");
        // Each datagram must be counted once, as used or as rejected, so none disappears silently.
        Assert.Equal(cases, used + rejected);
        // For 100,000 cases more than 5,000 must be used; otherwise the run would mostly test the
        // rejection of unreadable text.
        Assert.True(used > cases / 20, "the mutations keep enough readable packets to reach the match");
        Assert.InRange(planets, 0, Orbitfall.Levels.LevelLimits.MaxPlanets);
    }

    [Fact]
    public void AFloodAtTheMatchPortLeavesFramesWithinTheirBudget()
    {
        using var m = new NetMatch(host: false);
        m.Run.Frames(5);
        // Sent in turn, so a third are platform positions, a third are unreadable and a third
        // carry the score.
        var datagrams = new[]
        {
            NetManager.Encode(Packet.Write(packetType.platState, "{\"x\":0.1,\"y\":400,\"z\":0}")),
            NetManager.Encode("not a packet at all"),
            NetManager.Encode(Packet.Write(packetType.score, "7")),
        };
        const int total = 100_000;
        long receivedBefore = NetManager.ReceivedCount;
        int sent = 0;
        var flood = new Thread(() =>
        {
            using var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var to = new IPEndPoint(IPAddress.Loopback, m.Port);
            var w = Stopwatch.StartNew();
            for (int i = 0; i < total; i++)
            {
                peer.Send(datagrams[i % datagrams.Length], to);
                sent++;
                // Paced to 100,000 in one second.
                while (w.Elapsed.TotalSeconds * total < i) Thread.SpinWait(20);
            }
        }) { IsBackground = true };
        var frames = new List<double>();
        var frameWatch = new Stopwatch();
        flood.Start();
        var all = Stopwatch.StartNew();
        // Frames run for as long as the flood does, with 10 s as the limit if the sender stalls.
        while (flood.IsAlive && all.Elapsed.TotalSeconds < 10)
        {
            frameWatch.Restart();
            m.Run.Frame();
            frames.Add(frameWatch.Elapsed.TotalMilliseconds);
        }
        // These frames let the match take in what arrived last, before the score is checked.
        for (int i = 0; i < 30; i++) { frameWatch.Restart(); m.Run.Frame(); frames.Add(frameWatch.Elapsed.TotalMilliseconds); }
        // Lets the receive thread count the last arrivals. That count is only reported, because
        // UDP may drop datagrams under load.
        Thread.Sleep(100);
        long received = NetManager.ReceivedCount - receivedBefore;
        frames.Sort();
        // Both are read by index from the sorted times: with 150 frames the median is entry 75 and
        // the 99th percentile entry 148.
        double median = frames[frames.Count / 2], p99 = frames[(int)(frames.Count * 0.99)];
        output.WriteLine($"flood: {sent} sent in {all.Elapsed.TotalSeconds:0.00} s, {received} received; {frames.Count} frames, median {median:0.00} ms, 99th percentile {p99:0.00} ms, worst {frames[^1]:0.00} ms");
        Assert.Equal(total, sent);
        // Every score packet carries 7, so it does not matter which of them got through.
        Assert.Equal(7, m.Game.Score);
        // One frame at 60 a second has 16.7 ms; the flood's work stays on the receive thread.
        Assert.True(median < 16.7, $"median frame {median:0.00} ms under the flood");
    }
}
