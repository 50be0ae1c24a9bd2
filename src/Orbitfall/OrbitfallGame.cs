using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Progress;
using Orbitfall.Scenes;

namespace Orbitfall;

/// <summary>How to make a game host: the window, the simulate verb and the tests all go through here.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Asset folder; the shipped assets next to the program when null.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>Folder of the preference store; the user's data folder when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Keep preferences in memory only (tests, and simulations without a data folder).</summary>
    public bool InMemoryPreferences { get; init; }
    /// <summary>A ready store to use instead (tests share one between hosts).</summary>
    public IPreferenceStore? Preferences { get; init; }
    public IAudioOutput? Audio { get; init; }
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>The level to play; free play ("Infinity") when null.</summary>
    public string? Level { get; init; }
    public bool Autopilot { get; init; }
    public string? TracePath { get; init; }
    /// <summary>The language to play in (a <c>LanguageKeys</c> name), saved as the player's choice; null keeps the saved or system one.</summary>
    public string? Language { get; init; }
}

/// <summary>Builds the game on a host: the program-wide bindings, the templates, and the named scenes.</summary>
public static class OrbitfallGame
{
    public static GameHost CreateHost(GameOptions options)
    {
        var prefs = options.Preferences ?? (options.InMemoryPreferences
            ? new MemoryPreferenceStore()
            : new SqlitePreferenceStore(Path.Combine(options.DataDir ?? DataPaths.DefaultDataDirectory(), DataPaths.PreferencesFileName)));
        var host = new GameHost(new HostOptions
        {
            Seed = options.Seed,
            AssetRoot = options.AssetRoot,
            Preferences = prefs,
            Audio = options.Audio,
            ScreenSize = options.ScreenSize,
            ConfigureServices = ProjectInstaller.Install,
        });
        Templates.Register(host.Assets);
        host.RegisterScene(LevelScene.Name, LevelScene.Build);
        GameData.LevelName = options.Level ?? "Infinity";
        if (options.Language != null) host.Preferences.SetString(Orbitfall.Localization.LocalizationManager.PreferenceKey, options.Language);
        // Start-up: the level requirement and reward table, and the credits balance of this store.
        ChallengeManager.LoadLevelData(host.Assets);
        CreditsManager.Load(host.Preferences);
        return host;
    }

    /// <summary>Loads the first scene.</summary>
    public static void Start(GameHost host, string scene)
    {
        if (!host.HasScene(scene)) throw new ArgumentException($"there is no scene \"{scene}\"");
        host.LoadScene(scene);
    }
}

/// <summary>The program-wide bindings: one instance of each for the whole run.</summary>
public static class ProjectInstaller
{
    public static void Install(IServiceCollection services, GameHost host)
    {
        services.AddSingleton(sp => new PlatsData(host.Assets, host.Preferences));
        // No analytics back-end is bound yet: the fan-out passes every report to none.
        services.AddSingleton<MainAnalyticsProvider>();
        services.AddSingleton<LevelAnalytics>();
        services.AddSingleton<TraceEngineAnalytics>();
        services.AddSingleton<IEngineAnalytics>(sp => sp.GetRequiredService<TraceEngineAnalytics>());
    }
}
