/*
 * Turns game reports into attribution events: a report method picks an event and lists its
 * parameters, P makes each one a pair of texts, and Send hands the event name and the pairs to the
 * IAttributionService in one call. The object holds nothing but that service, so no report depends
 * on an earlier one. The names sent are those of the enum members brought in by the static usings,
 * so renaming a member changes what the service receives.
 */
using System.Globalization;
using Orbitfall.Levels;
using Orbitfall.Progress;
using static Orbitfall.Analytics.AnalyticsEventsName;
using static Orbitfall.Analytics.AnalyticsEventsParameters;

namespace Orbitfall.Analytics;

/// <summary>
/// The attribution-tracking back-end, and the model the others follow: every report becomes one event with a
/// map of text to text, its parameters in the vocabulary's order, whole numbers in decimal and modes and
/// rewards by name; an event without parameters goes with an empty map.
/// </summary>
public sealed class AttributionAnalytics(IAttributionService service) : IAnalyticsProvider
{
    /// <summary>
    /// A call without pairs gets an empty array from params, not null, so the service can still
    /// read its count. The pairs keep the order in which the caller lists them.
    /// </summary>
    private void Send(AnalyticsEventsName name, params KeyValuePair<string, string>[] data) =>
        service.SendEvent(EventNameCreator.GetEventName(name), data);

    private static KeyValuePair<string, string> P(AnalyticsEventsParameters name, string value) => new(name.ToString(), value);
    /// <summary>
    /// The invariant culture keeps the text independent of the machine's regional settings, minus
    /// sign included: 3400 becomes "3400".
    /// </summary>
    private static KeyValuePair<string, string> P(AnalyticsEventsParameters name, int value) => new(name.ToString(), value.ToString(CultureInfo.InvariantCulture));

    public void SendFirstOpen() => Send(first_open);
    public void SendStartSession(int sessionNumber) => Send(session_start, P(ga_session_number, sessionNumber));
    public void SendBecameActive() => Send(became_active_after_inactivity);

    public void SendLevelStart(string levelNumber, LevelMode mode, string platName) =>
        Send(level_start, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(platform_name, platName));

    /// <summary>
    /// The method parameters score and time hide the imported enum members of the same names, so
    /// the keys need the enum type in front; a bare time would be the int value and would not
    /// compile as P's first argument.
    /// </summary>
    public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time) =>
        Send(level_complete, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(platform_name, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time) =>
        Send(level_fail, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(platform_name, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    /// <summary>
    /// Takes no score, unlike SendFreeplayQuit, so level_quit carries only the time as a number.
    /// </summary>
    public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time) =>
        Send(level_quit, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(platform_name, platName), P(AnalyticsEventsParameters.time, time));

    public void SendFreeplayStart(string platName) => Send(freeplay_start, P(platform_name, platName));

    public void SendFreeplayEnd(string platName, int score, int time) =>
        Send(freeplay_end, P(platform_name, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendFreeplayQuit(string platName, int score, int time) =>
        Send(freeplay_quit, P(platform_name, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendUserOpenStore() => Send(user_open_store);
    public void SendStoreItemClick(string itemId) => Send(store_item_click, P(item_id, itemId));
    public void SendBuyPlatform(string platName, int cost) => Send(buy_platform, P(platform_name, platName), P(AnalyticsEventsParameters.cost, cost));
    public void SendAdsStart(RewardType rewardType) => Send(ads_show, P(selected_bonus, rewardType.ToString()));
    public void SendAdsComplete(RewardType rewardType) => Send(ads_complete, P(selected_bonus, rewardType.ToString()));
}
