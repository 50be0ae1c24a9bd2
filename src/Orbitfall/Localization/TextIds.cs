namespace Orbitfall.Localization;

/// <summary>
/// Every text id the game's code shows, in one place. Each one must be in every language file; the
/// language check of <c>lint</c> reads this class to make sure. Ids formed at run time have their
/// builders here too (<see cref="Planet"/>, <see cref="LevelInstructions"/>).
/// </summary>
public static class TextIds
{
    // The match's top bar and banners.
    public const string HudScore = "hud.score";
    public const string HudTime = "hud.time";
    public const string HudEnergy = "hud.energy";
    /// <summary>Caption of the double-score banner, on two lines.</summary>
    public const string HudDoubleScore = "hud.doubleScore";

    // Goal bars under the top bar (their numbers are not texts).
    public const string GoalPlanets = "goal.planets";
    /// <summary>"{0} IN PLAY": {0} is the planet kind's name in capitals.</summary>
    public const string GoalKindInPlay = "goal.kindInPlay";

    // The result panels.
    public const string ResultGameOver = "result.gameOver";
    public const string ResultLevelComplete = "result.levelComplete";
    public const string ResultChallengeComplete = "result.challengeComplete";
    /// <summary>"time {0} · lost {1}": the match time (mm:ss) and the planets lost.</summary>
    public const string ResultDetail = "result.detail";
    /// <summary>A level not won yet.</summary>
    public const string ResultBestNone = "result.bestNone";
    /// <summary>"BEST {0} · {1} pts": best time and its score.</summary>
    public const string ResultBest = "result.best";
    public const string ResultNewBest = "result.newBest";
    /// <summary>"BEST {0}": a best time without a score.</summary>
    public const string ResultBestTime = "result.bestTime";
    public const string ResultNewBestTime = "result.newBestTime";
    /// <summary>"BEST {0}": the free-play record.</summary>
    public const string ResultRecord = "result.record";
    public const string ResultNewRecord = "result.newRecord";
    // Two players: the teams by the colour of their rings, and who won.
    public const string TeamGreen = "team.green";
    public const string TeamRed = "team.red";
    public const string ResultGreenWins = "result.greenWins";
    public const string ResultRedWins = "result.redWins";
    public const string ResultDraw = "result.draw";
    public const string ResultOneTry = "result.oneTry";
    /// <summary>"+{0} credits".</summary>
    public const string ResultReward = "result.reward";
    public const string ResultAgain = "result.again";
    public const string ResultPlayAgain = "result.playAgain";
    public const string ResultNext = "result.next";
    public const string ResultClose = "result.close";
    public const string ResultMenu = "result.menu";
    public const string ResultDailyPlayed = "result.dailyPlayed";

    // The menu, the pause menu and the settings.
    public const string MenuPlay = "menu.play";
    public const string MenuContinue = "menu.continue";
    public const string MenuLevels = "menu.levels";
    public const string MenuDaily = "menu.daily";
    public const string MenuSettings = "menu.settings";
    public const string MenuMusic = "menu.music";
    public const string MenuSoundEffects = "menu.soundEffects";
    public const string MenuMusicVolume = "menu.musicVolume";
    public const string MenuEffectsVolume = "menu.effectsVolume";
    public const string MenuOn = "menu.on";
    public const string MenuOff = "menu.off";
    public const string MenuLanguage = "menu.language";
    public const string MenuQuit = "menu.quit";
    public const string MenuQuitQuestion = "menu.quitQuestion";
    public const string MenuYes = "menu.yes";
    public const string MenuNo = "menu.no";
    public const string MenuPaused = "menu.paused";
    public const string MenuResume = "menu.resume";
    public const string MenuRestart = "menu.restart";
    public const string MenuMenu = "menu.menu";
    public const string MenuSaveAndLeave = "menu.saveAndLeave";
    public const string MenuBack = "menu.back";
    public const string MenuFreePlay = "menu.freePlay";
    public const string MenuTwoPlayers = "menu.twoPlayers";
    public const string MenuLocalNetwork = "menu.localNetwork";
    public const string RoomsTitle = "rooms.title";
    public const string RoomsCreate = "rooms.create";
    public const string RoomsSearch = "rooms.search";
    public const string RoomsRefresh = "rooms.refresh";
    public const string RoomsSearching = "rooms.searching";
    /// <summary>"Room open on port {0}…": the room's match port.</summary>
    public const string RoomsWaiting = "rooms.waiting";
    public const string RoomsNoNetwork = "rooms.noNetwork";
    public const string RoomsByAddress = "rooms.byAddress";
    public const string RoomsJoin = "rooms.join";
    public const string RoomsBadAddress = "rooms.badAddress";
    /// <summary>"Room {0}": shown on a room's button, the room's port.</summary>
    public const string RoomsRoom = "rooms.room";
    public const string NetWaiting = "net.waiting";
    public const string NetLeave = "net.leave";
    /// <summary>"Level {0}": the level's number.</summary>
    public const string MenuLevel = "menu.level";
    public const string MenuStart = "menu.start";
    public const string MenuGoal = "menu.goal";
    /// <summary>"Record: {0}": the free-play record.</summary>
    public const string MenuRecord = "menu.record";
    public const string MenuShop = "menu.shop";
    public const string MenuBestiary = "menu.bestiary";
    public const string MenuLoading = "menu.loading";

    // The shop: its title, the speed line and the action button ("shop.action_" + Buy, Select or Selected).
    public const string ShopTitle = "shop.title";
    public const string ShopSpeed = "shop.speed";
    public const string ShopActionPrefix = "shop.action_";
    public const string ShopBuy = "shop.action_Buy";
    public const string ShopSelect = "shop.action_Select";
    public const string ShopSelected = "shop.action_Selected";

    // The rewards, the sponsor screen and the setting that hides them.
    public const string RewardTitle = "reward.title";
    public const string RewardHint = "reward.hint";
    public const string RewardDoubleScore = "reward.DoubleScore";
    public const string RewardDoubleSpeed = "reward.DoubleSpeed";
    public const string RewardTestPlatform = "reward.TestPlatform";
    public const string RewardWatch = "reward.watch";
    public const string SponsorTitle = "sponsor.title";
    public const string SponsorTagline = "sponsor.tagline";
    /// <summary>"Reward in {0} s": the sponsor screen's countdown.</summary>
    public const string SponsorCountdown = "sponsor.countdown";
    public const string SponsorSkip = "sponsor.skip";
    public const string MenuRewardOffers = "menu.rewardOffers";
    /// <summary>Under the level list's title: how levels open.</summary>
    public const string LevelsHint = "levels.hint";
    /// <summary>On the daily button when there is no daily level at all.</summary>
    public const string DailyEmpty = "daily.empty";
    /// <summary>The last step of the countdown before play resumes.</summary>
    public const string CountdownGo = "countdown.go";

    // What the meteorites and the combo do, for the bestiary and the tips.
    public const string MeteoriteBonusText = "planetText.MeteoriteBonus";
    public const string MeteoriteKillerText = "planetText.MeteoriteKiller";
    public const string MeteoriteBossText = "planetText.MeteoriteBoss";
    public const string TipNew = "tip.new";
    public const string TipMore = "tip.more";
    public const string TipClose = "tip.close";
    public const string TipBlackHoleTitle = "tip.BlackHole.title";
    public const string TipBlackHoleText = "tip.BlackHole.text";
    public const string TipStarTitle = "tip.Star.title";
    public const string TipStarText = "tip.Star.text";
    public const string TipSupernovaTitle = "tip.Supernova.title";
    public const string TipSupernovaText = "tip.Supernova.text";
    public const string TipSaucerTitle = "tip.Saucer.title";
    public const string TipSaucerText = "tip.Saucer.text";
    public const string ComboName = "combo.name";
    public const string ComboText = "combo.text";

    /// <summary>The prefix of a planet kind's name ("planet.Earth").</summary>
    public const string PlanetPrefix = "planet.";

    /// <summary>The name of a planet kind by its tag: "planet.Earth".</summary>
    public static string Planet(string tag) => PlanetPrefix + tag;

    /// <summary>What a planet kind does, for the bestiary: "planet.Earth.text".</summary>
    public static string PlanetText(string tag) => PlanetPrefix + tag + ".text";

    /// <summary>The prefix of a platform's name ("plat.Ice") and of its ability's description ("plat.Ice.ability").</summary>
    public const string PlatPrefix = "plat.";

    /// <summary>The name of a platform by its catalogue name: "plat.GravityGun".</summary>
    public static string Plat(string name) => PlatPrefix + name;

    /// <summary>What a platform's ability does: "plat.GravityGun.ability".</summary>
    public static string PlatAbility(string name) => PlatPrefix + name + ".ability";

    /// <summary>The prefix of a level's description in the instructions panel.</summary>
    public const string LevelInstructionsPrefix = "LevelInstructions_";

    /// <summary>A level's description: "LevelInstructions_" + level name ("LevelInstructions_Level 3").</summary>
    public static string LevelInstructions(string levelName) => LevelInstructionsPrefix + levelName;

    /// <summary>Every constant id above.</summary>
    public static IReadOnlyList<string> Constants { get; } = typeof(TextIds)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Prefix", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
