using Orbitfall.Engine.Storage;
using Orbitfall.Progress;

namespace Orbitfall.Analytics;

/// <summary>
/// The player's analytics switch, kept in the preference store under "AnalyticsEnabled": 1 records (also when
/// absent), 0 records nothing — no log line and no trace line of any analytics service. The settings window
/// shows it; the switch takes effect with the next event.
/// </summary>
public static class AnalyticsSettings
{
    public static readonly string PreferenceKey = PrefKeys.AnalyticsEnabled.Name;

    /// <summary>Whether analytics are recorded: on unless the player switched them off.</summary>
    public static bool IsEnabled(IPreferenceStore prefs) => prefs.GetInt(PrefKeys.AnalyticsEnabled) != 0;

    /// <summary>Switches recording on or off.</summary>
    public static void SetEnabled(IPreferenceStore prefs, bool enabled) => prefs.SetInt(PreferenceKey, enabled ? 1 : 0);
}
