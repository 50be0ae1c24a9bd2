/*
 * Drives a FocusNavigator through keys, gamepad and pointer and checks which element ends up
 * focused. Make sets up a canvas and a navigator and wraps them in a Screen, whose helpers add
 * windows and buttons and simulate input. Changes to windows or elements are followed by a frame
 * before the navigator is read, because it picks them up while frames run. Outcomes are read from
 * the focused element's name, the navigator's window and candidates, and the recorded clicks.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

/// <summary>The focus: which window is on top, what can be used in it, and how directions, Tab, select and the pointer move it.</summary>
public sealed class FocusTests
{
    private sealed class Screen
    {
        public required EngineTestKit Kit;
        public required FocusNavigator Nav;
        public required SceneObject Canvas;
        /// <summary>
        /// Holds the name of a button per click in order, so a test can tell both which button was
        /// pressed and how often.
        /// </summary>
        public readonly List<string> Clicks = new();

        /// <summary>
        /// The position is the button's centre, measured from the parent's lower-left corner with y
        /// pointing up; the size is 100 by 50.
        /// </summary>
        public Button Button(SceneObject parent, string name, float x, float y)
        {
            var o = parent.CreateChild(name);
            o.AddComponent(new RectTransform().Place(Vector2.Zero, new Vector2(x, y), new Vector2(100, 50)));
            o.AddComponent(new ImageWidget());
            var b = o.AddComponent(new Button());
            b.Click.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// Covers the whole canvas, so positions inside a window equal canvas positions.
        /// </summary>
        public SceneObject Window(string name, bool navigable = true)
        {
            var o = Canvas.CreateChild(name);
            o.AddComponent(new RectTransform().Stretch());
            o.AddComponent(new UiWindow { Navigable = navigable });
            return o;
        }

        public void Tap(Key k) => Kit.Runner.TapKey(k);
        /// <summary>
        /// A frame runs while the button is down and another after its release, so two calls in a
        /// row count as two separate presses.
        /// </summary>
        public void Pad(PadButton b) { Kit.Host.Input.SetPadButton(b, true); Kit.Frame(); Kit.Host.Input.SetPadButton(b, false); Kit.Frame(); }
        /// <summary>
        /// Gives an empty string when nothing has the focus, so comparisons need no null check.
        /// </summary>
        public string Focused => Nav.Focused?.Object.Name ?? "";
    }

    private static Screen Make(EngineTestKit kit)
    {
        var canvas = kit.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var nav = kit.Create("Focus").AddComponent(new FocusNavigator());
        return new Screen { Kit = kit, Nav = nav, Canvas = canvas };
    }

    [Fact]
    public void DirectionsGoToTheNearestElementThatWayAndTabGoesInReadingOrder()
    {
        using var kit = new EngineTestKit();
        var s = Make(kit);
        var w = s.Window("Main");
        // A column of three with a pair under it: Play / Levels / Options | Quit.
        s.Button(w, "Play", 270, 600);
        s.Button(w, "Levels", 270, 500);
        s.Button(w, "Options", 200, 400);
        s.Button(w, "Quit", 340, 400);
        // The first frame gives the focus to the first element in reading order, here the topmost.
        kit.Frame();
        Assert.Equal("Play", s.Focused);
        s.Tap(Key.Down); Assert.Equal("Levels", s.Focused);
        // Options and Quit are both 100 below and 70 to the side of Levels. This tie is expected
        // to go to Options.
        s.Tap(Key.Down); Assert.Equal("Options", s.Focused);
        s.Tap(Key.Right); Assert.Equal("Quit", s.Focused);
        // At the bottom edge the focus wraps to the far side.
        s.Tap(Key.Down); Assert.Equal("Play", s.Focused);
        s.Tap(Key.Tab); Assert.Equal("Levels", s.Focused);
        // From Levels, three steps pass Options and Quit and wrap round to Play.
        s.Tap(Key.Tab); s.Tap(Key.Tab); s.Tap(Key.Tab);
        Assert.Equal("Play", s.Focused);
        // The gamepad's stick leaning down moves it once per lean.
        kit.Host.Input.SetGamepadStick(0, -0.9f); kit.Frame(); kit.Frame();
        // The stick was held for two frames; had it moved the focus in both, Options would be
        // focused instead of Levels.
        kit.Host.Input.SetGamepadStick(0, 0); kit.Frame();
        Assert.Equal("Levels", s.Focused);
        // Enter and the gamepad's A button both press the focused element, hence two identical
        // clicks.
        s.Tap(Key.Enter);
        s.Pad(PadButton.A);
        Assert.Equal(["Levels", "Levels"], s.Clicks);
    }

    [Fact]
    public void OnlyTheTopWindowsUsableElementsTakeTheFocus()
    {
        using var kit = new EngineTestKit();
        var s = Make(kit);
        var main = s.Window("Main");
        s.Button(main, "Play", 270, 600);
        // One button is inactive and the next is active but not interactable; either condition is
        // enough to keep an element out of the candidates.
        var hidden = s.Button(main, "Hidden", 270, 500);
        hidden.Object.SetActive(false);
        var locked = s.Button(main, "Locked", 270, 400);
        locked.Interactable = false;
        var dialog = s.Window("Dialog");
        s.Button(dialog, "Yes", 200, 300);
        s.Button(dialog, "No", 340, 300);
        dialog.SetActive(false);
        var scopes = new List<string>();
        // Attached before the first frame so that the initial scope is recorded too. The handler
        // stores the window together with its candidates, which shows that the list is already up
        // to date when the event is raised.
        s.Nav.ScopeChanged.AddListener(n => scopes.Add(n.Window!.Object.Name + ":" + string.Join(",", n.Candidates.Select(c => c.Object.Name))));
        kit.Frame();
        Assert.Equal(["Play"], s.Nav.Candidates.Select(c => c.Object.Name));

        dialog.SetActive(true);
        kit.Frame();
        // Both windows are active now; the dialog was added to the canvas later and takes over as
        // the top one.
        Assert.Equal("Dialog", s.Nav.Window!.Object.Name);
        Assert.Equal(["Yes", "No"], s.Nav.Candidates.Select(c => c.Object.Name));
        Assert.Equal("Yes", s.Focused);
        s.Tap(Key.Right);
        Assert.Equal("No", s.Focused);
        // Back in the main window, the focus is where it was.
        dialog.SetActive(false);
        kit.Frame();
        Assert.Equal("Play", s.Focused);
        Assert.Equal(["Main:Play", "Dialog:Yes,No", "Main:Play"], scopes);
        // A canvas whose input is off (a window switch animating) offers nothing.
        s.Canvas.GetComponent<Canvas>()!.ReceivesInput = false;
        kit.Frame();
        // Switching off the canvas's input empties the candidates though the window is still
        // active, so Enter presses nothing.
        Assert.Empty(s.Nav.Candidates);
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void AWindowInsideAnotherKeepsItsOwnElements()
    {
        using var kit = new EngineTestKit();
        var s = Make(kit);
        var main = s.Window("Main");
        s.Button(main, "Play", 270, 600);
        // A panel window inside the main one, not taking the focus yet; the panel object is itself pressable.
        var panel = main.CreateChild("Panel");
        panel.AddComponent(new RectTransform().Place(Vector2.Zero, new Vector2(270, 450), new Vector2(300, 200)));
        var panelWindow = panel.AddComponent(new UiWindow { Enabled = false });
        panel.AddComponent(new Button());
        // Placed from the panel's corner, not the canvas's. The panel's lower-left corner is (270
        // - 150, 450 - 100) = (120, 350), so this button is centred at (390, 850), higher than
        // Play at 600.
        s.Button(panel, "Inner", 270, 500);
        // Drawn after the panel, but the main window's again.
        s.Button(main, "Quit", 270, 200);
        kit.Frame();
        Assert.Equal("Main", s.Nav.Window!.Object.Name);
        // A disabled window still claims what lies inside it: neither Inner nor the panel's own
        // button is offered by Main.
        Assert.Equal(["Play", "Quit"], s.Nav.Candidates.Select(c => c.Object.Name));

        panelWindow.Enabled = true;
        kit.Frame();
        Assert.Equal("Panel", s.Nav.Window!.Object.Name);
        // The button on the window's own object belongs to that window. Inner comes first because
        // it lies higher, at 850 against 450.
        Assert.Equal(["Inner", "Panel"], s.Nav.Candidates.Select(c => c.Object.Name));

        // With no window anywhere, every usable element of the interface is offered.
        panelWindow.Enabled = false;
        // Removes the window components, not their objects, so the buttons survive.
        kit.Scene.Destroy(main.GetComponent<UiWindow>()!);
        kit.Scene.Destroy(panelWindow);
        kit.Frame();
        // Destruction is carried out late in a frame, so a second one lets the navigator run with
        // the windows gone.
        kit.Frame();
        Assert.Null(s.Nav.Window);
        // Top to bottom by canvas height: 850, 600, 450, 200.
        Assert.Equal(["Inner", "Play", "Panel", "Quit"], s.Nav.Candidates.Select(c => c.Object.Name));
    }

    [Fact]
    public void ASliderTakesLeftAndRightAndThePointer()
    {
        using var kit = new EngineTestKit();
        var s = Make(kit);
        var w = s.Window("Settings");
        var o = w.CreateChild("Volume");
        o.AddComponent(new RectTransform().Place(Vector2.Zero, new Vector2(270, 500), new Vector2(200, 30)));
        o.AddComponent(new ImageWidget());
        var slider = o.AddComponent(new Slider { Min = 0, Max = 100, Step = 5 });
        // Set before the listener is attached, so the list of seen values begins with the first
        // key press.
        slider.SetWithoutNotify(70);
        var seen = new List<int>();
        slider.ValueChanged.AddListener(seen.Add);
        s.Button(w, "Back", 270, 300);
        kit.Frame();
        Assert.Equal("Volume", s.Focused);
        // Each sideways press changes the value by one Step: 70 to 65, back to 70, then 75. The
        // focus stays because the slider uses these directions itself.
        s.Tap(Key.Left);
        s.Pad(PadButton.DPadRight);
        s.Tap(Key.Right);
        Assert.Equal("Volume", s.Focused);
        Assert.Equal([65, 70, 75], seen);
        // Pressed at a quarter of its width (the field is 540 × 960 pixels, as the canvas).
        kit.Runner.PointerDown(170 + 50, 500);
        // The slider spans x from 170 to 370. The press at 220 gives 50 / 200 of the range, 25,
        // and dragging to the right end gives 100.
        kit.Runner.PointerMove(370, 500);
        kit.Runner.PointerUp();
        Assert.Equal([65, 70, 75, 25, 100], seen);
        // Up and down are left to the navigator, so the focus can leave the slider.
        s.Tap(Key.Down);
        Assert.Equal("Back", s.Focused);
    }

    [Fact]
    public void TheRingSitsOverTheFocusedElementOnlyInNavigableWindows()
    {
        using var kit = new EngineTestKit();
        var s = Make(kit);
        var ringObj = kit.Create("Ring");
        ringObj.AddComponent(new RectTransform());
        s.Nav.Ring = ringObj.AddComponent(new ImageWidget());
        var hud = s.Window("Hud", navigable: false);
        s.Button(hud, "Pause", 50, 900);
        kit.Frame();
        // With a non-navigable window alone there is no focused element, so the ring is hidden and
        // Enter has nothing to press.
        Assert.False(ringObj.ActiveSelf);
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);
        var menu = s.Window("Menu");
        s.Button(menu, "Resume", 270, 480);
        kit.Frame();
        Assert.True(ringObj.ActiveSelf);
        var r = ringObj.GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(new Vector2(270, 480), r.Center);
        // The ring shares the button's centre but exceeds its 100 by 50 size, so it surrounds the
        // button.
        Assert.True(r.Width > 100 && r.Height > 50);
        // The pointer moving over an element gives it the focus.
        s.Button(menu, "Restart", 270, 380);
        // Restart covers x 220 to 320 and y 355 to 405, so the point lies inside it and well below
        // Resume.
        kit.Runner.PointerMove(300, 400);
        Assert.Equal("Restart", s.Focused);
    }
}
