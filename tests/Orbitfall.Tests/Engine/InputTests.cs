/*
 * Checks the path of input from raw key and pointer changes to what scene code sees. InputLatch
 * gathers changes between frames and hands them to InputState through Apply, spreading a press and
 * release over two frames so that a short tap is not lost. The pointer tests then follow a press
 * through canvases, elements and colliders to the object whose handler takes it. Calls on
 * kit.Runner run frames of their own, whereas changes made directly on kit.Host.Input or a latch
 * need a kit.Frame() to be seen. The handlers write to the kit's event log, which the tests
 * compare entry by entry.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class InputTests
{
    /// <summary>Writes each pointer call it gets ("pad:press (270, 480)").</summary>
    private sealed class PointerRecorder : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler, IPointerClickHandler
    {
        [Inject] public EventLog Log = null!;
        /// <summary>
        /// Kept apart from the log because the entries carry positions and not deltas.
        /// </summary>
        public Vector2 LastDelta;
        private void Write(string kind, PointerEvent e) => Log.Add($"{Name}:{kind} ({e.Position.X}, {e.Position.Y})");
        /// <summary>
        /// The target is the object that holds the handler, even when the pointer hit a collider on
        /// its child.
        /// </summary>
        public void OnPointerPress(PointerEvent e) { Write("press", e); Assert.Same(Object, e.Target); }
        public void OnPointerDrag(PointerEvent e) { Write("drag", e); LastDelta = e.Delta; }
        public void OnPointerRelease(PointerEvent e) => Write("release", e);
        public void OnPointerClick(PointerEvent e) => Write("click", e);
    }

    /// <summary>
    /// Elements on a canvas with a higher sorting order lie in front, whichever canvas was made
    /// first.
    /// </summary>
    private static SceneObject Canvas(EngineTestKit kit, string name, int sortingOrder = 0)
    {
        var o = kit.Create(name);
        o.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return o;
    }

    /// <summary>A 200 × 100 element centred on a point of the canvas.</summary>
    private static SceneObject Element(EngineTestKit kit, string name, SceneObject parent, Vector2 center, bool handler = true)
    {
        // The centre counts from the parent's corner, so (100, 50) is the middle of a parent that
        // is itself 200 × 100.
        var o = kit.Create(name, parent: parent.Transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, center, new Vector2(200, 100));
        o.AddComponent<ImageWidget>();
        // Without a recorder the image is still hit by the pointer, which lets a test put
        // something in the way that does not answer.
        if (handler) o.AddComponent<PointerRecorder>();
        return o;
    }

    [Fact]
    public void AKeyIsHeldUntilReleasedAndItsDownAndUpLastOneFrame()
    {
        using var kit = new EngineTestKit();
        var seen = new List<string>();
        kit.Probe("reader", logTicks: false).WhenFrame = () =>
        {
            var input = kit.Host.Input;
            seen.Add($"{input.GetKey(Key.Space)} {input.GetKeyDown(Key.Space)} {input.GetKeyUp(Key.Space)} {input.BackPressed}");
        };
        // Lets the probe start and drops its first reading, so the list begins with the key press.
        kit.Frame();
        seen.Clear();

        kit.Host.Input.SetKey(Key.Space, true);
        kit.Frames(2);
        kit.Host.Input.SetKey(Key.Space, false);
        kit.Frames(2);
        kit.Runner.TapKey(Key.Escape);

        // The columns are held, down, up and back. Two frames hold Space, the third sees its
        // release and the fourth is quiet; the last two come from TapKey, which runs two frames
        // itself and shows Escape as the back key for one of them.
        Assert.Equal(new[]
        {
            "True True False False", "True False False False", "False False True False", "False False False False",
            "False False False True", "False False False False",
        }, seen);
    }

    /// <summary>Key events between frames, as a window reports them, and what each frame then sees.</summary>
    [Theory]
    [InlineData("tap inside a frame", "down up | - | -", "DOWN | UP | -")]
    [InlineData("held over frames", "down | - | up | -", "DOWN | held | UP | -")]
    [InlineData("let go and pressed again inside a frame", "down | up down | - | up", "DOWN | UP | DOWN | UP")]
    [InlineData("two taps inside a frame count once", "down up down up | -", "DOWN | UP")]
    [InlineData("tap then hold inside a frame", "down up down | - | up", "DOWN | held | UP")]
    public void A_key_press_shorter_than_a_frame_is_seen_for_one_frame(string _, string events, string seen)
    {
        using var kit = new EngineTestKit();
        var latch = new InputLatch();
        var frames = new List<string>();
        kit.Probe("reader", logTicks: false).WhenFrame = () =>
        {
            var i = kit.Host.Input;
            // The order of the questions matters: in its first frame a key is both down and held,
            // and has to read as DOWN.
            frames.Add(i.GetKeyDown(Key.Space) ? "DOWN" : i.GetKeyUp(Key.Space) ? "UP" : i.GetKey(Key.Space) ? "held" : "-");
        };
        kit.Frame();
        frames.Clear();
        // Each part between bars is what happens before one frame. With "down | up down | - | up"
        // the second frame sees UP, and the new press is kept back until the third, which reads
        // DOWN although no event came before it.
        foreach (var between in events.Split('|'))
        {
            foreach (var e in between.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (e != "-") latch.KeyChanged(Key.Space, e == "down");
            // Runs in gaps without events too, since that is when a change kept back earlier is
            // delivered.
            latch.Apply(kit.Host.Input, Vector2.Zero);
            kit.Frame();
        }
        Assert.Equal(seen, string.Join(" | ", frames));
    }

    [Fact]
    public void Polled_states_catch_up_a_missed_key_event_and_agree_with_the_events_otherwise()
    {
        var input = new InputState();
        var latch = new InputLatch();
        latch.KeyChanged(Key.A, true);
        latch.PollKey(Key.A, true);              // the same news: one press
        latch.Apply(input, Vector2.Zero);
        Assert.True(input.GetKeyDown(Key.A));
        // No host runs here, so the test ends the frame itself before the next news arrives.
        input.EndFrame();
        latch.PollKey(Key.A, false);             // the up event was missed: the poll releases it
        latch.Apply(input, Vector2.Zero);
        Assert.True(input.GetKeyUp(Key.A));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_releases_and_clicks_where_it_was_made()
    {
        using var kit = new EngineTestKit();
        var canvas = Canvas(kit, "canvas");
        Element(kit, "pad", canvas, new Vector2(270, 480));
        kit.Frame();
        var latch = new InputLatch();

        // Down and up over the pad between two frames; by the next frame the mouse has moved away.
        latch.PointerChanged(true, new Vector2(270, 480));
        latch.PointerChanged(false, new Vector2(272, 480));
        latch.Apply(kit.Host.Input, new Vector2(272, 480));
        kit.Frame();
        // Delivers the release that the first Apply kept back: the first frame gives the press at
        // 270, this one the release and click at 272, with no drag between them.
        latch.Apply(kit.Host.Input, new Vector2(272, 480));
        kit.Frame();
        Assert.Equal(new[] { "pad:press (270, 480)", "pad:release (272, 480)", "pad:click (272, 480)" }, kit.Log.Entries);

        // Without focus the pointer takes no part: a click then is dropped.
        kit.Log.Clear();
        latch.PointerChanged(true, new Vector2(270, 480));
        latch.PointerChanged(false, new Vector2(270, 480));
        latch.Apply(kit.Host.Input, new Vector2(270, 480), pointerTakesPart: false);
        kit.Frame();
        // A second Apply with the pointer taking part again shows that the click was dropped and
        // not merely put off.
        latch.Apply(kit.Host.Input, new Vector2(270, 480));
        kit.Frame();
        Assert.Empty(kit.Log.Entries);
    }

    /// <summary>
    /// Values outside -1 to 1 are cut to the nearer end, so 3 reads 1 and -7 reads -1. NaN is a
    /// case of its own: it compares false with both limits, so a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void TheGamepadStickIsClamped(float given, float read)
    {
        var input = new InputState();
        input.SetGamepadX(given);
        Assert.Equal(read, input.GamepadX);
    }

    [Fact]
    public void ThePointerReportsPressMoveAndReleaseForOneFrameEach()
    {
        using var kit = new EngineTestKit();
        var seen = new List<string>();
        kit.Probe("reader", logTicks: false).WhenFrame = () =>
        {
            var i = kit.Host.Input;
            seen.Add($"{i.PointerHeld} {i.PointerPressed} {i.PointerReleased} {i.PointerPosition.X},{i.PointerPosition.Y}");
        };
        // Down, move and up run one frame each, which with the two kit.Frame() calls makes the
        // five rows below.
        kit.Runner.PointerDown(100, 200);
        kit.Runner.PointerMove(130, 180);
        // The way from (100, 200) to (130, 180); it can still be read after the frame of the move
        // and is zero after a frame without one.
        Assert.Equal(new Vector2(30, -20), kit.Host.Input.PointerDelta);
        kit.Frame();
        Assert.Equal(Vector2.Zero, kit.Host.Input.PointerDelta);
        kit.Runner.PointerUp();
        kit.Frame();

        // The columns are held, pressed, released and position. Pressed and released are true in
        // one row each, and the position stays where the last move left it.
        Assert.Equal(new[] { "True True False 100,200", "True False False 130,180", "True False False 130,180",
                             "False False True 130,180", "False False False 130,180" }, seen);
    }

    [Fact]
    public void AnElementUnderThePointerGetsPressDragReleaseAndClick()
    {
        using var kit = new EngineTestKit();
        var canvas = Canvas(kit, "canvas");
        var pad = Element(kit, "pad", canvas, new Vector2(270, 480));
        kit.Frame();

        kit.Runner.PointerDown(270, 480);
        kit.Runner.PointerMove(290, 470);
        kit.Runner.PointerUp();
        Assert.Equal(new[] { "pad:press (270, 480)", "pad:drag (290, 470)", "pad:release (290, 470)", "pad:click (290, 470)" }, kit.Log.Entries);
        // From (270, 480) to (290, 470).
        Assert.Equal(new Vector2(20, -10), pad.GetComponent<PointerRecorder>()!.LastDelta);

        // Dragged off before the release: drag and release still go to it, but it is no click.
        kit.Log.Clear();
        // The pad reaches from 170 to 370 across and from 430 to 530 up, so (500, 900) is well
        // outside it.
        kit.Runner.PointerDown(270, 480);
        kit.Runner.PointerMove(500, 900);
        kit.Runner.PointerUp();
        Assert.Equal(new[] { "pad:press (270, 480)", "pad:drag (500, 900)", "pad:release (500, 900)" }, kit.Log.Entries);

        // Pressed elsewhere and released over it: nothing.
        kit.Log.Clear();
        // The press decides who gets the rest of the gesture, and at (20, 20) there is nobody to
        // take it.
        kit.Runner.PointerDown(20, 20);
        kit.Runner.PointerMove(270, 480);
        kit.Runner.PointerUp();
        Assert.Empty(kit.Log.Entries);
    }

    /// <summary>
    /// Two outcomes have to be told apart. An element that is no pointer target, lets the pointer
    /// through or is inactive leaves the press to the one below. An element that is hit but cannot
    /// answer swallows it, and the null cases expect that nobody hears of it.
    /// </summary>
    [Theory]
    [InlineData("later sibling on top", "top")]
    [InlineData("child on top of its parent", "top")]
    [InlineData("higher canvas made first", "top")]
    [InlineData("lower canvas made later", "below")]
    [InlineData("top is no pointer target", "below")]
    [InlineData("top group lets the pointer through", "below")]
    [InlineData("top has no handler", null)]
    [InlineData("top group is not interactable", null)]
    [InlineData("top is inactive", "below")]
    [InlineData("top handler is switched off", null)]
    public void ThePressGoesToTheTopmostElementThatTakesIt(string setup, string? receiver)
    {
        using var kit = new EngineTestKit();
        var center = new Vector2(270, 480);
        // Made before the other canvas, so that creation order alone would put it underneath.
        var higher = setup == "higher canvas made first" ? Canvas(kit, "higher", 5) : null;
        var canvas = Canvas(kit, "canvas", 1);
        var below = Element(kit, "below", canvas, center);
        // The child sits at (100, 50) in a parent whose corner is at (170, 430), which is again
        // (270, 480): in each case both elements cover the point pressed.
        SceneObject top = setup switch
        {
            "child on top of its parent" => Element(kit, "top", below, Vector2.Zero + new Vector2(100, 50)),
            "higher canvas made first" => Element(kit, "top", higher!, center),
            "lower canvas made later" => Element(kit, "top", Canvas(kit, "lower", 0), center),
            "top has no handler" => Element(kit, "top", canvas, center, handler: false),
            _ => Element(kit, "top", canvas, center),
        };
        switch (setup)
        {
            case "top is no pointer target": top.GetComponent<ImageWidget>()!.PointerTarget = false; break;
            case "top group lets the pointer through": top.AddComponent(new CanvasGroup { BlocksPointer = false }); break;
            case "top group is not interactable": top.AddComponent(new CanvasGroup { Interactable = false }); break;
            case "top is inactive": top.SetActive(false); break;
            case "top handler is switched off": top.GetComponent<PointerRecorder>()!.Enabled = false; break;
        }
        kit.Frame();

        kit.Runner.PointerDown(center.X, center.Y);
        kit.Runner.PointerUp();

        if (receiver == null) Assert.Empty(kit.Log.Entries);
        else Assert.Equal(new[] { $"{receiver}:press (270, 480)", $"{receiver}:release (270, 480)", $"{receiver}:click (270, 480)" }, kit.Log.Entries);
    }

    [Fact]
    public void AButtonIsPressedWhileHeldAndClicksOnRelease()
    {
        using var kit = new EngineTestKit();
        kit.Host.ScreenSize = new Vector2(1080, 1920);       // twice the canvas: pointer pixels are scaled
        var canvas = Canvas(kit, "canvas");
        var o = Element(kit, "button", canvas, new Vector2(270, 480), handler: false);
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.Click.AddListener(() => clicks++);
        kit.Frame();

        // Half of (540, 960) is the canvas point (270, 480), the middle of the button.
        kit.Runner.PointerDown(540, 960);
        Assert.True(button.Pressed);
        kit.Runner.PointerUp();
        Assert.False(button.Pressed);
        Assert.Equal(1, clicks);

        kit.Runner.PointerDown(100, 100);                     // canvas (50, 50): outside the button
        kit.Runner.PointerUp();
        button.Interactable = false;
        kit.Runner.PointerDown(540, 960);
        Assert.False(button.Pressed);
        kit.Runner.PointerUp();
        // Neither the press beside the button nor the one while it was not interactable added a
        // click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressOnAColliderGoesToTheObjectWithAHandlerAndTheInterfaceComesFirst()
    {
        using var kit = new EngineTestKit();
        // The camera stands at the origin, which falls on the middle of the 540 × 960 screen.
        var cam = kit.Create("camera").AddComponent(new Camera { OrthographicHalfHeight = 480 });
        var target = kit.Create("target", 100, 200);
        target.AddComponent<PointerRecorder>();
        var knob = kit.Create("knob", parent: target.Transform);   // the collider is on a child without a handler
        knob.AddComponent(new CircleCollider { Radius = 30 });
        kit.Frame();

        // World (110, 190) lands at 270 + 110 = 380 and 480 + 190 = 670. It is about 14 units from
        // the target's centre, within the radius of 30.
        var at = cam.WorldToScreen(new Vector3(110, 190, 0));
        Assert.Equal(new Vector3(380, 670, 0), at);                  // half-height 480 on 960 pixels: 1 unit a pixel
        kit.Runner.PointerDown(at.X, at.Y);
        // Leaves the collider and comes back before the release. The click still counts, because
        // it depends on where the release falls.
        kit.Runner.PointerMove(400, 400);
        kit.Runner.PointerMove(380, 670);
        kit.Runner.PointerUp();
        Assert.Equal(new[] { "target:press (380, 670)", "target:drag (400, 400)", "target:drag (380, 670)", "target:release (380, 670)", "target:click (380, 670)" },
            kit.Log.Entries);

        kit.Log.Clear();
        kit.Runner.PointerDown(10, 10);                              // empty space
        kit.Runner.PointerUp();
        Assert.Empty(kit.Log.Entries);

        // Lies over the same collider, and the target gets no entry: an interface element is asked
        // before the world behind it.
        Element(kit, "panel", Canvas(kit, "canvas"), new Vector2(380, 670));
        kit.Runner.PointerDown(380, 670);
        kit.Runner.PointerUp();
        Assert.Equal(new[] { "panel:press (380, 670)", "panel:release (380, 670)", "panel:click (380, 670)" }, kit.Log.Entries);
    }
}
