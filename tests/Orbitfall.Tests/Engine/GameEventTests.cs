/*
 * Pins down how an event treats its listeners: they run inside the Raise call in the order they
 * were added, changes made during a raise wait for the next one, and listeners leave together with
 * the scene object or component that owns them. The first two tests need an event alone. The
 * others build a scene with EngineTestKit, because a destroy takes effect when kit.Frame() runs.
 * An owner is either the component a delegate is bound to or the one passed to AddListener.
 */
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class GameEventTests
{
    private sealed class Listener : Component
    {
        public readonly List<int> Heard = new();
        public void Hear(int value) => Heard.Add(value);
        /// <summary>
        /// Writes ten times the value, so a raise of 1 shows up as 10 from here and as 1 from Hear.
        /// </summary>
        public void Subscribe(GameEvent<int> e) => e.AddListener(v => Heard.Add(v * 10));   // a lambda bound to this component
    }

    [Fact]
    public void ListenersAreCalledAtOnceInTheOrderTheyWereAdded()
    {
        var heard = new List<string>();
        var e = new GameEvent<string, int>();
        e.AddListener((s, n) => heard.Add($"first {s} {n}"));
        e.AddListener((s, n) => heard.Add($"second {s} {n}"));
        e.AddListener((s, n) => heard.Add($"third {s} {n}"));

        e.Raise("hit", 2);
        Assert.Equal(new[] { "first hit 2", "second hit 2", "third hit 2" }, heard);
        Assert.Equal(3, e.ListenerCount);
    }

    [Fact]
    public void ListenersAddedOrRemovedWhileRaisingTakeEffectFromTheNextRaise()
    {
        var heard = new List<string>();
        var e = new GameEvent();
        Action late = () => heard.Add("late");
        Action removed = () => heard.Add("removed");
        // After the first raise "adder" and "late" make two again, so this branch can run a second
        // time; what it adds then is not heard in that raise either.
        e.AddListener(() =>
        {
            heard.Add("adder");
            if (e.ListenerCount == 2) { e.AddListener(late); e.RemoveListener(removed); }
        });
        e.AddListener(removed);

        e.Raise();
        Assert.Equal(new[] { "adder", "removed" }, heard);
        heard.Clear();
        e.Raise();
        Assert.Equal(new[] { "adder", "late" }, heard);

        heard.Clear();
        e.RemoveAllListeners();
        e.Raise();
        Assert.Empty(heard);
    }

    [Fact]
    public void AListenerWhoseOwnerNoLongerExistsIsSkipped()
    {
        using var kit = new EngineTestKit();
        var e = new GameEvent<int>();
        var kept = kit.Create("kept").AddComponent<Listener>();
        var gone = kit.Create("gone").AddComponent<Listener>();
        var plain = new List<int>();
        e.AddListener(gone.Hear);
        gone.Subscribe(e);
        e.AddListener(kept.Hear);
        // Bound to a plain list, which has no place in a scene and so cannot be destroyed with
        // one.
        e.AddListener(plain.Add);

        kit.Scene.Destroy(gone.Object);
        e.Raise(1);                                   // destruction takes effect at the end of the frame step
        kit.Frame();
        e.Raise(2);

        // The 1 came through Hear and the 10 through the lambda, both while the destroy was still
        // pending; the 2 reached neither.
        Assert.Equal(new[] { 1, 10 }, gone.Heard);
        Assert.Equal(new[] { 1, 2 }, kept.Heard);
        Assert.Equal(new[] { 1, 2 }, plain);
    }

    [Fact]
    public void Listeners_leave_the_event_with_their_owner_captured_lambdas_included()
    {
        using var kit = new EngineTestKit();
        var e = new GameEvent<int>();
        var heard = new List<string>();
        var owner = kit.Create("owner");
        var component = kit.Create("holder").AddComponent<Listener>();
        var dropped = kit.Create("dropped").AddComponent<Listener>();
        // Capturing a local binds the lambda to a closure object, not to a component, so its owner
        // has to be passed along.
        string who = "captured";
        e.AddListener(v => heard.Add($"{who} {v}"), owner);                // a lambda over locals, owned by an object
        e.AddListener(v => heard.Add($"component {v}"), component);        // owned by a component
        e.AddListener(component.Hear);                                      // owned by the component it is bound to
        e.AddListener(dropped.Hear);
        e.AddListener(v => heard.Add($"free {v}"));                          // no owner: stays until removed
        Assert.Equal(5, e.ListenerCount);

        kit.Scene.Destroy(owner);
        kit.Scene.Destroy(dropped);                                           // the whole object: its components' listeners go too
        kit.Frame();
        // Five less the owner's lambda and dropped.Hear; the count falls before another raise.
        Assert.Equal(3, e.ListenerCount);
        e.Raise(1);
        Assert.Equal(new[] { "component 1", "free 1" }, heard);
        Assert.Equal(new[] { 1 }, component.Heard);

        kit.Scene.Destroy(component);                                         // the component alone, its object stays
        kit.Frame();
        Assert.Equal(1, e.ListenerCount);

        // An owner that is already gone cannot take a listener along, so it is not added at all.
        e.AddListener(v => heard.Add("late"), owner);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void Closing_the_host_takes_its_scene_listeners_off_long_lived_events()
    {
        var e = new GameEvent<int>();
        // Disposed by hand, since the count is read after the kit has closed.
        var kit = new EngineTestKit();
        var kept = kit.Create("kept");
        kept.KeepAcrossScenes = true;
        e.AddListener(_ => { }, kept);
        e.AddListener(kit.Create("plain").AddComponent<Listener>().Hear);
        kit.Dispose();
        Assert.Equal(0, e.ListenerCount);
    }
}
