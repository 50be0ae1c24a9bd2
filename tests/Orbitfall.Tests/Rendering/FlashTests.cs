/*
 * Plays one pooled flash three times and follows its alpha from 0.8 to 0 and its scale from 1 to
 * 2. Each round ends by recycling the object, so the next has to get the same instance back with
 * its look and its fade restarted.
 */
using System.Numerics;
using Orbitfall.Engine;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Rendering;

public sealed class FlashTests
{
    [Fact]
    public void A_flash_fades_out_grown_and_fades_again_each_time_it_is_played_from_the_pool()
    {
        using var kit = new EngineTestKit();
        var template = ObjectTemplate.Build("Flash", o =>
        {
            o.AddComponent(new SpriteRenderer { Size = new Vector2(40, 40), Color = Color.White.WithAlpha(0.8f) });
            o.AddComponent(new FadeOut { Seconds = 0.3f, Grow = 2f });
        });
        SceneObject? first = null;
        for (int round = 1; round <= 3; round++)
        {
            var o = kit.Scene.Reuse(template, Vector3.Zero);
            if (first == null) first = o;
            else Assert.Same(first, o);
            var sprite = o.GetComponent<SpriteRenderer>()!;
            kit.Frame();
            Assert.InRange(sprite.Color.a, 0.6f, 0.8f);
            Assert.InRange(o.Transform.LocalScale.X, 1f, 1.2f);
            kit.Frames(10);
            Assert.InRange(sprite.Color.a, 0.02f, 0.4f);
            kit.Frames(20);
            Assert.Equal(0f, sprite.Color.a);
            Assert.Equal(new Vector3(2f, 2f, 2f), o.Transform.LocalScale);
            // Once faded the flash leaves its look alone: what is set on it now stays (and the next play starts over).
            sprite.Color = Color.White.WithAlpha(0.3f);
            o.Transform.LocalScale = new Vector3(5f, 5f, 1f);
            kit.Frames(3);
            Assert.Equal(0.3f, sprite.Color.a);
            Assert.Equal(5f, o.Transform.LocalScale.X);
            kit.Scene.Recycle(o, template, 0f);
            // The recycled object is checked for being inactive only after a frame has run.
            kit.Frame();
            Assert.False(o.ActiveInHierarchy);
        }
    }
}
