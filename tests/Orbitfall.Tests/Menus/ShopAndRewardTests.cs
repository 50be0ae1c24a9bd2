/*
 * Checks buying, selecting and lending platforms and earning rewards at three depths: the desktop
 * program run as a child process, the menu played in process by MenuDriver, and direct calls to
 * RewardHandler. The child process gets a script and a data directory, and the test reads its
 * trace, analytics logs and preference database after it has exited. RewardHandler keeps static
 * state, so Dispose resets it after each test, and the test that gives it a store of its own also
 * resets it first. A reward passes from the sponsor screen through the store to CheckReward, which
 * applies it when a level starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Menus;

/// <summary>The shop, the rewards and the sponsor screen, played through the menu as a player would.</summary>
public sealed class ShopAndRewardTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the Guid gives every test a
    /// directory of its own and parallel runs do not meet in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbitfall-shop-" + Guid.NewGuid().ToString("N"));

    public ShopAndRewardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A reward left in the static handler would otherwise carry over into whichever test runs
        // next.
        RewardHandler.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_script_buys_the_Ice_platform_with_the_starting_credits_selects_it_and_plays_its_ability()
    {
        string script = Path.Combine(_dir, "buy.jsonl");
        string trace = Path.Combine(_dir, "trace.jsonl");
        // ShopNext moves from the first card to Ice. The same ShopAction button is pressed twice
        // because the first press buys the platform and the second selects it; without the second
        // one the match would not be played with Ice.
        File.WriteAllLines(script,
        [
            """{"t": 5, "click": "ShopButton"}""",
            """{"t": 6.5, "click": "ShopNext"}""",
            """{"t": 7.5, "click": "ShopAction"}""",
            """{"t": 8.5, "click": "ShopAction"}""",
            """{"t": 9.5, "click": "ShopBack"}""",
            """{"t": 11, "click": "PlayButton"}""",
        ]);
        // The data directory is the test's own, so the run starts without earlier preferences and
        // its files can be read back below.
        var (code, output) = Simulate("simulate", "--scene", "Menu", "--seconds", "40", "--input", script, "--trace", trace, "--data-dir", _dir);
        Assert.True(code == 0, output);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Assert.Single also returns the event it matched. The price equals the starting credits,
        // so the balance ends at 777 - 777 = 0.
        var buy = Assert.Single(events, e => e.GetProperty("event").GetString() == "buy");
        Assert.Equal("Ice", buy.GetProperty("platform").GetString());
        Assert.Equal(777, buy.GetProperty("cost").GetInt32());
        Assert.Equal(0, buy.GetProperty("balance").GetInt32());
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "ability" && e.GetProperty("plat").GetString() == "Ice");
        foreach (var service in new[] { "attribution", "cloud", "engine" })
        {
            var log = File.ReadAllLines(Path.Combine(_dir, "analytics", service + ".jsonl"));
            // Each service writes its own log, and the purchase must be in each of them exactly
            // once, with platform and price on the same line.
            Assert.Single(log, l => l.Contains("\"buy_platform\"") && l.Contains("Ice") && l.Contains("777"));
        }
        using var prefs = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName));
        // The fallback of -1 tells a stored balance of 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("Credits", -1));
        Assert.Equal("""{"Common":true,"Ice":true}""", prefs.GetString("AvailablePlat"));
        Assert.Equal("Ice", prefs.GetString("Plat"));
    }

    [Fact]
    public void A_double_speed_reward_doubles_the_speed_of_the_next_level_and_is_none_after_it()
    {
        using var d = new MenuDriver();
        // The skip at 9 comes only 2 seconds after the screen opened at 7, so it is refused with a
        // warning. The screen then runs to its end well before the click at 24, and the reward is
        // earned.
        d.Play("""
            {"t": 5, "click": "RewardButton"}
            {"t": 6.5, "click": "RewardDoubleSpeed"}
            {"t": 7, "click": "RewardWatch"}
            {"t": 9, "click": "SponsorSkip"}
            {"t": 24, "click": "LevelsButton"}
            {"t": 25.5, "click": "Level 1"}
            {"t": 26.5, "click": "StartButton"}
            """, after: 3);
        Assert.Contains("cannot click \"SponsorSkip\"", d.Warnings.ToString());
        // Joins the event's name and its raw JSON into one string, so a single check can match the
        // name at the start and the reward type anywhere after it.
        var sent = d.Of("analytics").Select(e => e.GetProperty("name").GetString() + ":" + e.GetRawText()).ToList();
        Assert.Contains(sent, s => s.StartsWith("ads_show:") && s.Contains("DoubleSpeed"));
        Assert.Contains(sent, s => s.StartsWith("ads_complete:") && s.Contains("DoubleSpeed"));
        var reward = Assert.Single(d.Of("reward"));
        Assert.Equal("DoubleSpeed", reward.GetProperty("type").GetString());
        Assert.True(reward.GetProperty("applied").GetBoolean());
        // Twice a speed of 15. The event and the platform in the scene are both checked, so the
        // doubled value must really have reached the platform.
        Assert.Equal(30f, reward.GetProperty("speed").GetSingle());
        var plat = d.Host.CurrentScene!.FindObjectOfType<PlatMove>()!;
        Assert.Equal(30f, plat.Speed);
        Assert.Equal("None", d.Prefs.GetString("RewardBonus"));
        Assert.False(RewardHandler.RewardActive);
    }

    [Fact]
    public void Skipping_the_sponsor_screen_after_five_seconds_forfeits_the_reward_and_the_setting_hides_the_offer()
    {
        using var d = new MenuDriver();
        // Watching starts at 6.5 and the skip comes at 12.5, 6 seconds in, when skipping is
        // allowed but the screen has not finished. Hence ads_show is sent without ads_complete.
        d.Play("""
            {"t": 5, "click": "RewardButton"}
            {"t": 6.5, "click": "RewardWatch"}
            {"t": 12.5, "click": "SponsorSkip"}
            """, after: 2);
        var sent = d.Of("analytics").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("ads_show", sent);
        Assert.DoesNotContain("ads_complete", sent);
        // The menu opened on its first item: the reward watched for was double score, never "None".
        Assert.Contains(d.Of("sponsor"), e => e.GetProperty("state").GetString() == "skipped" && e.GetProperty("reward").GetString() == "DoubleScore");
        Assert.False(d.Prefs.HasKey("RewardBonus"));
        Assert.False(RewardHandler.RewardActive);

        d.Play("""
            {"t": 16, "click": "RewardBack"}
            {"t": 17.5, "click": "SettingsButton"}
            {"t": 18.5, "click": "RewardOffersSwitch"}
            {"t": 19, "click": "SettingsBack"}
            {"t": 20.5, "click": "RewardButton"}
            """, after: 1);
        // The fallback of 1 would show up if the switch had stored nothing, so 0 proves that the
        // setting was written.
        Assert.Equal(0, d.Prefs.GetInt("RewardOffers", 1));
        Assert.Contains("cannot click \"RewardButton\"", d.Warnings.ToString());
    }

    [Fact]
    public void Buying_twice_charges_once_and_a_card_the_catalogue_does_not_list_is_hidden()
    {
        using var d = new MenuDriver();
        d.Play("""{"t": 5, "click": "ShopButton"}""", after: 1.5);
        var shop = d.Host.CurrentScene!.FindObjectOfType<ShopController>()!;
        var scroll = d.Host.CurrentScene!.FindObjectOfType<ShopScroll>()!;
        // Steps one card on from the first; the next step below reaches Slug.
        scroll.Step(1);
        Assert.Equal("Ice", shop.currentPlat);
        shop.BuyPlat();
        // The second call meets a platform that is already owned. A second charge would show as a
        // second buy event or a balance other than 0.
        shop.BuyPlat();
        Assert.Equal(0, CreditsManager.creditsCount);
        Assert.Single(d.Of("buy"));
        // Slug costs more than the balance: the button is offered but not usable, and a call buys nothing.
        scroll.Step(1);
        Assert.False(shop.SelectButton!.Interactable);
        shop.BuyPlat();
        Assert.Single(d.Of("buy"));

        // A card the catalogue leaves out.
        var cards = scroll.Cards!.Object;
        var stray = cards.CreateChild("Nowhere");
        stray.AddComponent(new RectTransform());
        int before = scroll.Childs.Count;
        // Reads the cards again from the children of the card strip. One without a catalogue entry
        // is switched off, named in a warning and left out of Childs, so the count stays as it
        // was.
        scroll.GetChildAndCost();
        Assert.Equal(before, scroll.Childs.Count);
        Assert.False(stray.ActiveSelf);
        Assert.Contains("\"Nowhere\"", d.Warnings.ToString());
    }

    /// <summary>
    /// With only Common owned, A at 100 is lent. With C at 300 owned nothing is dearer, and the
    /// choice is B at 200 rather than A. Mini at 50 is passed over while A is still to be had, but
    /// is lent when it is the only one left. With everything owned the result is an empty name.
    /// </summary>
    public static TheoryData<string, string[], string> TestPlatformCases => new()
    {
        // prices, owned → lent
        { "Common:0,A:100,B:200,C:300", ["Common"], "A" },
        { "Common:0,A:100,B:200,C:300", ["Common", "C"], "B" },
        { "Common:0,Mini:50,A:100", ["Common"], "A" },
        { "Common:0,A:100,Mini:500", ["Common", "A"], "Mini" },
        { "Common:0,A:100", ["Common", "A"], "" },
    };

    [Theory]
    [MemberData(nameof(TestPlatformCases))]
    public void The_test_drive_lends_the_next_platform_up(string prices, string[] owned, string lent)
    {
        var catalogue = Catalogue(prices, owned);
        Assert.Equal(lent, RewardHandler.ChooseTestPlatform(catalogue));
    }

    [Fact]
    public void The_reward_check_guards_its_inputs_and_free_play_keeps_the_reward_only_for_its_save()
    {
        var prefs = new MemoryPreferenceStore();
        RewardHandler.Reset();
        // Comes after Reset, so the handler starts empty and reads and writes this store, where
        // the test can plant and inspect values.
        RewardHandler.UseStore(prefs);
        string old = GameData.LevelName;
        try
        {
            // A test drive lends its platform at the speed of the player's own.
            RewardHandler.TestPlatName = "Cage";
            RewardHandler.CurrentBonus = RewardType.TestPlatform;
            RewardHandler.RewardActive = true;
            GameData.LevelName = "Level 2";
            // CheckReward changes the name and the speed through ref, so each case needs fresh
            // values or the result of the one before would leak in.
            string lent = "Ice"; float own = 15f;
            RewardHandler.CheckReward(ref lent, ref own, null);
            Assert.Equal(("Cage", 15f), (lent, own));
            // In a numbered level the reward is used up by this one check, unlike in free play
            // further down.
            Assert.Equal("None", prefs.GetString("RewardBonus"));

            // A test drive with nothing to lend keeps the player's own platform.
            prefs.SetString("RewardPlatName", "");
            RewardHandler.CurrentBonus = RewardType.TestPlatform;
            RewardHandler.RewardActive = true;
            GameData.LevelName = "Level 2";
            string name = "Ice"; float speed = 15f;
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal("Ice", name);

            // An unreadable stored reward counts as none.
            prefs.SetString("RewardBonus", "Triple");
            // The reward is marked active, so only the unreadable stored text can keep the speed
            // at 15.
            RewardHandler.RewardActive = true;
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal(15f, speed);

            // Free play: the reward stays for continuing the saved match...
            GameData.LevelName = "Infinity";
            RewardHandler.CurrentBonus = RewardType.DoubleSpeed;
            RewardHandler.RewardActive = true;
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal(30f, speed);
            Assert.Equal("DoubleSpeed", prefs.GetString("RewardBonus"));
            // Back to the plain speed; otherwise the next doubling would start from 30 and give
            // 60.
            speed = 15f;
            RewardHandler.RewardActive = true; // continue
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal(30f, speed);
            // ...and a free-play match started without it ends it, so a later save never brings it back.
            speed = 15f;
            // The one check here without RewardActive set just before it. It clears the stored
            // reward, so the active check that follows finds "None" and leaves the speed at 15.
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal("None", prefs.GetString("RewardBonus"));
            RewardHandler.RewardActive = true; // continue of a later save
            RewardHandler.CheckReward(ref name, ref speed, null);
            Assert.Equal(15f, speed);
        }
        finally
        {
            // Both are static, so they are put back even when an assert above fails.
            GameData.LevelName = old;
            RewardHandler.Reset();
        }
    }

    /// <summary>
    /// Builds a catalogue from a short text: "Common:0,A:100" becomes a price file
    /// {"Common":0,"A":100} and a data file giving each name 15, with the owned names stored under
    /// AvailablePlat. Names go into the JSON unescaped, so they must not hold quotes, commas or
    /// colons.
    /// </summary>
    private static PlatsData Catalogue(string prices, string[] owned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orbitfall-cat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pairs = prices.Split(',').Select(p => p.Split(':')).ToList();
            File.WriteAllText(Path.Combine(dir, "PlatCost.json"), "{" + string.Join(",", pairs.Select(p => $"\"{p[0]}\":{p[1]}")) + "}");
            File.WriteAllText(Path.Combine(dir, "PlatData.json"), "{" + string.Join(",", pairs.Select(p => $"\"{p[0]}\":15")) + "}");
            var prefs = new MemoryPreferenceStore();
            prefs.SetString("AvailablePlat", "{" + string.Join(",", owned.Select(o => $"\"{o}\":true")) + "}");
            // The directory is deleted before the caller gets the catalogue, so whatever it needs
            // from the files has to be loaded by the end of this constructor.
            return new PlatsData(new AssetLoader(dir, TextWriter.Null), prefs);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Runs the desktop program with the given arguments and waits for it to exit. Returns its exit
    /// code with standard output followed by standard error, which serves as the failure message.
    /// </summary>
    private static (int Code, string Output) Simulate(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The program's library is expected beside the test assembly. It must be the first
        // argument, since the dotnet host passes everything after it on to the program.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbitfall.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read to its end. Reading one after the
        // other could hang, with the child blocked on a full error pipe and the test waiting for
        // its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(entireProcessTree: true); Assert.Fail("the simulation did not finish"); }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>
    /// Picks the dotnet host in order: the one running the tests, then the one named by
    /// DOTNET_HOST_PATH if that file exists, and last plain "dotnet", to be found on the search
    /// path.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // Leaving out the extension lets "dotnet" and "dotnet.exe" both match. A test runner with
        // its own executable falls through to the next choice.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }
}
