/*
 * Checks how the stored "Plat" and "AvailablePlat" preferences, the PlatCost and PlatData tables
 * and the command line decide the platform of a match. Most tests write small tables into
 * temporary assets, start a match and compare the selected platform, the warnings and a freshly
 * built PlatsData. The last one goes through Simulation with a real SQLite store in a temporary
 * folder. The warning log is static, so the constructor redirects it and Dispose puts it back.
 */
using System.Text.Json;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Platforms;

namespace Orbitfall.Tests.Platforms;

/// <summary>Which platform a match plays with: the stored choice, the catalogue's checks, the command line's choice.</summary>
public class PlatformChoiceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the previous writer by the
    /// time the constructor replaces it.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;
    private readonly StringWriter _log = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so tables written by one case
    /// are not seen by the next.
    /// </summary>
    private readonly TempAssets _assets = new TempAssets().Level("Infinity", "{}");

    public PlatformChoiceTests() => EngineLog.Warnings = _log;

    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        _assets.Dispose();
    }

    /// <summary>
    /// The preferences are filled before the fixture is built, because the match reads its platform
    /// choice as it starts. A null ownership string leaves "AvailablePlat" unset.
    /// </summary>
    private MatchFixture Match(string plat, string? owned = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Plat", plat);
        if (owned != null) prefs.SetString("AvailablePlat", owned);
        prefs.SetInt("FirstStart", 0);   // not a first launch, which would write its own ownership
        return new MatchFixture(prefs: prefs, assets: _assets.Root);
    }

    /// <summary>
    /// Each row spoils one table only, yet Cage must vanish from prices, speeds and ownership
    /// alike. In the first row its price of 2000 is valid, but the missing speed removes that too.
    /// </summary>
    [Theory]
    [InlineData("""{"Common": 0, "Cage": 2000}""", """{"Common": 15}""", "PlatData has no speed for \"Cage\"")]            // no speed
    [InlineData("""{"Common": 0}""", """{"Common": 15, "Cage": 17}""", "PlatCost has no price for \"Cage\"")]              // no price
    [InlineData("""{"Common": 0, "Cage": -5}""", """{"Common": 15, "Cage": 17}""", "PlatCost has no price for \"Cage\"")]  // a negative price
    public void A_platform_missing_a_price_or_a_speed_is_left_out_and_the_match_plays_Common(string costs, string speeds, string warning)
    {
        _assets.Write("PlatCost", costs).Write("PlatData", speeds);
        using var m = Match("Cage", """{"Common": true, "Cage": true}""");
        Assert.Equal(PlatsData.DefaultPlatform, PlatMove.SelectPlatName);
        // Inactive children are searched as well, so a Cage that was built and merely switched off
        // would fail the test.
        Assert.Null(m.Platform.Player!.GetComponentInChildren<Cage>(includeInactive: true));
        Assert.Equal(15f, m.Platform.Speed);
        Assert.Contains(warning, _log.ToString());
        Assert.Contains("using \"Common\"", _log.ToString());
        // A second catalogue is built from the same assets and preferences, to look at what the
        // loading rules keep.
        var catalogue = new PlatsData(m.Host.Assets, m.Prefs);
        Assert.False(catalogue.PlatCost.ContainsKey("Cage"));
        Assert.False(catalogue.PlatSpeedData.ContainsKey("Cage"));
        Assert.False(catalogue.AvailablePlat.ContainsKey("Cage"));
    }

    [Fact]
    public void An_owned_name_the_catalogue_does_not_know_is_left_out_but_kept_in_the_store_and_an_unknown_choice_plays_Common()
    {
        // Hoverboard is in neither table, while Ice is in both but not owned yet.
        _assets.Write("PlatCost", """{"Common": 0, "Ice": 777}""").Write("PlatData", """{"Common": 15, "Ice": 15}""");
        using var m = Match("Hoverboard", """{"Common": true, "Hoverboard": true}""");
        Assert.Equal("Plat", m.Platform.Player!.Name);
        Assert.Equal(PlatsData.DefaultPlatform, PlatMove.SelectPlatName);
        Assert.Contains("AvailablePlat names \"Hoverboard\"", _log.ToString());
        var catalogue = new PlatsData(m.Host.Assets, m.Prefs);
        Assert.Equal(new[] { "Common" }, catalogue.AvailablePlat.Keys);
        // Marking Ice as owned rewrites the stored JSON. Hoverboard has to survive that write
        // although the catalogue itself leaves it out, so ownership of an unknown name is not
        // lost.
        catalogue.MarkOwned("Ice");
        var stored = JsonSerializer.Deserialize<Dictionary<string, bool>>(m.Prefs.GetString("AvailablePlat", ""))!;
        // Sorted, so the comparison does not depend on the order in which the names were stored.
        Assert.Equal(new[] { "Common", "Hoverboard", "Ice" }, stored.Keys.Order());
        // The match runs on: its clock ticks.
        m.Run.Frames(130);
        Assert.True(m.Game.Time >= 2);
    }

    [Fact]
    public void A_data_folder_that_stores_a_platform_plays_it_and_the_trace_shows_its_ability()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orbitfall-plat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string trace = Path.Combine(dir, "trace.jsonl");
        try
        {
            // The block closes the store before the simulation opens the same database.
            using (var store = new SqlitePreferenceStore(Path.Combine(dir, DataPaths.PreferencesFileName), new StringWriter()))
            {
                store.SetInt("FirstStart", 0);
                store.SetInt("Credits", 0);
                store.SetString("AvailablePlat", """{"Common": true, "Ice": true}""");
                store.SetString("Plat", "Ice");
            }
            var s = Simulation.Run(new SimulationOptions { Seconds = 20, Autopilot = true, DataDir = dir, TracePath = trace });
            // After 20 s the match must still be in progress, neither won nor lost.
            Assert.Equal("running", s.result);
            var abilities = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "ability").ToList();
            Assert.NotEmpty(abilities);
            Assert.All(abilities, e => Assert.Equal("Ice", e.GetProperty("plat").GetString()));
            Assert.Contains(abilities, e => e.GetProperty("action").GetString() == "defencer");

            // The command line's choice is stored like a choice in the shop.
            Simulation.Run(new SimulationOptions { Seconds = 1, DataDir = dir, Plat = "Slug" });
            // Reopened from disk, which shows that the choice outlived the run. Slug is stored
            // although the test listed only Common and Ice as owned.
            using var reopened = new SqlitePreferenceStore(Path.Combine(dir, DataPaths.PreferencesFileName), new StringWriter());
            Assert.Equal("Slug", reopened.GetString("Plat", ""));
        }
        finally
        {
            // A folder that is still locked must not turn a passed test into a failure, so the
            // IOException is swallowed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
