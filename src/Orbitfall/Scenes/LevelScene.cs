using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Sound;
using Orbitfall.Levels;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Progress;

namespace Orbitfall.Scenes;

/// <summary>
/// The match scene "Level": a portrait field seen by a camera centred on the origin with half-height
/// 500 world units, the platform near y = −400, side walls at the screen edges, outer walls far outside,
/// edge colliders for the indicators, the HUD and the result panel.
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";
    public const float HalfHeight = 500f;
    public const float PlatformY = -400f;
    /// <summary>World y of the HUD bar's lower edge (the bar covers the top 120 of 960 canvas units).</summary>
    public const float IndicatorTop = HalfHeight - 125f;

    public static void Build(Scene scene) => BuildMatch(scene, MatchSeats.One);

    /// <summary>
    /// Builds a match field for one player, for two players on one screen (a platform at each edge, each with its
    /// own half of the screen to touch), or for a network match (the own platform at the bottom, the other player's
    /// at the top, moved from the network).
    /// </summary>
    public static MatchParts BuildMatch(Scene scene, MatchSeats seats)
    {
        bool two = seats != MatchSeats.One;
        var screen = scene.Host.ScreenSize;
        float halfWidth = HalfHeight * screen.X / Math.Max(1f, screen.Y);
        SetUpLayers(scene.Physics.Layers);
        // The language is chosen before any text widget of the scene asks for its text.
        LocalizationStarter.AddTo(scene);

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent(new Camera { OrthographicHalfHeight = HalfHeight, ClearColor = Palette.BackgroundDeep });
        scene.MainCamera = cam;
        scene.Background = Palette.BackgroundDeep;

        scene.CreateObject("CreditsManager").AddComponent(new CreditsManager());
        var sounds = scene.CreateObject("Sounds");
        sounds.AddComponent(new AudioSource());
        sounds.AddComponent(new MatchSounds());
        // The music of the run (the player of an earlier scene stays and keeps playing).
        MusicPlayer.AddTo(scene);
        var background = BuildBackground(scene, halfWidth);
        BuildWalls(scene, halfWidth);

        var hud = BuildHud(scene, seats, out var touch, out var touchTop, out var score, out var timerText, out var energyText, out var awaits, out var lost, out var gameOver, out var win);
        var (scoreBar, timeBar, countBar, goals) = BuildGoalBars(hud);
        var countdown = BuildCountdown(hud);

        var builderObj = scene.CreateObject("LevelBuilder");
        var builder = builderObj.AddComponent(new LevelBuilder { Background = background, ScoreProgress = scoreBar, TimeProgress = timeBar, CountProgress = countBar, Goals = goals });
        var flowObj = scene.CreateObject("LevelController");
        var flow = flowObj.AddComponent(new LevelController { levelBuilder = builder, GameOverPanel = gameOver, GameWinPanel = win, pauseText = countdown });
        // The pause and the free-play save; the pause menu's objects join the pause's lists when there is one.
        flowObj.AddComponent(new PauseScript { pauseText = countdown });
        flowObj.AddComponent(new Saver { levelController = flow });
        gameOver.GetComponent<ResultPanel>()!.Flow = flow;
        win.GetComponent<ResultPanel>()!.Flow = flow;

        var templates = PlanetKinds.All.Select(Templates.Planet).ToList();
        templates.AddRange(MeteoriteTemplates.All());
        var gcObj = scene.CreateObject("GameController");
        var gc = gcObj.AddComponent(new GameController
        {
            levelControllerScript = flow,
            levelBuilderScript = builder,
            BallTemplatesList = templates,
            CountAnim = Templates.ScorePopUp(),
            KillerStartParts = MeteoriteTemplates.KillerStartParts(),
            CountText = score,
            awaitsCounter = awaits,
            loseCounter = lost,
            cam = cam,
            TwoPlayers = seats == MatchSeats.OneScreen,
            multiplayer = seats == MatchSeats.Network,
        });
        awaits.gameController = gc;
        lost.gameController = gc;
        builder.gameController = gc;
        LevelInstaller.Install(scene, gc);

        HazardScene.Build(scene, builder);
        MeteoriteTemplates.BuildCombo(scene, halfWidth, IndicatorTop - 12f);

        var timerObj = scene.CreateObject("Timer");
        timerObj.AddComponent(new Orbitfall.Core.Timer { timerLine = timerText });

        // The platform: a placeholder marking where the chosen platform goes, and the touch area that steers it.
        var placeholder = scene.CreateObject("PlatformPlaceholder");
        placeholder.Transform.Position = new Vector3(0, PlatformY, 0);
        var platMove = touch.AddComponent(new PlatMove { Player = placeholder, EnergyUI = energyText, Seat = seats == MatchSeats.OneScreen ? PlatSeat.Bottom : PlatSeat.Solo });
        var pause = flowObj.GetComponent<PauseScript>()!;
        PauseMenu.Build(scene, hud, pause, flow, platMove, gameOver, win);
        PlatMove? top = null;
        if (two)
        {
            // The other player's platform at the top edge, turned to face the field.
            var topPlace = scene.CreateObject("PlatformPlaceholderTop");
            topPlace.Transform.Position = new Vector3(0, -PlatformY, 0);
            topPlace.Transform.Angle = 180f;
            var topHolder = touchTop ?? scene.CreateObject("RemotePlatform");
            top = topHolder.AddComponent(new PlatMove { Player = topPlace, Seat = seats == MatchSeats.OneScreen ? PlatSeat.Top : PlatSeat.Remote });
            pause.MenuBehaviour.Add(top);
            TwoPlayerField.Arrange(hud, scoreBar.Object.Transform.Parent!.Object, awaits.Object, lost.Object);
        }
        return new MatchParts(gc, flow, platMove, top, hud, cam);
    }

    /// <summary>The collision table: which of the match's layers touch each other.</summary>
    public static void SetUpLayers(LayerMatrix m)
    {
        int wall = (int)ColliderLayers.Wall, inside = (int)ColliderLayers.InsideWall, active = (int)ColliderLayers.InsideActive,
            disabled = (int)ColliderLayers.InsideDisable, outside = (int)ColliderLayers.Outside, plat = MatchLayers.Platform;
        m.SetOnly(MatchLayers.IndicatorEdges);
        m.SetOnly(wall, active, disabled, outside);
        m.SetOnly(inside, active, disabled);
        m.SetOnly(active, plat, wall, inside, active, disabled);
        m.SetOnly(disabled, plat, wall, inside, active, disabled);
        m.SetOnly(outside, wall);
        m.SetOnly(plat, active, disabled);
    }

    private static SpriteRenderer BuildBackground(Scene scene, float halfWidth)
    {
        var bg = scene.CreateObject("Background");
        var picture = bg.AddComponent(new SpriteRenderer { Sprite = Look.Background(), Size = new Vector2(halfWidth * 2f + 4f, HalfHeight * 2f + 4f), SortingOrder = -100 });
        var rng = new GameRandom(7);
        var stars = Look.StarSprites();
        for (int i = 0; i < 46; i++)
        {
            var s = scene.CreateObject("Star" + i);
            s.Transform.Position = new Vector3(rng.Range(-halfWidth, halfWidth), rng.Range(-HalfHeight, HalfHeight), 0);
            float size = rng.Range(4f, 13f);
            s.AddComponent(new SpriteRenderer { Sprite = stars[i % stars.Length], Size = new Vector2(size, size), SortingOrder = -90, Blend = BlendMode.Additive, Color = Color.White.WithAlpha(0.8f) });
            s.AddComponent(new Twinkle { Period = rng.Range(2f, 6f), Phase = rng.Range(0f, 6.28f), MinAlpha = 0.15f, MaxAlpha = 0.9f });
        }
        var vignette = scene.CreateObject("Vignette");
        vignette.AddComponent(new SpriteRenderer { Sprite = Look.Vignette(), Size = new Vector2(halfWidth * 2f + 4f, HalfHeight * 2f + 4f), SortingOrder = 90, Color = Color.White.WithAlpha(0.85f) });
        return picture;
    }

    /// <summary>
    /// The progress bars of the win condition, stacked under the top bar between the two counter panels:
    /// score, time, planets in play, and one per planet kind the level asks for. Each stays hidden until the
    /// level's condition first sets it, and shows its numbers above its fill ("12 / 30", "00:25 / 00:40").
    /// </summary>
    private static (ProgressConroller score, ProgressConroller time, ProgressConroller count, GoalBars goals) BuildGoalBars(SceneObject canvas)
    {
        var group = UiBuilder.Element(canvas, "Goals", new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(240, 150), new Vector2(0.5f, 1f));
        var goals = group.AddComponent(new GoalBars());
        var score = GoalBar(group, "ScoreProgress", TextIds.HudScore, Palette.Gold, GoalFormat.Count);
        var time = GoalBar(group, "TimeProgress", TextIds.HudTime, Palette.AccentCyan, GoalFormat.Time);
        var count = GoalBar(group, "CountProgress", TextIds.GoalPlanets, Palette.Success, GoalFormat.Count);
        goals.Add(score);
        goals.Add(time);
        goals.Add(count);
        goals.MakeKindBar = (g, tag) =>
        {
            // "EARTH IN PLAY": the kind's name goes into the caption, so the numbers need no grammar.
            var bar = GoalBar(g.Object, tag + " Goal", TextIds.GoalKindInPlay, Look.KindColor(tag), GoalFormat.Kind, new TextArg(TextIds.Planet(tag), Upper: true));
            bar.Unit = tag;
            return bar;
        };
        return (score, time, count, goals);
    }

    /// <summary>One goal bar: a crisp solid fill over a faint track, with its caption and numbers above it.</summary>
    private static ProgressConroller GoalBar(SceneObject group, string name, string captionId, Color color, GoalFormat format, params object?[] captionArgs)
    {
        var bar = UiBuilder.Element(group, name, new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(200, 6), new Vector2(0.5f, 1f));
        bar.AddComponent(new ImageWidget { Color = color, Fill = FillMethod.Horizontal, FillAmount = 0f, PointerTarget = false });
        var progress = bar.AddComponent(new ProgressConroller { Format = format });
        // The first child appears when the bar is first set: its track, caption and numbers.
        var frame = UiBuilder.Stretched(bar, "Frame", -2, -2, -2, -2);
        frame.AddComponent(new ImageWidget { Color = Color.White.WithAlpha(0.12f), PointerTarget = false });
        var label = UiBuilder.Element(frame, "Caption", new Vector2(0.5f, 1f), new Vector2(0, 14), new Vector2(204, 18));
        UiBuilder.LocalText(label, captionId, 13, Palette.TextMuted, TextAlign.Left, args: captionArgs).PointerTarget = false;
        var value = UiBuilder.Element(frame, "Value", new Vector2(0.5f, 1f), new Vector2(0, 14), new Vector2(204, 18));
        var text = UiBuilder.Text(value, "", 15, Palette.TextWhite, TextAlign.Right, bold: true);
        text.PointerTarget = false;
        progress.ValueText = text;
        frame.SetActive(false);
        return progress;
    }

    /// <summary>The big countdown shown before a restored match resumes; hidden otherwise.</summary>
    private static TextWidget BuildCountdown(SceneObject canvas)
    {
        var obj = UiBuilder.Element(canvas, "PauseText", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(300, 160));
        var text = UiBuilder.Text(obj, "", 120, Palette.TextWhite, bold: true);
        text.Outline = Palette.TextOutline;
        obj.SetActive(false);
        return text;
    }

    private static void BuildWalls(Scene scene, float halfWidth)
    {
        const float thick = 60f, tall = 4400f, centreY = 1500f;
        Wall(scene, "Left", (int)ColliderLayers.InsideWall, new Vector2(-halfWidth - thick / 2f, centreY), new Vector2(thick, tall));
        Wall(scene, "Right", (int)ColliderLayers.InsideWall, new Vector2(halfWidth + thick / 2f, centreY), new Vector2(thick, tall));
        Wall(scene, "OuterLeft", (int)ColliderLayers.Wall, new Vector2(-halfWidth - 420f, centreY), new Vector2(thick, tall));
        Wall(scene, "OuterRight", (int)ColliderLayers.Wall, new Vector2(halfWidth + 420f, centreY), new Vector2(thick, tall));
        Wall(scene, "Ceiling", (int)ColliderLayers.Wall, new Vector2(0, 3700f), new Vector2(halfWidth * 2f + 900f, thick));
        // The edge colliders the indicators aim at: thin boxes whose inner faces lie on the left and right edges and,
        // at the top, on the lower edge of the HUD bar, so an indicator is never hidden under it.
        Wall(scene, "Up", MatchLayers.IndicatorEdges, new Vector2(0, IndicatorTop + 1f), new Vector2(halfWidth * 2f, 2f));
        Wall(scene, "Left", MatchLayers.IndicatorEdges, new Vector2(-halfWidth - 1f, (IndicatorTop - HalfHeight) / 2f), new Vector2(2f, IndicatorTop + HalfHeight));
        Wall(scene, "Right", MatchLayers.IndicatorEdges, new Vector2(halfWidth + 1f, (IndicatorTop - HalfHeight) / 2f), new Vector2(2f, IndicatorTop + HalfHeight));
    }

    private static void Wall(Scene scene, string name, int layer, Vector2 at, Vector2 size)
    {
        var w = new SceneObject(name) { Layer = layer };
        w.Transform.Position = new Vector3(at, 0);
        w.AddComponent(new BoxCollider { Size = size, Bounciness = 0.3f, Friction = 0f });
        scene.Instantiate(w);
    }

    private static SceneObject BuildHud(Scene scene, MatchSeats seats, out SceneObject touch, out SceneObject? touchTop, out TextWidget score, out TextWidget timer, out TextWidget energy,
        out BallCounter awaits, out BallCounter lost, out SceneObject gameOver, out SceneObject win)
    {
        var canvasObj = scene.CreateObject("HUD");
        canvasObj.AddComponent(new Canvas { SortingOrder = 0 });
        // The touch area that steers the platform comes first, so every other element lies above it.
        touchTop = null;
        if (seats == MatchSeats.OneScreen)
        {
            // Each player touches their own half: the bottom half steers the bottom platform, the top half the top one.
            touch = UiBuilder.Element(canvasObj, "TouchArea", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Canvas.DefaultWidth, Canvas.DefaultHeight / 2f), new Vector2(0.5f, 0f));
            touch.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
            touchTop = UiBuilder.Element(canvasObj, "TouchAreaTop", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Canvas.DefaultWidth, Canvas.DefaultHeight / 2f), new Vector2(0.5f, 1f));
            touchTop.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        }
        else
        {
            touch = UiBuilder.Stretched(canvasObj, "TouchArea");
            touch.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        }
        if (seats != MatchSeats.One)
        {
            TwoPlayerField.BuildHud(canvasObj, out score, out timer, out energy);
            BuildCounters(canvasObj, out awaits, out lost);
            gameOver = ResultPanel.Build(canvasObj, "GameOverPanel", TextIds.ResultGameOver, Palette.DangerRed, win: false);
            win = ResultPanel.Build(canvasObj, "GameWinPanel", TextIds.ResultLevelComplete, Palette.Success, win: true);
            return canvasObj;
        }

        var top = UiBuilder.Element(canvasObj, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(520, 112), new Vector2(0.5f, 1f));
        UiBuilder.Image(top, Look.TopBar(), Color.White.WithAlpha(0.9f), Look.TopBarBorder);
        var scoreObj = UiBuilder.Element(top, "Score", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(220, 70));
        score = UiBuilder.Text(scoreObj, "0", 58, Palette.TextWhite, bold: true);
        score.Outline = Palette.TextOutline;
        var scoreLabel = UiBuilder.Element(top, "ScoreLabel", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(200, 24));
        UiBuilder.LocalText(scoreLabel, TextIds.HudScore, 16, Palette.TextMuted);

        var timerObj = UiBuilder.Element(top, "Time", new Vector2(1f, 0.5f), new Vector2(-62, 8), new Vector2(110, 40));
        timer = UiBuilder.Text(timerObj, "00:00", 28, Palette.AccentCyan, bold: true);
        var timeLabel = UiBuilder.Element(top, "TimeLabel", new Vector2(1f, 0f), new Vector2(-62, 16), new Vector2(110, 22));
        UiBuilder.LocalText(timeLabel, TextIds.HudTime, 16, Palette.TextMuted);

        // The energy sits right of the pause button in the corner.
        var energyObj = UiBuilder.Element(top, "Energy", new Vector2(0f, 0.5f), new Vector2(122, 8), new Vector2(90, 40));
        energy = UiBuilder.Text(energyObj, "∞", 28, Palette.Gold, bold: true);
        var energyLabel = UiBuilder.Element(top, "EnergyLabel", new Vector2(0f, 0f), new Vector2(122, 16), new Vector2(90, 22));
        UiBuilder.LocalText(energyLabel, TextIds.HudEnergy, 16, Palette.TextMuted);

        BuildCounters(canvasObj, out awaits, out lost);
        gameOver = ResultPanel.Build(canvasObj, "GameOverPanel", TextIds.ResultGameOver, Palette.DangerRed, win: false);
        win = ResultPanel.Build(canvasObj, "GameWinPanel", TextIds.ResultLevelComplete, Palette.Success, win: true);
        return canvasObj;
    }

    private static void BuildCounters(SceneObject canvasObj, out BallCounter awaits, out BallCounter lost)
    {
        var awaitsObj = UiBuilder.Element(canvasObj, "InPlay", new Vector2(0f, 1f), new Vector2(72, -132), new Vector2(130, 300), new Vector2(0.5f, 1f));
        awaits = awaitsObj.AddComponent(new BallCounter { CounterTemplate = Templates.CounterRow(alignRight: false), coloringText = Palette.TextWhite });
        var lostObj = UiBuilder.Element(canvasObj, "Lost", new Vector2(1f, 1f), new Vector2(-72, -132), new Vector2(130, 300), new Vector2(0.5f, 1f));
        lost = lostObj.AddComponent(new BallCounter { CounterTemplate = Templates.CounterRow(alignRight: true), coloringText = Palette.DangerRed });
    }
}

/// <summary>Who plays a match field: one player, two on one screen, or two over the network.</summary>
public enum MatchSeats { One, OneScreen, Network }

/// <summary>The parts of a built match field that a scene adds to: the match state, the level flow, the platforms, the HUD.</summary>
public sealed record MatchParts(GameController Match, LevelController Flow, PlatMove Bottom, PlatMove? Top, SceneObject Hud, Camera Camera);
