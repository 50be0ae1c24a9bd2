/*
 * Checks how long injected objects live when scenes change. The first test builds a bare host with
 * one scene-bound type and one scoped service, loads the same scene twice and compares the
 * instances that its consumers received. The second does the same with a full match: it restarts
 * the level and compares the platform data, the analytics and the match state from before and
 * after. Both compare by reference, so the old instances have to be captured before the reload.
 */
using Microsoft.Extensions.DependencyInjection;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Tests.Core;

/// <summary>Which instance each object is handed: one for the whole run, or one per scene.</summary>
public sealed class SceneCompositionTests
{
    /// <summary>
    /// Carries no state, since the tests tell markers apart by reference alone.
    /// </summary>
    private sealed class Marker { }

    /// <summary>A service the container makes for each scene; it depends on what the scene binds.</summary>
    private sealed class PerScene(Marker marker) : IDisposable
    {
        /// <summary>
        /// Keeps the constructor argument, so a test can compare it with the marker the scene
        /// bound.
        /// </summary>
        public Marker Marker { get; } = marker;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private sealed class Consumer : Component
    {
        [Inject] public Marker? marker = null;
        [Inject] public PerScene? perScene = null;
        [Inject] public GameRandom? random = null;
        public Marker? SeenAtStart;
        public PerScene? ScopedAtStart;

        /// <summary>
        /// Copies the injected fields as the component starts, so the assertions see what was
        /// available at that moment and not a value filled in later.
        /// </summary>
        protected internal override void Start()
        {
            SeenAtStart = marker;
            ScopedAtStart = perScene;
        }
    }

    [Fact]
    public void Scene_bindings_reach_objects_created_before_them_and_last_one_scene()
    {
        var markers = new List<Marker>();
        using var host = new GameHost(new HostOptions
        {
            ConfigureServices = (services, _) =>
            {
                services.AddSceneBinding<Marker>();
                services.AddScoped<PerScene>();
            },
        });
        host.RegisterScene("s", scene =>
        {
            scene.CreateObject("early").AddComponent(new Consumer());
            var marker = new Marker();
            // The scene body runs again at each load, so index 0 belongs to the first load and
            // index 1 to the second.
            markers.Add(marker);
            scene.Bindings.Bind(marker);                     // bound after the consumer was created
            scene.CreateObject("late").AddComponent(new Consumer());
        });
        var run = new HeadlessRunner(host);
        host.LoadScene("s");
        run.Frame();
        var first = host.CurrentScene!.FindObjectsOfType<Consumer>();
        Assert.All(first, c => Assert.Same(markers[0], c.SeenAtStart));
        // Held across the reload below, so that both its disposal and its replacement can be
        // checked.
        var scoped = first[0].ScopedAtStart!;
        Assert.Same(scoped, first[1].ScopedAtStart);          // one per scene
        Assert.Same(markers[0], scoped.Marker);               // made with the scene's own binding
        Assert.Same(host.Random, first[0].random);            // a program-wide one

        host.LoadScene("s");
        run.Frames(2);
        var second = host.CurrentScene!.FindObjectsOfType<Consumer>();
        Assert.All(second, c => Assert.Same(markers[1], c.SeenAtStart));
        Assert.NotSame(scoped, second[0].ScopedAtStart);
        Assert.True(scoped.Disposed);                         // ended with its scene
        Assert.False(second[0].ScopedAtStart!.Disposed);
    }

    [Fact]
    public void A_match_gets_the_run_wide_services_and_its_own_match_state()
    {
        using var m = new MatchFixture("Level 1");
        var platsData = m.Platform.platsData;
        var analytics = m.Flow.levelAnalytics;
        // The old reference is kept because m.Game is read again after the restart and must then
        // give a different object.
        var oldState = m.Game;
        Assert.NotNull(platsData);
        Assert.NotNull(analytics);
        Assert.Same(m.Game, m.Platform.gameController);
        Assert.Same(m.Host.Services.GetRequiredService<PlatsData>(), platsData);
        Assert.Same(m.Host.Services.GetRequiredService<MainAnalyticsProvider>(), m.Host.Services.GetRequiredService<MainAnalyticsProvider>());

        m.Flow.Restart();
        m.Run.Frames(2);
        Assert.Same(platsData, m.Platform.platsData);         // the catalogue and the analytics outlive the scene
        Assert.Same(analytics, m.Flow.levelAnalytics);
        Assert.NotSame(oldState, m.Game);                     // the match state is the new scene's
        Assert.Same(m.Game, m.Platform.gameController);
        Assert.Same(m.Game, m.Scene.Bindings.Resolve<GameController>());
    }
}
