/*
 * Turns game reports into cloud events along two paths: reports with parameters go through P and
 * Send to the LogEvent that takes an array, and those without go through SendName to the LogEvent
 * that takes just a name. The object holds only the injected service, so reports can come in any
 * order. Event and parameter names are the texts of the enum members, so a renamed member reaches
 * the service under its new name.
 */
using Orbitfall.Levels;
using Orbitfall.Progress;
using static Orbitfall.Analytics.AnalyticsEventsName;
using static Orbitfall.Analytics.AnalyticsEventsParameters;

namespace Orbitfall.Analytics;

/// <summary>
/// The cloud app-analytics back-end. Unlike the attribution one it sends scores, times and costs as 64-bit
/// integers, names the platform of level and free-play events "selected_platform" (its "buy_platform" keeps
/// "platform_name"), sends events without parameters as the name alone, and leaves out launches altogether
/// ("first_open" and "session_start" do nothing).
/// </summary>
public sealed class CloudAnalyticsProvider(ICloudAnalyticsService service) : IAnalyticsProvider
{
    /// <summary>
    /// A call without parameters would compile too, but it would pass an empty array, which
    /// CloudAnalyticsRecorder logs as an empty "parameters" list; events that have none use
    /// SendName to avoid that.
    /// </summary>
    private void Send(AnalyticsEventsName name, params CloudParameter[] parameters) =>
        service.LogEvent(EventNameCreator.GetEventName(name), parameters);

    private void SendName(AnalyticsEventsName name) => service.LogEvent(EventNameCreator.GetEventName(name));

    private static CloudParameter P(AnalyticsEventsParameters name, string value) => new(name.ToString(), value);
    /// <summary>
    /// The value stays a number all the way: CloudParameter boxes it as a long and the recorder
    /// writes it unquoted, so a score of 3400 is logged as {"name":"score","value":3400}.
    /// </summary>
    private static CloudParameter P(AnalyticsEventsParameters name, int value) => new(name.ToString(), (long)value);

    public void SendFirstOpen() { }
    public void SendStartSession(int sessionNumber) { }
    public void SendBecameActive() => SendName(became_active_after_inactivity);

    public void SendLevelStart(string levelNumber, LevelMode mode, string platName) =>
        Send(level_start, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(selected_platform, platName));

    /// <summary>
    /// The enum type is spelled out for score and time because the method's own parameters hide the
    /// imported members, as cost does in SendBuyPlatform.
    /// </summary>
    public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time) =>
        Send(level_complete, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(selected_platform, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time) =>
        Send(level_fail, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(selected_platform, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time) =>
        Send(level_quit, P(level_number, levelNumber), P(challenge_type, mode.ToString()), P(selected_platform, platName), P(AnalyticsEventsParameters.time, time));

    public void SendFreeplayStart(string platName) => Send(freeplay_start, P(selected_platform, platName));

    public void SendFreeplayEnd(string platName, int score, int time) =>
        Send(freeplay_end, P(selected_platform, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendFreeplayQuit(string platName, int score, int time) =>
        Send(freeplay_quit, P(selected_platform, platName), P(AnalyticsEventsParameters.score, score), P(AnalyticsEventsParameters.time, time));

    public void SendUserOpenStore() => SendName(user_open_store);
    public void SendStoreItemClick(string itemId) => Send(store_item_click, P(item_id, itemId));
    /// <summary>
    /// Purchases carry the platform under a different key from level and free-play events, so
    /// matching the two by platform means reading both platform_name and selected_platform.
    /// </summary>
    public void SendBuyPlatform(string platName, int cost) => Send(buy_platform, P(platform_name, platName), P(AnalyticsEventsParameters.cost, cost));
    /// <summary>
    /// The reward travels as its member name through the text overload of P, so renaming a
    /// RewardType member changes the selected_bonus value.
    /// </summary>
    public void SendAdsStart(RewardType rewardType) => Send(ads_show, P(selected_bonus, rewardType.ToString()));
    public void SendAdsComplete(RewardType rewardType) => Send(ads_complete, P(selected_bonus, rewardType.ToString()));
}
