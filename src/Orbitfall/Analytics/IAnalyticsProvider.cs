using Orbitfall.Levels;
using Orbitfall.Progress;

namespace Orbitfall.Analytics;

/// <summary>
/// An analytics back-end: turns each report of the vocabulary into its service's event. Callers never hold a
/// back-end; they call <see cref="MainAnalyticsProvider"/>, which passes every call on to each bound back-end.
/// </summary>
public interface IAnalyticsProvider
{
    void SendFirstOpen();
    void SendStartSession(int sessionNumber);
    void SendBecameActive();
    void SendLevelStart(string levelNumber, LevelMode mode, string platName);
    void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time);
    void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time);
    void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time);
    void SendFreeplayStart(string platName);
    void SendFreeplayEnd(string platName, int score, int time);
    void SendFreeplayQuit(string platName, int score, int time);
    void SendUserOpenStore();
    void SendStoreItemClick(string itemId);
    void SendBuyPlatform(string platName, int cost);
    /// <summary>A rewarded advert for <paramref name="rewardType"/> was shown ("ads_show").</summary>
    void SendAdsStart(RewardType rewardType);
    /// <summary>A rewarded advert for <paramref name="rewardType"/> was watched to the end ("ads_complete").</summary>
    void SendAdsComplete(RewardType rewardType);
}
