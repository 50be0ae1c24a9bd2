namespace Orbitfall.Analytics;

/// <summary>The event names of the analytics vocabulary; the text of a value is the event name sent.</summary>
public enum AnalyticsEventsName
{
    first_open,
    session_start,
    became_active_after_inactivity,
    level_start,
    level_complete,
    level_quit,
    level_fail,
    freeplay_start,
    freeplay_quit,
    freeplay_end,
    buy_platform,
    user_open_store,
    store_item_click,
    ads_show,
    ads_complete,
}

/// <summary>The parameter names of the analytics vocabulary; the text of a value is the parameter name sent.</summary>
public enum AnalyticsEventsParameters
{
    ga_session_number,
    level_number,
    challenge_type,
    selected_platform,
    time,
    score,
    item_id,
    selected_bonus,
    cost,
    platform_name,
}

/// <summary>The one place event names are made.</summary>
public static class EventNameCreator
{
    /// <summary>The event name of a value, letter for letter ("became_active_after_inactivity").</summary>
    public static string GetEventName(AnalyticsEventsName eventElementEnum) => eventElementEnum.ToString();
}
