using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Progress;

namespace Orbitfall.Analytics;

/// <summary>
/// The fan-out every analytics report goes through: each call is passed, with the same arguments and at once,
/// to every back-end bound to <see cref="IAnalyticsProvider"/>, in binding order. Nothing is filtered, queued
/// or retried; with no back-end bound every call does nothing. A back-end that fails is reported as a warning
/// and skipped for that call: the others still get it, and the caller (a game over about to pay its credits,
/// say) never sees the failure.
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

    private static void Failed(IAnalyticsProvider p, string operation, Exception e) =>
        EngineLog.Error($"analytics back-end {p.GetType().Name}.{operation}", e);

    public void SendFirstOpen()
    {
        foreach (var p in providers) try { p.SendFirstOpen(); } catch (Exception e) { Failed(p, nameof(SendFirstOpen), e); }
    }

    public void SendStartSession(int sessionNumber)
    {
        foreach (var p in providers) try { p.SendStartSession(sessionNumber); } catch (Exception e) { Failed(p, nameof(SendStartSession), e); }
    }

    public void SendBecameActive()
    {
        foreach (var p in providers) try { p.SendBecameActive(); } catch (Exception e) { Failed(p, nameof(SendBecameActive), e); }
    }

    public void SendLevelStart(string levelNumber, LevelMode mode, string platName)
    {
        foreach (var p in providers) try { p.SendLevelStart(levelNumber, mode, platName); } catch (Exception e) { Failed(p, nameof(SendLevelStart), e); }
    }

    public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time)
    {
        foreach (var p in providers) try { p.SendLevelComplete(levelNumber, mode, platName, score, time); } catch (Exception e) { Failed(p, nameof(SendLevelComplete), e); }
    }

    public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time)
    {
        foreach (var p in providers) try { p.SendLevelFail(levelNumber, mode, platName, score, time); } catch (Exception e) { Failed(p, nameof(SendLevelFail), e); }
    }

    public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time)
    {
        foreach (var p in providers) try { p.SendLevelQuit(levelNumber, mode, platName, time); } catch (Exception e) { Failed(p, nameof(SendLevelQuit), e); }
    }

    public void SendFreeplayStart(string platName)
    {
        foreach (var p in providers) try { p.SendFreeplayStart(platName); } catch (Exception e) { Failed(p, nameof(SendFreeplayStart), e); }
    }

    public void SendFreeplayEnd(string platName, int score, int time)
    {
        foreach (var p in providers) try { p.SendFreeplayEnd(platName, score, time); } catch (Exception e) { Failed(p, nameof(SendFreeplayEnd), e); }
    }

    public void SendFreeplayQuit(string platName, int score, int time)
    {
        foreach (var p in providers) try { p.SendFreeplayQuit(platName, score, time); } catch (Exception e) { Failed(p, nameof(SendFreeplayQuit), e); }
    }

    public void SendUserOpenStore()
    {
        foreach (var p in providers) try { p.SendUserOpenStore(); } catch (Exception e) { Failed(p, nameof(SendUserOpenStore), e); }
    }

    public void SendStoreItemClick(string itemId)
    {
        foreach (var p in providers) try { p.SendStoreItemClick(itemId); } catch (Exception e) { Failed(p, nameof(SendStoreItemClick), e); }
    }

    public void SendBuyPlatform(string platName, int cost)
    {
        foreach (var p in providers) try { p.SendBuyPlatform(platName, cost); } catch (Exception e) { Failed(p, nameof(SendBuyPlatform), e); }
    }

    public void SendAdsStart(RewardType rewardType)
    {
        foreach (var p in providers) try { p.SendAdsStart(rewardType); } catch (Exception e) { Failed(p, nameof(SendAdsStart), e); }
    }

    public void SendAdsComplete(RewardType rewardType)
    {
        foreach (var p in providers) try { p.SendAdsComplete(rewardType); } catch (Exception e) { Failed(p, nameof(SendAdsComplete), e); }
    }
}
