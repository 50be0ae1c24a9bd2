using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Hazards;

/// <summary>
/// Random bonus events: once per second of match time (<see cref="BonusCheck"/>) it may hand a short
/// command list, taken at random from the bonus levels under "Levels/BonusEvents/", to the level
/// interpreter, which plays it beside the level's own list. The chance grows with every quiet second and
/// is higher with few planets in play; one event can chain into more, each a third as likely as the last.
/// Only while <see cref="GameController.BonusPermission"/> is set and the score is above 10.
/// </summary>
public sealed class BonusController : Component
{
    /// <summary>The bonus levels, loaded at start (only their commands are used).</summary>
    [NotCopied] public List<LevelData> BonusEventsData = new();
    /// <summary>Asset paths of <see cref="BonusEventsData"/>, in the same order (for the trace).</summary>
    [NotCopied] public List<string> BonusEventNames = new();
    /// <summary>False for <see cref="reloadBonusTime"/> seconds after a launch; no check runs meanwhile.</summary>
    public bool bonusReady = true;
    /// <summary>Checks passed since the last launch.</summary>
    public float NoBonusTime;
    public float reloadBonusTime = 2f;
    public float chanceReduceK = 3f;
    public float divisorBonusChance = 14f;
    public float minBonusChance = 0.01f;
    public float maxBonusChance = 0.8f;
    public float ballCountChanceModify = 0.1f;
    public int minBonusScore = 10;
    public int minBallCountChance = 1;
    public int maxBallCountChance = 10;

    /// <summary>Bonus lists handed to the interpreter in this match.</summary>
    [NotCopied] public int Launched;

    protected override void Start() => Load();

    /// <summary>Loads the bonus levels of this match from the asset loader.</summary>
    public void Load()
    {
        BonusEventsData.Clear();
        BonusEventNames.Clear();
        foreach (var (path, level) in ReadBonusLevels(Host.Assets))
        {
            BonusEventsData.Add(level);
            BonusEventNames.Add(path);
        }
    }

    /// <summary>Every text asset directly in "Levels/BonusEvents", read as a level file, in the loader's (natural) order.
    /// A file that cannot be read is left out with a warning.</summary>
    public static List<(string path, LevelData level)> ReadBonusLevels(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        var found = new List<(string, LevelData)>();
        foreach (var path in assets.ListFolder(LevelNames.BonusEventsFolder))
        {
            if (LevelData.TryParse(assets.LoadText(path), out var level, out var error)) found.Add((path, level));
            else EngineLog.Warn($"bonus event \"{path}\" is left out: {error}");
        }
        return found;
    }

    /// <summary>The chance of the next check: (quiet checks + 0.1 × (10 − planets, kept to 1..10)) ÷ 14, kept to 0.01..0.8.</summary>
    public float BonusChance(int balls)
    {
        int k = Math.Clamp(maxBallCountChance - balls, minBallCountChance, maxBallCountChance);
        return Math.Clamp((NoBonusTime + ballCountChanceModify * k) / divisorBonusChance, minBonusChance, maxBonusChance);
    }

    /// <summary>Called on every tick of the match clock (once per second of game time), after the win check.</summary>
    public void BonusCheck()
    {
        if (!bonusReady) return;
        var gc = GameController.Instance;
        if (!gc.Exists() || gc.Score <= minBonusScore || !GameController.BonusPermission) return;
        float chance = BonusChance(gc.Balls);
        NoBonusTime += 1f;
        StartRoutine(Launch(chance));
    }

    private IEnumerator Launch(float chance)
    {
        if (Random.Value > chance) yield break;
        StartRoutine(Reload());
        NoBonusTime = 0f;
        do
        {
            chance /= chanceReduceK;
            if (BonusEventsData.Count == 0) yield break;
            int i = Random.Range(0, BonusEventsData.Count);
            var builder = GameController.levelBuilder;
            // A bonus event waits while the field lacks room for its planets and wells: it is a gift, and it
            // must never crowd out the level's own planets or be refused half-way.
            if (builder.Exists() && builder.HasRoomForBonus())
            {
                Launched++;
                if (MatchTrace.Enabled) MatchTrace.Write("bonus", ("file", BonusEventNames.Count > i ? BonusEventNames[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                builder.StartProcess(BonusEventsData[i].Commands, false, false);
            }
            yield return Wait.Seconds(1f);
        }
        while (Random.Value <= chance);
    }

    private IEnumerator Reload()
    {
        bonusReady = false;
        yield return Wait.Seconds(reloadBonusTime);
        bonusReady = true;
    }
}
