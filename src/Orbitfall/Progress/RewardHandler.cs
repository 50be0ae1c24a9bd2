using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Progress;

/// <summary>
/// The reward earned by watching the sponsor screen, waiting for the next match. The earned kind and the lent
/// platform are stored ("RewardBonus", "RewardPlatName"); whether a reward waits (<see cref="RewardActive"/>)
/// lasts for the run only. The platform set-up calls <see cref="CheckReward"/> once at every match start.
/// </summary>
public static class RewardHandler
{
    public const float rewardSpeedModify = 2f;
    public const string prefsRewardName = "RewardBonus", prefsRewardPlatName = "RewardPlatName";

    /// <summary>A reward waits to be applied to the next match.</summary>
    public static bool RewardActive;
    private static string testPlatName = "";
    private static RewardType currentBonus = RewardType.None;
    private static IPreferenceStore? _store;

    /// <summary>The store the reward is kept in (the menu and every match use the host's).</summary>
    public static void UseStore(IPreferenceStore store) => _store = store;

    /// <summary>The platform the test-drive reward lends; writing stores it.</summary>
    public static string TestPlatName
    {
        get => testPlatName;
        set
        {
            _store?.SetString(prefsRewardPlatName, value);
            testPlatName = value;
        }
    }

    /// <summary>The earned reward; writing stores its name.</summary>
    public static RewardType CurrentBonus
    {
        get => currentBonus;
        set
        {
            _store?.SetString(prefsRewardName, value.ToString());
            currentBonus = value;
        }
    }

    /// <summary>Makes the platform set-up of every match run the reward check.</summary>
    public static void Install() => PlatMove.CheckReward = CheckReward;

    /// <summary>
    /// Applies the waiting reward to a match being set up: double score, double speed, or the lent platform in
    /// place of the selected one (at the selected one's speed). A one-screen two-player match leaves it waiting.
    /// Outside free play the reward is used up; in free play it stays stored for the saved match it was earned
    /// with, and a free-play match that starts without a waiting reward clears it, so an old reward never comes
    /// back with a later save.
    /// </summary>
    public static void CheckReward(ref string selectPlatName, ref float platSpeed, GameController? match)
    {
        var store = _store;
        if (store != null)
        {
            // A stored value that cannot be read counts as absent (with one warning).
            currentBonus = PrefKeys.TryReadEnum<RewardType>(store, prefsRewardName, out var bonus) ? bonus : RewardType.None;
            testPlatName = store.HasKey(prefsRewardPlatName) ? store.GetString(prefsRewardPlatName, "") : "";
        }
        if (match != null && match.TwoPlayers) return;
        bool free = GameData.LevelName == LevelNames.Infinity;
        if (!RewardActive)
        {
            if (free && currentBonus != RewardType.None) CurrentBonus = RewardType.None;
            return;
        }
        bool applied = true;
        switch (currentBonus)
        {
            case RewardType.DoubleScore:
                if (match != null) match.BonusDouble = true;
                else applied = false;
                break;
            case RewardType.DoubleSpeed:
                platSpeed *= rewardSpeedModify;
                break;
            case RewardType.TestPlatform:
                // No platform left to lend: the player keeps their own.
                if (testPlatName.Length > 0) selectPlatName = testPlatName;
                else applied = false;
                break;
            default:
                applied = false;
                break;
        }
        if (MatchTrace.Enabled)
            MatchTrace.Write("reward", ("type", currentBonus.ToString()), ("applied", applied), ("platform", selectPlatName), ("speed", platSpeed));
        if (!free) CurrentBonus = RewardType.None;
        RewardActive = false;
    }

    /// <summary>
    /// The platform to lend for a test drive: the cheapest platform dearer than the dearest one owned ("Mini"
    /// left out); when the dearest is owned already, the dearest one not owned ("Mini" included); none (empty)
    /// when every platform is owned.
    /// </summary>
    public static string ChooseTestPlatform(PlatsData catalogue)
    {
        var byPrice = new List<KeyValuePair<string, int>>(catalogue.PlatCost);
        // Dearest first; equal prices keep the catalogue's order (a stable sort).
        var ordered = byPrice.Select((p, i) => (p, i)).OrderByDescending(x => x.p.Value).ThenBy(x => x.i).Select(x => x.p.Key).ToList();
        string taken = "";
        foreach (var name in ordered)
        {
            if (name == "Mini") continue;
            if (Owned(catalogue, name)) break;
            taken = name;
        }
        if (taken.Length > 0) return taken;
        foreach (var name in ordered)
            if (!Owned(catalogue, name)) return name;
        return "";
    }

    private static bool Owned(PlatsData catalogue, string name) => catalogue.AvailablePlat.TryGetValue(name, out var owned) && owned;

    /// <summary>Clears the run's reward state (a new run, a test).</summary>
    public static void Reset()
    {
        RewardActive = false;
        testPlatName = "";
        currentBonus = RewardType.None;
    }
}
