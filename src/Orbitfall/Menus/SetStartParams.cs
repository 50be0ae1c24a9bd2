using Orbitfall.Localization;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Progress;

namespace Orbitfall.Menus;

/// <summary>
/// The start-up object: the first object of the first scene of every run, whichever scene that is (the
/// loading screen, the menu, or a match started directly). When it is created it sets the run settings
/// (time scale 1, 60 frames a second), reports the start, writes the starting values of a fresh install,
/// counts the launch, sets the sound flag from "Sound", and loads the level requirement and reward table.
/// Its work is done in its created step, so everything in the scene starts with it done.
/// </summary>
public sealed class SetStartParams : Component
{
    [Inject] public IEngineAnalytics? engineAnalytics;

    /// <summary>Name of the object that carries it.</summary>
    public const string ObjectName = "StartParams";

    protected override void OnCreated()
    {
        Clock.TimeScale = 1f;
        Clock.TargetFrameRate = 60;
        engineAnalytics?.CustomEvent("gameStart", Array.Empty<KeyValuePair<string, object>>());
        WriteStartValues(Host.Preferences);
        SoundScript.Sound = Host.Preferences.GetInt(PrefKeys.Sound) == 1;
        ChallengeManager.LoadLevelData(Host.Assets);
    }

    /// <summary>
    /// Writes what this launch changes in the store as one transaction, "FirstStart" last, so a kill at any
    /// moment leaves the store as it was or with all of it: on a fresh install the owned platforms
    /// ({"Common": true}), 777 credits, sound on and the language; on every launch the launch count.
    /// </summary>
    public static void WriteStartValues(IPreferenceStore prefs)
    {
        bool fresh = IsFreshInstall(prefs);
        if (fresh) CreditsManager.UseStore(prefs);
        using var batch = prefs.BeginBatch();
        if (fresh)
        {
            prefs.SetString(PrefKeys.AvailablePlat.Name, PrefKeys.StartingPlatforms);
            CreditsManager.CreditsCount = PrefKeys.StartingCredits;
        }
        if (!prefs.HasKey(PrefKeys.Sound.Name)) prefs.SetInt(PrefKeys.Sound.Name, 1);
        if (!prefs.HasKey(PrefKeys.Language.Name)) prefs.SetString(PrefKeys.Language.Name, LocalizationManager.SystemLanguageSource().ToString());
        int sessions = PrefKeys.TryGetStoredInt(prefs, PrefKeys.SessionNumber.Name, out var n) ? n : 0;
        prefs.SetInt(PrefKeys.SessionNumber.Name, sessions < int.MaxValue ? sessions + 1 : sessions);
        if (fresh) prefs.SetInt(PrefKeys.FirstStart.Name, 0);
        if (MatchTrace.Enabled) MatchTrace.Write("startup", ("fresh", fresh), ("session", prefs.GetInt(PrefKeys.SessionNumber.Name)));
    }

    /// <summary>
    /// A fresh install has no "FirstStart", or still 1. A "FirstStart" that is not an integer at all is damage,
    /// not a fresh install: the balance and the owned platforms are kept rather than reset.
    /// </summary>
    private static bool IsFreshInstall(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKeys.FirstStart.Name)) return true;
        if (PrefKeys.TryGetStoredInt(prefs, PrefKeys.FirstStart.Name, out var value)) return value == 1;
        EngineLog.Warn("the stored \"FirstStart\" is not a number; the starting values are not written again");
        return false;
    }
}
