/*
 * Checks how transforms combine position, angle and scale through a parent, and how the camera
 * maps world points to viewport and screen and back. Transform tests use bare scene objects with
 * no scene, while camera tests need a kit because the view's width follows the host's screen size.
 * Expected values are worked out by hand or from a formula and compared within a tolerance. The
 * last test instead demands identical bits from the camera and from the same calculation done
 * through its transform.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class TransformCameraTests
{
    /// <summary>
    /// The tolerance is absolute and applies to each component separately, so tests with
    /// coordinates in the hundreds pass a wider one where rounding grows.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, double tolerance = 1e-3)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
        Assert.Equal(expected.Z, actual.Z, tolerance);
    }

    private static void Near(Vector2 expected, Vector2 actual, double tolerance = 1e-3)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
    }

    /// <summary>
    /// Brings a difference of angles into -180 up to but not including 180, so that equal
    /// directions compare as 0. The remainder keeps its sign in C#, hence the 540 that makes it
    /// positive: -360 gives 0, then 540, then 180, then 0; -370 gives -10.
    /// </summary>
    private static double Wrap(double degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void AChildIsPlacedByItsParentsPositionAngleAndScale()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 50, 0);
        parent.LocalAngle = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child").Transform;
        // The pose is not kept, so the child's local scale stays 1 and its world scale becomes 2.
        // Keeping it would set the local scale to 0.5 and break the LossyScale check.
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(10, 0, 0);
        child.LocalAngle = 30;

        // Scale comes first, then rotation, then position: (10, 0) doubles to (20, 0), turns by 90
        // degrees to (0, 20), and lands at (100, 70).
        Near(new Vector3(100, 70, 0), child.Position);
        Assert.Equal(120, child.Angle, 1e-3);
        Near(new Vector3(2, 2, 1), child.LossyScale);

        // Setting a world position runs the steps backwards: the offset (-20, 0) turns by -90
        // degrees to (0, 20) and halves to (0, 10).
        child.Position = new Vector3(80, 50, 0);
        child.Angle = 0;
        Near(new Vector3(0, 10, 0), child.LocalPosition);
        Assert.Equal(-90, child.LocalAngle, 1e-3);

        child.SetParent(null);                            // keeps the world pose
        Near(new Vector3(80, 50, 0), child.LocalPosition);
        Assert.Equal(0, child.Angle, 1e-3);
        // Keeping the world pose includes the scale, so the factor 2 that came from the parent
        // moves into the child's own local scale.
        Near(new Vector3(2, 2, 1), child.LocalScale);

        child.SetParent(parent);                          // and back
        Near(new Vector3(0, 10, 0), child.LocalPosition);
        Near(Vector3.One, child.LocalScale);

        // Only the parent changes. The child's local (0, 10) now scales to (0, 20) and turns to
        // (0, -20), which puts it at (100, 30).
        parent.Angle = 180;
        Near(new Vector3(100, 30, 0), child.Position);
        // The parent cannot go under its own child, as the chain of parents would then form a
        // loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(50f, -20f, 90f, 1f, 1f)]
    [InlineData(-5f, 7f, 180f, 2f, 0.5f)]
    [InlineData(3f, 3f, -45f, 1.5f, 3f)]
    [InlineData(0f, 100f, 270f, 0.25f, 4f)]
    public void PointsAndDirectionsConvertBetweenLocalAndWorldBothWays(float x, float y, float angle, float parentScale, float ownScale)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(-30, 12, 0);
        parent.LocalAngle = 20;
        // Both scales are equal in x and y. With an uneven parent scale, the child's turned x axis
        // would be skewed and the check along Right below would no longer hold.
        parent.LocalScale = new Vector3(parentScale, parentScale, 1);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = new Vector3(x, y, 0);
        t.LocalAngle = angle;
        t.LocalScale = new Vector3(ownScale, ownScale, 1);

        var local = new Vector3(4, -9, 0);
        var world = t.TransformPoint(local);
        Near(local, t.InverseTransformPoint(world));
        Near(t.Position, t.TransformPoint(Vector3.Zero));
        // One local unit along x is ownScale × parentScale world units along the object's right.
        var step = t.TransformPoint(Vector3.UnitX) - t.Position;
        // Right has length 1, so the step's length is the product of the scales. In the third row,
        // 2 × 0.5 gives exactly one world unit.
        Near(new Vector3(t.Right * ownScale * parentScale, 0), step);

        var direction = t.TransformDirection(Vector3.UnitY);
        Near(new Vector3(t.Up, 0), direction);          // rotation only: no scale, no position
        Near(Vector3.UnitY, t.InverseTransformDirection(direction));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    [InlineData(45f, -0.70710677f, 0.70710677f)]
    public void TheUpVectorFollowsTheWorldAngle(float angle, float upX, float upY)
    {
        var t = new SceneObject("t").Transform;
        t.Angle = angle;
        Near(new Vector2(upX, upY), t.Up);
        // Right is Up turned a quarter clockwise: at 90 degrees Up is (-1, 0) and Right is (0, 1).
        Near(new Vector2(upY, -upX), t.Right);

        var child = new SceneObject("child").Transform;
        child.SetParent(t, keepWorldPose: false);
        child.LocalAngle = 90;
        // World angles add up through the parent, and an angle of 0 points up along +Y, hence
        // (-sin, cos). For 45 degrees the child stands at 135, so its Up is about (-0.707,
        // -0.707).
        var r = (angle + 90) * MathF.PI / 180f;
        Near(new Vector2(-MathF.Sin(r), MathF.Cos(r)), child.Up);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(30f)]
    [InlineData(270f)]
    public void TheRotationReadsAsAnAngleAndAsAQuaternionAboutZ(float angle)
    {
        var t = new SceneObject("t").Transform;
        t.Angle = angle;
        var q = t.Rotation;
        // A quaternion holds the sine and cosine of half the angle, so dividing by 360 gives that
        // half in radians. For 270 degrees the half is 135 and W is about -0.707, so the sign must
        // not be normalised away.
        float half = angle * MathF.PI / 360f;
        Assert.Equal(0, q.X, 1e-6);
        Assert.Equal(0, q.Y, 1e-6);
        Assert.Equal(MathF.Sin(half), q.Z, 1e-6);
        Assert.Equal(MathF.Cos(half), q.W, 1e-6);

        var other = new SceneObject("other").Transform;
        other.Rotation = q;
        Assert.Equal(0, Wrap(other.Angle - angle), 1e-3);
        // Reading the angle must not depend on the quaternion's overall sign.
        other.Rotation = Quaternion.Negate(q);             // the same rotation
        Assert.Equal(0, Wrap(other.Angle - angle), 1e-3);

        var parent = new SceneObject("parent").Transform;
        parent.Angle = 40;
        other.SetParent(parent);
        other.Rotation = q;
        Assert.Equal(0, Wrap(other.Angle - angle), 1e-3);
        // The world rotation was set under a parent at 40 degrees, so the local one has to make up
        // the difference: for 30 degrees it is -10.
        Assert.Equal(0, Wrap(Transform.QuaternionToAngle(other.LocalRotation) - (angle - 40)), 1e-3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 281.25f, 500f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, -281.25f, -500f, 0f, 0f)]
    [InlineData(0f, 0f, 180f, 281.25f, 500f, 0f, 0f)]     // the second player's turned view
    [InlineData(0f, 0f, 180f, -281.25f, 0f, 1f, 0.5f)]
    [InlineData(100f, 200f, 0f, 100f, 200f, 0.5f, 0.5f)]
    [InlineData(100f, 200f, 180f, 100f, 450f, 0.5f, 0.25f)]
    [InlineData(0f, 0f, 90f, 0f, 281.25f, 1f, 0.5f)]
    public void TheCameraConvertsBetweenWorldViewportAndScreen(float camX, float camY, float camAngle, float worldX, float worldY, float vx, float vy)
    {
        using var kit = new EngineTestKit();
        var cam = kit.Create("camera", camX, camY, camAngle).AddComponent(new Camera { OrthographicHalfHeight = 500 });
        Assert.Same(cam, kit.Scene.MainCamera);
        // The half width is the half height times the screen's aspect ratio: 500 × 540 / 960 =
        // 281.25.
        Assert.Equal(281.25f, cam.HalfWidth, 1e-3);    // 540 x 960 pixels

        var world = new Vector3(worldX, worldY, 0);
        // The offset from the camera is turned back by the camera's angle, divided by the full
        // view size and shifted by 0.5. For the camera at (100, 200) turned by 180 degrees, the
        // point 250 above it becomes -250, and -250 / 1000 + 0.5 = 0.25.
        var viewport = cam.WorldToViewport(world);
        Near(new Vector3(vx, vy, 0), viewport);
        // A tiny viewport error is multiplied by a view up to 1000 units high, hence the wider
        // tolerance.
        Near(world, cam.ViewportToWorld(viewport), 0.01);

        var screen = cam.WorldToScreen(world);
        Near(new Vector3(vx * 540, vy * 960, 0), screen, 0.01);
        Near(world, cam.ScreenToWorld(screen), 0.01);
        Near(viewport, cam.ScreenToViewport(screen));
        Near(screen, cam.ViewportToScreen(viewport), 0.01);
    }

    [Fact]
    public void TheCameraFollowsTheScreenSizeAndKeepsDepth()
    {
        using var kit = new EngineTestKit();
        var cam = kit.Create("camera").AddComponent(new Camera { OrthographicHalfHeight = 400 });
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Set after the camera was added, so the half width must follow the host's current size:
        // 400 × 1000 / 500 = 800.
        kit.Host.ScreenSize = new Vector2(1000, 500);
        Assert.Equal(800f, cam.HalfWidth, 1e-3);
        // The third component is the depth along z from the camera: 0 - (-10) = 10. The way back
        // adds it to the camera's z, so a depth of 3 gives -7.
        Near(new Vector3(1000, 500, 10), cam.WorldToScreen(new Vector3(800, 400, 0)));
        Near(new Vector3(-800, -400, -7), cam.ScreenToWorld(new Vector3(0, 0, 3)));
    }

    // The camera keeps its map from world to viewport between calls; every change to what the map was made from
    // must be seen at the next call, and the kept map must give the very floats of a walk through the transform.
    [Fact]
    public void TheCameraSeesEveryMoveTurnZoomAndResizeAtTheNextCall()
    {
        using var kit = new EngineTestKit();
        var cam = kit.Create("camera", 10, -20).AddComponent(new Camera { OrthographicHalfHeight = 500 });
        var t = cam.Transform;
        // The changes build on one another: "resized" is checked while the camera is still turned
        // by 33.3 degrees and zoomed. Reordering them changes the states being tested.
        var changes = new (string what, Action change)[]
        {
            ("as made", () => { }),
            ("moved", () => t.LocalPosition = new Vector3(37.3f, 911.7f, -4f)),
            ("turned for the second player", () => t.LocalAngle = 180f),
            ("turned a little", () => t.LocalAngle = 33.3f),
            ("zoomed", () => cam.OrthographicHalfHeight = 333.3f),
            ("resized", () => kit.Host.ScreenSize = new Vector2(1280, 721)),
            ("scaled", () => t.LocalScale = new Vector3(1.7f, 0.3f, 1f)),
            ("set to a negative zero", () => { t.LocalScale = Vector3.One; t.LocalAngle = 0f; t.LocalPosition = new Vector3(-0f, 0f, 0f); }),
            ("back at zero", () => t.LocalPosition = Vector3.Zero),
        };
        // The last point lies far outside the view, so results beyond 0 to 1 must come through
        // unclamped. Negative zero equals zero under ==, so the points and the last two changes
        // cover a sign that only the bit comparison can see.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-0f, 0, 0), new Vector3(281.25f, 500f, 2f), new Vector3(-123.456f, 7.89f, 0), new Vector3(1e4f, -3e3f, 0) };
        var viewports = new[] { new Vector3(0.5f, 0f, 0f), new Vector3(0, 0, 0), new Vector3(1, 1, 3), new Vector3(0.123f, 0.987f, 0) };
        foreach (var (what, change) in changes)
        {
            // Fills the kept map with the old state. Without these calls the map might first be
            // built after the change, and a stale one would go unnoticed.
            foreach (var p in points) cam.WorldToViewport(p);     // the map as it was before the change
            change();
            foreach (var p in points)
            {
                var local = t.InverseTransformPoint(p);
                // The order of operations matters here: an algebraically equal form can round
                // differently and fail the comparison of bits.
                var expected = new Vector3(local.X / (2f * cam.HalfWidth) + 0.5f, local.Y / (2f * cam.OrthographicHalfHeight) + 0.5f, p.Z - t.Position.Z);
                Assert.True(Bits(expected) == Bits(cam.WorldToViewport(p)), $"{what}: world {p} to viewport {cam.WorldToViewport(p)}, walked {expected}");
            }
            foreach (var v in viewports)
            {
                // Reverses the mapping: the viewport point is centred and scaled to local units at
                // depth 0, and the depth is added to the camera's z only afterwards, untouched by
                // its turn or scale.
                var w = t.TransformPoint(new Vector3((v.X - 0.5f) * 2f * cam.HalfWidth, (v.Y - 0.5f) * 2f * cam.OrthographicHalfHeight, 0f));
                var expected = new Vector3(w.X, w.Y, t.Position.Z + v.Z);
                Assert.True(Bits(expected) == Bits(cam.ViewportToWorld(v)), $"{what}: viewport {v} to world {cam.ViewportToWorld(v)}, walked {expected}");
            }
        }
    }

    /// <summary>
    /// Compares floats as raw bits, which tells -0 from 0 and allows no rounding difference at all.
    /// </summary>
    private static (uint, uint, uint) Bits(Vector3 v) =>
        (BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z));
}
