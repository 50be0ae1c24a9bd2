using Orbitfall.Engine;

namespace Orbitfall.Analytics;

/// <summary>
/// The store's reports, for the menu's buttons: the store button calls <see cref="SendUserOpenStore"/>, each
/// store item's button <see cref="SendStoreItemClick"/> with its own id — a platform's item carries the
/// platform's catalogue name, so picking a platform in the store reports it — and the store calls
/// <see cref="SendBuyPlatform"/> right after a platform has been bought with credits.
/// </summary>
public sealed class MenuAnalytics : Component
{
    [Inject] public MainAnalyticsProvider? MainAnalyticsProvider;

    /// <summary>The store was opened: "user_open_store".</summary>
    public void SendUserOpenStore() => MainAnalyticsProvider?.SendUserOpenStore();

    /// <summary>A store item was tapped: "store_item_click" with the item's id.</summary>
    public void SendStoreItemClick(string itemId) => MainAnalyticsProvider?.SendStoreItemClick(itemId);

    /// <summary>A platform was bought with credits: "buy_platform" with its catalogue name and the credits paid.</summary>
    public void SendBuyPlatform(string platName, int cost) => MainAnalyticsProvider?.SendBuyPlatform(platName, cost);
}
