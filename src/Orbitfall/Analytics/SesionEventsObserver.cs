using Orbitfall.Engine;
using Orbitfall.Progress;

namespace Orbitfall.Analytics;

/// <summary>
/// Reports launches and returns to the game. Created once per launch, first of all in the first scene, and kept
/// across every scene change after it. When it is created it reports the launch from "SessionNumber", the
/// number of earlier launches: "first_open" for the first launch, "session_start" with that number for every
/// later one. The count itself goes up by one in the start-up object's transaction (with a fresh install's
/// starting values, so a game killed at launch keeps both or neither); the observer takes the number the store
/// held when the game was made, so it reports the same launch whichever of the two runs first. Each time the
/// game gets the focus back after losing it, "became_active_after_inactivity" is reported; the focus the
/// window gets at launch reports nothing.
/// </summary>
public sealed class SesionEventsObserver : Component
{
    /// <summary>Preference key of the number of launches so far.</summary>
    public const string sessionNumberPrefsName = "SessionNumber";
    public const string ObjectName = "SesionEventsObserver";

    [Inject] public MainAnalyticsProvider? mainAnalyticsProvider;

    /// <summary>Whether the game had the focus at the last focus change.</summary>
    [NotCopied] public bool previousFocus = true;

    /// <summary>The number of launches before this one.</summary>
    [NotCopied] public int earlierLaunches;

    /// <summary>
    /// Makes the first scene a host loads carry the observer, created before anything else of that scene, so
    /// every launch of the game is reported once. Call it when the host is made, before its first scene.
    /// </summary>
    public static void Install(GameHost host)
    {
        int earlier = PrefKeys.TryGetStoredInt(host.Preferences, sessionNumberPrefsName, out var n) ? n : 0;
        Action<Scene>? onBuilding = null;
        onBuilding = scene =>
        {
            host.SceneBuilding -= onBuilding;
            scene.CreateObject(ObjectName).AddComponent(new SesionEventsObserver { earlierLaunches = earlier });
        };
        host.SceneBuilding += onBuilding;
    }

    protected override void OnCreated()
    {
        Object.KeepAcrossScenes = true;
        if (earlierLaunches == 0) mainAnalyticsProvider?.SendFirstOpen();
        else mainAnalyticsProvider?.SendStartSession(earlierLaunches);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && !previousFocus) mainAnalyticsProvider?.SendBecameActive();
        previousFocus = focused;
    }
}
