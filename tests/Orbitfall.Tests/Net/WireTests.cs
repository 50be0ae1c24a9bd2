/*
 * Pins down the exact texts and bytes that go over the network, and what the readers refuse. The
 * tests go from the byte encoding through the packet envelope to what is carried inside it: rooms
 * and planet entries. Typed addresses and the mailbox slot chosen from a raw text are covered too.
 * The calls are static and open no sockets, so the tests need no setup and no order. Written forms
 * are compared character by character, since a change in member order or escaping would alter what
 * the other side receives.
 */
using System.Net;
using System.Text;
using Orbitfall.Net;
using Xunit;

namespace Orbitfall.Tests.Net;

/// <summary>The wire form another copy of the game (or another program) reads.</summary>
public class WireTests
{
    [Fact]
    public void TextsGoOutAsUtf16LittleEndianWithNothingAround()
    {
        // Each character takes two bytes, low byte first, with no byte order mark or length in
        // front.
        Assert.Equal(new byte[] { 0x7B, 0x00, 0x7D, 0x00 }, NetManager.Encode("{}"));
        Assert.Equal(20, NetManager.Encode("0123456789").Length);
        Assert.Equal("{}", NetManager.Decode(new byte[] { 0x7B, 0x00, 0x7D, 0x00 }));
        // An odd last byte becomes the replacement character.
        Assert.Equal("{}\uFFFD", NetManager.Decode(new byte[] { 0x7B, 0x00, 0x7D, 0x00, 0x41 }));
        Assert.Equal("é", NetManager.Decode(Encoding.Unicode.GetBytes("é")));
    }

    [Fact]
    public void PacketsHaveTheTwoMembersInOrderAndNestedTextsEscapedByBackslash()
    {
        Assert.Equal("{\"_packetType\":5,\"data\":\"12\"}", Packet.Write(packetType.score, "12"));
        Assert.Equal("{\"_packetType\":1,\"data\":\"1\"}", Packet.Write(packetType.connectAccept, "1"));
        var room = new RoomInfo { id = 777, name = "roomsName", port = 8005 };
        Assert.Equal("{\"id\":777,\"name\":\"roomsName\",\"port\":8005}", room.ToJson());
        // The room's JSON is a string inside the packet, so each of its quotes gains a backslash.
        Assert.Equal("{\"_packetType\":0,\"data\":\"{\\\"id\\\":777,\\\"name\\\":\\\"roomsName\\\",\\\"port\\\":8005}\"}",
            Packet.Write(packetType.general, room.ToJson()));
        // Control characters and backslashes survive the trip; non-ASCII travels as it stands.
        string odd = "a\\b\n\u0001\"Ж";
        string wire = Packet.Write(packetType.score, odd);
        Assert.DoesNotContain("\\u0022", wire);
        Assert.Contains("Ж", wire);
        Assert.True(Packet.TryRead(wire, out var back));
        Assert.Equal(odd, back.data);
        Assert.Equal(packetType.score, back._packetType);
    }

    [Fact]
    public void PlanetEntriesReadBackAndBadOnesAreRefused()
    {
        var sb = new StringBuilder();
        NetWire.AppendBall(sb, 4, new(-0.37f, 50f), new(0.074f, -30f), "Earth", 10f);
        // Whole floats go out without a decimal point (50, 10). The last two members are written
        // although the call passes no value for them.
        Assert.Equal("{\"Id\":4,\"position\":{\"x\":-0.37,\"y\":50},\"velocity\":{\"x\":0.074,\"y\":-30},\"ballsType\":\"Earth\",\"Gravity\":10,\"borderFree\":false,\"layer\":0}", sb.ToString());
        Assert.True(NetWire.TryReadBall(sb.ToString(), out var b));
        Assert.Equal((4, -0.37f, 50f, 0.074f, -30f, "Earth", 10f), (b.Id, b.position.X, b.position.Y, b.velocity.X, b.velocity.Y, b.ballsType, b.Gravity));
        // Any JSON number form, and further members, are accepted.
        Assert.True(NetWire.TryReadBall("{\"Id\":2,\"position\":{\"x\":1e-1,\"y\":-2.5E2},\"ballsType\":\"Mars\",\"extra\":[1]}", out var e));
        Assert.Equal(-250f, e.position.Y);
        // An Id must be a whole number from 1 up that fits an int, which rules out 0, -3, 1.5 and
        // 99999999999. The type must be there and not empty, 1e999 is beyond a float, and a number
        // given as a string is refused.
        string[] bad =
        [
            "", "{", "[]", "null", "{\"Id\":0,\"ballsType\":\"Earth\"}", "{\"Id\":-3,\"ballsType\":\"Earth\"}",
            "{\"Id\":1.5,\"ballsType\":\"Earth\"}", "{\"Id\":1}", "{\"Id\":1,\"ballsType\":\"\"}",
            "{\"Id\":1,\"ballsType\":\"Earth\",\"position\":{\"x\":1e999,\"y\":0}}",
            "{\"Id\":1,\"ballsType\":\"Earth\",\"Gravity\":\"NaN\"}", "{\"Id\":99999999999,\"ballsType\":\"Earth\"}",
        ];
        foreach (var text in bad) Assert.False(NetWire.TryReadBall(text, out _), text);
    }

    /// <summary>
    /// Ports 1 and 65535 are the accepted ends. A missing name is allowed, a missing id is not. The
    /// port given in a refused row is not compared.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":0,\"name\":\"roomsName\",\"port\":8005}", true, 8005)]
    [InlineData("{\"id\":5,\"port\":1,\"more\":true}", true, 1)]
    [InlineData("{\"id\":5,\"name\":\"x\",\"port\":65535}", true, 65535)]
    [InlineData("{\"id\":5,\"name\":\"x\",\"port\":0}", false, 0)]
    [InlineData("{\"id\":5,\"name\":\"x\",\"port\":65536}", false, 0)]
    [InlineData("{\"id\":5,\"name\":\"x\",\"port\":-8005}", false, 0)]
    [InlineData("{\"name\":\"x\",\"port\":8005}", false, 0)]
    [InlineData("roomsName", false, 0)]
    public void RoomDataOutsideThePortRangeOrUnreadableIsDropped(string data, bool ok, int port)
    {
        Assert.Equal(ok, RoomInfo.TryRead(data, out var room));
        if (ok) Assert.Equal(port, room.port);
    }

    [Theory]
    [InlineData("192.168.1.20:8123", true)]
    [InlineData("127.0.0.1:1", true)]
    [InlineData("10.0.0.1:65536", false)]
    [InlineData("10.0.0.1:0", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("10.0.1:8000", false)]
    [InlineData("300.1.1.1:8000", false)]
    [InlineData(":8000", false)]
    public void TypedAddressesAreIpv4WithAPort(string text, bool ok)
    {
        Assert.Equal(ok, WifiNet.TryParseAddress(text, out var a, out int p));
        // Putting the parsed parts together again must give the typed text, so neither part was
        // reinterpreted.
        if (ok) Assert.Equal(text, a + ":" + p);
    }

    [Fact]
    public void PacketReaderRefusesWhatIsNotAPacket()
    {
        // Both members are strict about their JSON type: "5" in quotes is no packet type and a
        // bare 12 is no data. 1e40 fits no int, and the last entry is a JSON string that merely
        // contains braces.
        string[] bad = ["", "x", "[1]", "{\"_packetType\":\"5\",\"data\":\"1\"}", "{\"_packetType\":5,\"data\":12}", "{\"_packetType\":1e40}", "\"{}\""];
        foreach (var text in bad) Assert.False(Packet.TryRead(text, out _), text);
        // Absent members keep their defaults.
        Assert.True(Packet.TryRead("{}", out var empty));
        Assert.Equal((packetType.general, ""), (empty._packetType, empty.data));
    }

    /// <summary>
    /// The types 2, 4 and 5 have the slot of their own number, wherever the member stands and
    /// whatever spaces surround it. Numbers such as 42, 9 or -1 share slot 7 with texts that cannot
    /// be read.
    /// </summary>
    [Theory]
    [InlineData("{\"_packetType\":4,\"data\":\"\"}", 4)]
    [InlineData("{ \"_packetType\" : 2 , \"data\":\"\"}", 2)]
    [InlineData("{\"data\":\"\",\"_packetType\":5}", 5)]
    [InlineData("{\"_packetType\":42,\"data\":\"\"}", 7)]
    [InlineData("{\"_packetType\":-1}", 7)]
    [InlineData("{\"_packetType\":9}", 7)]
    [InlineData("not a packet", 7)]
    [InlineData("{\"_packetType\":", 7)]
    public void TheMailboxSlotIsTheTypeSeenAtAGlance(string text, int slot) => Assert.Equal(slot, NetProcessor.SlotOf(text));
}
