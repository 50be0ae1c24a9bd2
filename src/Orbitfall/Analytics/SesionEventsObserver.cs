using Orbitfall.Engine;

namespace Orbitfall.Analytics;

/// <summary>
/// Reports launches and returns to the game. Created once per launch in the first scene and kept across every
/// scene change after it. When it is created, before anything of the first scene starts, it counts the launch
/// in "SessionNumber": the first launch reports "first_open", every later one "session_start" with the number
/// of earlier launches. Each time the game gets the focus back after losing it,
/// "became_active_after_inactivity" is reported; the focus the window gets at launch reports nothing.
/// </summary>
public sealed class SesionEventsObserver : Component
{
    /// <summary>Preference key of the number of launches so far.</summary>
    public const string sessionNumberPrefsName = "SessionNumber";
    public const string ObjectName = "SesionEventsObserver";

    [Inject] public MainAnalyticsProvider? mainAnalyticsProvider;

    /// <summary>Whether the game had the focus at the last focus change.</summary>
    [NotCopied] public bool previousFocus = true;

    /// <summary>Makes the first scene a host loads carry the observer, so every launch of the game counts once.</summary>
    public static void Install(GameHost host)
    {
        Action<Scene>? onLoaded = null;
        onLoaded = scene =>
        {
            host.SceneLoaded -= onLoaded;
            scene.CreateObject(ObjectName).AddComponent(new SesionEventsObserver());
        };
        host.SceneLoaded += onLoaded;
    }

    protected override void OnCreated()
    {
        Object.KeepAcrossScenes = true;
        var prefs = Host.Preferences;
        int n = prefs.GetInt(sessionNumberPrefsName, 0);
        if (n == 0) mainAnalyticsProvider?.SendFirstOpen();
        else mainAnalyticsProvider?.SendStartSession(n);
        prefs.SetInt(sessionNumberPrefsName, n < int.MaxValue ? n + 1 : n);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && !previousFocus) mainAnalyticsProvider?.SendBecameActive();
        previousFocus = focused;
    }
}
