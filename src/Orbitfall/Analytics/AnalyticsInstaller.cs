using Microsoft.Extensions.DependencyInjection;
using Orbitfall.Engine;

namespace Orbitfall.Analytics;

/// <summary>
/// The analytics bindings of the whole run: the three back-ends in the order attribution, cloud, engine (each
/// over the local recorder of its service, which keeps its logs in the data folder), the fan-out over them,
/// the level reports, and the engine service's door for the direct custom events.
/// </summary>
public static class AnalyticsInstaller
{
    public static void Install(IServiceCollection services, GameHost host)
    {
        services.AddSingleton(sp => new AnalyticsRecorder(host.Preferences, AnalyticsLogOptions.For(host.Preferences)));
        services.AddSingleton<IAttributionService, AttributionRecorder>();
        services.AddSingleton<ICloudAnalyticsService, CloudAnalyticsRecorder>();
        services.AddSingleton<EngineAnalyticsRecorder>();
        services.AddSingleton<IAnalyticsProvider, AttributionAnalytics>();
        services.AddSingleton<IAnalyticsProvider, CloudAnalyticsProvider>();
        services.AddSingleton<IAnalyticsProvider>(sp => new EngineAnalyticsProvider(sp.GetRequiredService<EngineAnalyticsRecorder>()));
        services.AddSingleton<MainAnalyticsProvider>();
        services.AddSingleton<LevelAnalytics>();
        services.AddSingleton(sp => new TraceEngineAnalytics(sp.GetRequiredService<EngineAnalyticsRecorder>()));
        services.AddSingleton<IEngineAnalytics>(sp => sp.GetRequiredService<TraceEngineAnalytics>());
    }
}
