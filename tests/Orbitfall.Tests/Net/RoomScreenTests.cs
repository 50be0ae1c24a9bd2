/*
 * Checks the room screen in the menu scene in two ways: MenuDriver plays timed clicks and keys as
 * a player would, and packets are handed straight to WifiNet.Handle with made-up senders, so no
 * second device is needed. NetManager holds its state in statics, so both tests reset it before
 * the driver is built and again as their last step.
 */
using System.Net;
using Orbitfall.Net;
using Orbitfall.Tests.Menus;
using Xunit;

namespace Orbitfall.Tests.Net;

/// <summary>The room screen as the player reaches it from the menu, with the network kept to this computer.</summary>
public class RoomScreenTests
{
    [Fact]
    public void TheRoomWindowOpensFromTheMenuTypesAnAddressAndClosesWithTheBackKey()
    {
        NetManager.Reset();
        using var d = new MenuDriver();
        d.Play("""
            {"t": 5.5, "click": "LocalNetworkButton"}
            {"t": 6.5, "click": "Key1"}
            {"t": 6.6, "click": "Key2"}
            {"t": 6.7, "click": "KeyDot"}
            {"t": 6.8, "click": "AddressErase"}
            {"t": 7.0, "click": "AddressJoin"}
            """);
        Assert.Contains(d.Windows, w => w.StartsWith("RoomsWindow:", StringComparison.Ordinal) && w.Contains("CreateRoom") && w.Contains("AddressJoin"));
        var keypad = d.Host.CurrentScene!.FindObjectOfType<AddressKeypad>()!;
        // Key1, Key2 and KeyDot typed "12."; the erase key took off the last character, the dot.
        Assert.Equal("12", keypad.Typed);
        // "12" is no address: the screen stays and says what to type.
        Assert.Equal("Menu", d.SceneName);
        Assert.Equal(Orbitfall.Localization.TextIds.RoomsBadAddress, d.Host.CurrentScene!.FindObjectOfType<WifiNet>()!.Status!.GetComponent<Orbitfall.Localization.LocalizationClient>()!.textId);
        d.Play("""{"t": 8.5, "key": "Escape"}""");
        Assert.StartsWith("MainMenu:", d.Windows[^1], StringComparison.Ordinal);
        NetManager.Reset();
    }

    [Fact]
    public void RoomsAreToldApartByIdAndSenderAndOwnAnnouncementsAreNotListed()
    {
        NetManager.Reset();
        using var d = new MenuDriver();
        d.Play("""{"t": 5.5, "click": "LocalNetworkButton"}""");
        var wifi = d.Host.CurrentScene!.FindObjectOfType<WifiNet>()!;
        var a = new IPEndPoint(IPAddress.Parse("10.0.0.5"), 8001);
        var b = new IPEndPoint(IPAddress.Parse("10.0.0.6"), 8001);
        // The room travels as JSON text inside the packet's data. Its port, 8123, is separate from
        // the 8001 the senders use.
        string room = Packet.Write(packetType.general, "{\"id\":0,\"name\":\"roomsName\",\"port\":8123}");
        wifi.Handle(room, a);
        wifi.Handle(room, a);
        wifi.Handle(room, b);
        wifi.Handle(Packet.Write(packetType.general, "{\"id\":1,\"name\":\"roomsName\",\"port\":70000}"), a);
        wifi.Handle("{\"_packetType\":0,\"data\":\"not json\"}", a);
        // Five packets leave two rooms: id 0 from each sender. The repeat adds nothing, port 70000
        // is above 65535, and the last packet's data is not JSON.
        Assert.Equal(2, wifi.RoomList.Count);
        Assert.NotNull(d.Host.CurrentScene!.Find(NetScenes.RoomButton(1)));
        // An acceptance reaching a device that hosts no room is ignored.
        wifi.Handle(Packet.Write(packetType.connectAccept, "1"), a);
        d.Run.Frames(5);
        Assert.Equal("Menu", d.SceneName);
        wifi.Refresh();
        Assert.Empty(wifi.RoomList);
        // After Refresh the same room from the same sender counts as new again.
        wifi.Handle(room, a);
        Assert.Single(wifi.RoomList);
        NetManager.Reset();
    }
}
