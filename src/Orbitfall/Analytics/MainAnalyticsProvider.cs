using Orbitfall.Levels;

namespace Orbitfall.Analytics;

/// <summary>
/// The fan-out every analytics report goes through: each call is passed, with the same arguments and at once,
/// to every back-end bound to <see cref="IAnalyticsProvider"/>, in binding order. Nothing is filtered, queued
/// or retried; with no back-end bound every call does nothing.
/// </summary>
public sealed class MainAnalyticsProvider : IAnalyticsProvider
{
    /// <summary>The bound back-ends, in binding order; filled once by the bindings.</summary>
    private readonly IAnalyticsProvider[] providers;

    public MainAnalyticsProvider(IEnumerable<IAnalyticsProvider> providers)
    {
        this.providers = providers.Where(p => p is not MainAnalyticsProvider).ToArray();
    }

    /// <summary>The back-ends calls are passed to.</summary>
    public IReadOnlyList<IAnalyticsProvider> Providers => providers;

    public void SendFirstOpen() { foreach (var p in providers) p.SendFirstOpen(); }
    public void SendStartSession(int sessionNumber) { foreach (var p in providers) p.SendStartSession(sessionNumber); }
    public void SendBecameActive() { foreach (var p in providers) p.SendBecameActive(); }
    public void SendLevelStart(string levelNumber, LevelMode mode, string platName) { foreach (var p in providers) p.SendLevelStart(levelNumber, mode, platName); }
    public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time) { foreach (var p in providers) p.SendLevelComplete(levelNumber, mode, platName, score, time); }
    public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time) { foreach (var p in providers) p.SendLevelFail(levelNumber, mode, platName, score, time); }
    public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time) { foreach (var p in providers) p.SendLevelQuit(levelNumber, mode, platName, time); }
    public void SendFreeplayStart(string platName) { foreach (var p in providers) p.SendFreeplayStart(platName); }
    public void SendFreeplayEnd(string platName, int score, int time) { foreach (var p in providers) p.SendFreeplayEnd(platName, score, time); }
    public void SendFreeplayQuit(string platName, int score, int time) { foreach (var p in providers) p.SendFreeplayQuit(platName, score, time); }
    public void SendUserOpenStore() { foreach (var p in providers) p.SendUserOpenStore(); }
    public void SendStoreItemClick(string itemId) { foreach (var p in providers) p.SendStoreItemClick(itemId); }
    public void SendBuyPlatform(string platName, int cost) { foreach (var p in providers) p.SendBuyPlatform(platName, cost); }
}
