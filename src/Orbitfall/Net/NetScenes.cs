using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Scenes;

namespace Orbitfall.Net;

/// <summary>
/// The network match scene "LocalMultiplayer" and the room window of the menu. Each device sees its own
/// platform at the bottom: the host plays the field's bottom platform, the joining device the top one under
/// a turned camera.
/// </summary>
public static class NetScenes
{
    public const string MatchName = "LocalMultiplayer";

    // Names an input script can click.
    public const string LocalNetworkButton = "LocalNetworkButton", CreateRoomButton = "CreateRoom", SearchButton = "SearchRooms",
        RefreshButton = "RefreshRooms", RoomsBack = "RoomsBack", AddressButton = "JoinByAddress", AddressJoin = "AddressJoin",
        AddressErase = "AddressErase", LeaveButton = "NetLeave";

    /// <summary>The script name of a room's button, by its place in the list from 0.</summary>
    public static string RoomButton(int index) => "Room" + index;

    /// <summary>The script name of a key of the address keypad: "Key0" … "Key9", "KeyDot", "KeyColon".</summary>
    public static string KeypadKey(char c) => c switch { '.' => "KeyDot", ':' => "KeyColon", _ => "Key" + c };

    public static void BuildMatch(Scene scene)
    {
        var parts = TwoPlayerField.BuildNetwork(scene);
        bool host = NetManager.isMainPlayer;
        var bottom = parts.Bottom;
        var top = parts.Top!;
        if (!host)
        {
            // The joining device plays the top platform: the touch area's controller takes the top placeholder
            // and the remote controller the bottom one, so the touch steers the platform this player sees at the bottom.
            (bottom.Player, top.Player) = (top.Player, bottom.Player);
            bottom.Seat = PlatSeat.Solo;
        }
        else bottom.Seat = PlatSeat.Solo;
        var panel = BuildWaiting(parts.Hud, out var leave);
        var obj = scene.CreateObject("NetProcessor");
        var net = obj.AddComponent(new NetProcessor
        {
            gameController = parts.Match,
            // The platform objects at the field's bottom and top, whichever controller holds them.
            Player1Move = host ? bottom : top,
            Player2Move = host ? top : bottom,
            WaitingPanel = panel,
        });
        leave.Click.AddListener(net.Leave);
    }

    /// <summary>"Waiting for the other player…" with a leave button, over the field; hidden until the other player goes silent.</summary>
    private static SceneObject BuildWaiting(SceneObject hud, out Button leave)
    {
        var root = MenuUi.Window(hud, "NetWaiting", backdrop: true, dim: 0.55f);
        var panel = MenuUi.Panel(root, "Panel", new Vector2(0, 20), new Vector2(420, 250));
        var textObj = UiBuilder.Element(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(360, 90));
        var text = UiBuilder.LocalText(textObj, TextIds.NetWaiting, 28, Palette.TextWhite, bold: true);
        text.Wrap = true;
        text.Outline = Palette.TextOutline;
        text.PointerTarget = false;
        leave = MenuUi.Button(panel, LeaveButton, TextIds.NetLeave, new Vector2(0.5f, 0f), new Vector2(0, 64), 220, Palette.DangerRed, 66f, 26f);
        root.GetComponent<UiWindow>()!.DefaultSelectable = leave;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The room window: create a room, find rooms (listed as buttons as they are heard), refresh, join by a
    /// typed address on a keypad that the mouse, the keyboard's arrows and Enter, and a gamepad all reach.
    /// </summary>
    public static SceneObject BuildRoomWindow(SceneObject canvas, out Button back)
    {
        var window = MenuUi.Window(canvas, "RoomsWindow", backdrop: false);
        var panel = MenuUi.Panel(window, "RoomsPanel", new Vector2(0, 0), new Vector2(500, 910));
        MenuUi.Title(panel, TextIds.RoomsTitle, -52, Palette.AccentCyan, 34f);
        var statusObj = UiBuilder.Element(panel, "Status", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(440, 48));
        var status = UiBuilder.LocalText(statusObj, TextIds.RoomsSearching, 18, Palette.TextMuted);
        status.Wrap = true;
        status.PointerTarget = false;
        statusObj.SetActive(true);
        var create = MenuUi.Button(panel, CreateRoomButton, TextIds.RoomsCreate, new Vector2(0.5f, 1f), new Vector2(-112, -160), 210, Palette.Success, 62f, 22f);
        var search = MenuUi.Button(panel, SearchButton, TextIds.RoomsSearch, new Vector2(0.5f, 1f), new Vector2(112, -160), 210, Palette.AccentCyan, 62f, 22f);

        var list = UiBuilder.Element(panel, "RoomList", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(440, 250), new Vector2(0.5f, 1f));
        list.AddComponent(new ImageWidget { Color = Color.White.WithAlpha(0.05f), PointerTarget = false });
        var refresh = MenuUi.Button(panel, RefreshButton, TextIds.RoomsRefresh, new Vector2(0.5f, 1f), new Vector2(0, -490), 200, Palette.AccentViolet, 54f, 20f);

        // Join by address: the typed text over a keypad.
        var caption = UiBuilder.Element(panel, "AddressCaption", new Vector2(0.5f, 1f), new Vector2(0, -540), new Vector2(440, 26));
        UiBuilder.LocalText(caption, TextIds.RoomsByAddress, 18, Palette.TextMuted, bold: true).PointerTarget = false;
        var fieldObj = UiBuilder.Element(panel, "Address", new Vector2(0.5f, 1f), new Vector2(0, -578), new Vector2(400, 40));
        fieldObj.AddComponent(new ImageWidget { Color = Color.Black.WithAlpha(0.35f), PointerTarget = false });
        var fieldText = UiBuilder.Text(UiBuilder.Stretched(fieldObj, "Text"), "", 24, Palette.TextWhite, bold: true);
        fieldText.PointerTarget = false;
        var keypad = window.AddComponent(new AddressKeypad { Shown = fieldText });
        const string keys = "123456789.0:";
        for (int i = 0; i < keys.Length; i++)
        {
            char c = keys[i];
            int col = i % 6, row = i / 6;
            var key = KeyButton(panel, KeypadKey(c), c.ToString(), new Vector2(-185 + col * 74, -636 - row * 62));
            key.Click.AddListener(() => keypad.Type(c));
        }
        var erase = KeyButton(panel, AddressErase, "⌫", new Vector2(-148, -770), 140);
        erase.Click.AddListener(keypad.Erase);
        var join = MenuUi.Button(panel, AddressJoin, TextIds.RoomsJoin, new Vector2(0.5f, 1f), new Vector2(76, -770), 220, Palette.Success, 58f, 22f);
        back = MenuUi.Button(panel, RoomsBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 48), 200, new Color(0.42f, 0.38f, 0.78f), 54f, 22f);

        var wifi = window.AddComponent(new WifiNet { contentList = list, Status = status, RoomTemplate = MakeRoomButton });
        keypad.Net = wifi;
        create.Click.AddListener(wifi.CreateRoom);
        search.Click.AddListener(wifi.Connect);
        refresh.Click.AddListener(wifi.Refresh);
        join.Click.AddListener(keypad.Join);
        window.GetComponent<UiWindow>()!.DefaultSelectable = search;
        window.SetActive(false);
        return window;
    }

    private static Button KeyButton(SceneObject panel, string name, string label, Vector2 at, float width = 64)
    {
        var o = UiBuilder.Element(panel, name, new Vector2(0.5f, 1f), at, new Vector2(width, 54));
        o.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Button(ButtonStyle.Dark, false), SliceBorder = Look.ButtonBorder, Color = Color.White });
        var group = o.AddComponent(new CanvasGroup());
        var button = o.AddComponent(new Button());
        o.AddComponent(new MenuButtonLook { Target = button, Group = group });
        var text = UiBuilder.Text(UiBuilder.Stretched(o, "Label"), label, 26, Palette.TextWhite, bold: true);
        text.PointerTarget = false;
        return button;
    }

    /// <summary>One room's button in the list: "Room · port 8123" and the sender's address under it.</summary>
    private static Button MakeRoomButton(SceneObject list, RoomInfo room, int index)
    {
        var button = MenuUi.Button(list, RoomButton(index), TextIds.RoomsRoom, new Vector2(0.5f, 1f), new Vector2(0, -40 - index * 70), 400, Palette.AccentCyan, 62f, 22f);
        var label = button.Object.FindChild("Label")?.GetComponent<LocalizationClient>();
        label?.Set(TextIds.RoomsRoom, room.port);
        var from = UiBuilder.Element(button.Object, "From", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(360, 18));
        UiBuilder.Text(from, room.ipEndPoint?.Address.ToString() ?? "", 14, Palette.TextMuted).PointerTarget = false;
        return button;
    }
}

/// <summary>The typed address of "join by address": digits, dots and one colon, at most 21 characters.</summary>
public sealed class AddressKeypad : Component
{
    public TextWidget? Shown;
    public WifiNet? Net;
    [NotCopied] public string Typed = "";

    public void Type(char c)
    {
        if (Typed.Length >= 21 || (c == ':' && Typed.Contains(':'))) return;
        Typed += c;
        Show();
    }

    public void Erase()
    {
        if (Typed.Length > 0) Typed = Typed[..^1];
        Show();
    }

    public void Join() => Net?.JoinByAddress(Typed);

    protected override void FrameTick()
    {
        // The keyboard's digits type as well while the window is open; the dot, the colon and erasing are on the keypad.
        for (int d = 0; d <= 9; d++) if (Input.GetKeyDown(Key.D0 + d)) Type((char)('0' + d));
    }

    private void Show() { if (Shown != null) Shown.Text = Typed; }
}
