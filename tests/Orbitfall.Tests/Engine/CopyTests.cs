/*
 * Checks what Scene.Instantiate does when it copies an object: which field values are carried
 * over, which references are redirected into the copy, and where the copy is placed. The Linked
 * component gathers the kinds of field that copying treats differently. The first test copies a
 * three-level hierarchy and compares it with the original field by field. The other two cover the
 * pose of a copied child and of a copy placed under a parent.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class CopyTests
{
    /// <summary>
    /// References here come in pairs of purpose: Target, TargetTransform and Peer are pointed at
    /// things inside the copied hierarchy, Outsider and External at things outside it. Items and
    /// Path mix both kinds.
    /// </summary>
    private sealed class Linked : Component
    {
        public int Number;
        public string Text = "";
        public Vector2 Direction;
        public SceneObject? Target;
        public Transform? TargetTransform;
        public Linked? Peer;
        public Probe? Outsider;
        public SceneObject? External;
        public List<SceneObject> Items = new();
        public Transform[] Path = Array.Empty<Transform>();
        public Sprite? Look;
        public readonly GameEvent Changed = new();
        public Dictionary<string, int> Runtime = new();
        /// <summary>
        /// The test sets the original to 9, so finding 5 in the copy shows that the initializer ran
        /// and the value was left alone.
        /// </summary>
        [NotCopied] public int Counter = 5;
        /// <summary>
        /// Reached through Secret, so the test can show that private fields are copied as well.
        /// </summary>
        private int _secret;
        public int Secret { get => _secret; set => _secret = value; }
    }

    [Fact]
    public void ACopyHasItsOwnChildrenAndFieldValuesWithInternalReferencesRedirected()
    {
        using var kit = new EngineTestKit();
        var outside = kit.Probe("outside", logTicks: false);
        // The numbers are x, y and an angle, not z, which is why the position compared at the end
        // is (10, 20, 0).
        var root = kit.Create("ship", 10, 20, 30);
        root.Tag = "Player";
        root.Layer = 4;
        var arm = root.CreateChild("arm");
        arm.Transform.LocalPosition = new Vector3(5, 0, 0);
        arm.Transform.LocalAngle = 15;
        var hand = arm.CreateChild("hand");
        hand.SetActive(false);
        var look = new Sprite(new PixelTexture(2, 2));
        var a = root.AddComponent(new Linked
        {
            Number = 7, Text = "seven", Direction = new Vector2(1, 2), Look = look, Counter = 9, Secret = 3,
            Target = arm, TargetTransform = hand.Transform, Outsider = outside, External = outside.Object,
        });
        // The two components refer to each other across levels, so whichever is copied first
        // points to one whose copy may not exist yet. Redirecting has to cope with this cycle.
        var b = arm.AddComponent(new Linked { Peer = a });
        a.Peer = b;
        a.Items = new List<SceneObject> { arm, outside.Object };
        a.Path = new[] { hand.Transform, outside.Transform, root.Transform };
        a.Runtime["hits"] = 3;
        int originalHeard = 0;
        a.Changed.AddListener(() => originalHeard++);
        var switchedOff = root.AddComponent(new Probe { Enabled = false, Label = "off" });

        // The given position and angle replace the root's (10, 20) and 30. Children keep their
        // local poses and so move along with it.
        var copy = kit.Scene.Instantiate(root, new Vector3(100, 0, 0), 90);

        var ca = copy.GetComponent<Linked>()!;
        var copyArm = copy.FindChild("arm")!;
        var copyHand = copyArm.FindChild("hand")!;
        var cb = copyArm.GetComponent<Linked>()!;
        Assert.NotSame(a, ca);
        Assert.NotSame(arm, copyArm);
        Assert.Equal(("ship", "Player", 4), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(100, 0, 0), copy.Transform.Position);
        Assert.Equal(90, copy.Transform.Angle);
        Assert.Equal(new Vector3(5, 0, 0), copyArm.Transform.LocalPosition);
        Assert.Equal(15, copyArm.Transform.LocalAngle);
        Assert.False(copyHand.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);

        Assert.Equal((7, "seven", new Vector2(1, 2), 3), (ca.Number, ca.Text, ca.Direction, ca.Secret));
        Assert.Same(look, ca.Look);                                     // shared assets are shared
        Assert.Same(copyArm, ca.Target);                                // inside the hierarchy: redirected
        Assert.Same(copyHand.Transform, ca.TargetTransform);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside, ca.Outsider);                              // outside it: kept
        Assert.Same(outside.Object, ca.External);
        Assert.NotSame(a.Items, ca.Items);
        // The container is new and its elements are treated one by one: the arm becomes the copied
        // arm, while the outside object stays the same instance.
        Assert.Equal(new[] { copyArm, outside.Object }, ca.Items);
        Assert.Equal(new[] { copyHand.Transform, outside.Transform, copy.Transform }, ca.Path);
        Assert.Equal(5, ca.Counter);                                    // [NotCopied]: the constructor's value
        Assert.Empty(ca.Runtime);                                       // runtime state is not copied

        Assert.NotSame(a.Changed, ca.Changed);                          // each copy has its own events
        Assert.Equal(0, ca.Changed.ListenerCount);
        // Raising the copy's event must not reach the listener on the original, so the counter
        // stays at 0.
        ca.Changed.Raise();
        Assert.Equal(0, originalHeard);

        // The original is untouched.
        Assert.Same(arm, a.Target);
        Assert.Same(b, a.Peer);
        Assert.False(switchedOff.Enabled);
        Assert.Equal(new Vector3(10, 20, 0), root.Transform.Position);
    }

    [Fact]
    public void ACopyOfAChildStartsAtTheOriginalsWorldPose()
    {
        using var kit = new EngineTestKit();
        var ship = kit.Create("ship", 100, 50, 90);
        var gun = ship.CreateChild("gun");
        gun.Transform.LocalPosition = new Vector3(10, 0, 0);
        gun.Transform.LocalAngle = 30;

        var copy = kit.Scene.Instantiate(gun);

        // The copy of a child has no parent unless one is passed, so its pose has to be expressed
        // in world terms.
        Assert.Null(copy.Transform.Parent);
        // The gun's offset (10, 0) turned by the ship's 90 degrees is (0, 10); added to (100, 50)
        // it gives (100, 60). The angles add up to 90 + 30 = 120.
        Assert.Equal(100, copy.Transform.Position.X, 3);
        Assert.Equal(60, copy.Transform.Position.Y, 3);
        Assert.Equal(120, copy.Transform.Angle, 3);
    }

    [Fact]
    public void ACopyPlacedUnderAParentTakesTheGivenWorldPose()
    {
        using var kit = new EngineTestKit();
        var holder = kit.Create("holder", 50, 0, 90);
        var template = ObjectTemplate.Build("shot", o => o.Transform.LocalPosition = new Vector3(1, 2, 0));

        // Without a pose the template's own position counts as local to the parent; with a pose,
        // the values are in world space.
        var atPrototypePose = kit.Scene.Instantiate(template, parent: holder.Transform);
        var placed = kit.Scene.Instantiate(template, new Vector3(0, 10, 0), 0, holder.Transform);

        Assert.Same(holder.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), atPrototypePose.Transform.LocalPosition);
        // The holder stands at (50, 0) turned by 90 degrees, so world (0, 10) corresponds to a
        // local position of (10, 50) and a local angle of -90. Taking the given pose as local
        // would fail here.
        Assert.Equal(0, placed.Transform.Position.X, 3);
        Assert.Equal(10, placed.Transform.Position.Y, 3);
        Assert.Equal(0, placed.Transform.Angle, 3);
    }
}
