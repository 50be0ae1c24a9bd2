using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Progress;

namespace Orbitfall.Levels;

/// <summary>
/// The free-play save. A one-player free-play match ("Infinity") is saved when the game goes to the
/// background, loses focus or closes, and when the player leaves for the menu with saving: the score and
/// every live planet, as one transaction, so a kill half-way leaves the old save or the new one. The next
/// free-play start restores the planets (kind, id, place, speed, gravity, layer), the score and the id
/// counter, stops the game and runs the resume countdown.
/// <para>
/// A save whose keys are damaged (the id list is not a JSON list of ids, the count disagrees with it, the
/// score is not a number, or not one planet of it can be read) is set aside under
/// <c>&lt;key&gt;.damaged-&lt;UTC yyyyMMddHHmmss&gt;</c> and the match starts fresh; a single planet entry
/// that is missing or unreadable is skipped with a warning.
/// </para>
/// </summary>
public sealed class Saver : Component
{
    /// <summary>The level flow whose countdown resumes a restored match.</summary>
    public LevelController? levelController;
    /// <summary>The match state; looked up when the saver starts and again at each restore.</summary>
    public static GameController? gameController;

    /// <summary>Marks the key of a damaged save entry that was set aside.</summary>
    public const string DamagedMark = ".damaged-";

    /// <summary>Every planet as saved: reused between saves.</summary>
    private static readonly List<Planet> Planets = new();

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        levelController ??= Scene.FindObjectOfType<LevelController>();
    }

    protected override void OnApplicationPause(bool paused) { if (paused) SaveScene(); }

    protected override void OnApplicationFocus(bool focused) { if (!focused) SaveScene(); }

    protected override void OnApplicationQuit() => SaveScene();

    /// <summary>
    /// Writes the save of the running match, replacing any earlier one whole: "Value" (the score), "BallN" +
    /// id for every live planet in scene order, "BallCount" and "BallsId", and the removal of every "BallN"
    /// key of the earlier save whose planet is gone — all one transaction. Does nothing in network or
    /// two-player play, outside free play, and once the match has ended. True when it saved.
    /// </summary>
    public static bool SaveScene()
    {
        var save = Snapshot();
        if (save == null) return false;
        var prefs = GameController.Instance!.Scene.Host.Preferences;
        using (prefs.BeginBatch())
        {
            var earlier = EarlierIds(prefs);
            prefs.SetInt(PrefKeys.Value.Name, save.Score);
            for (int i = 0; i < save.Ids.Count; i++) prefs.SetString(PrefKeys.BallN.For(save.Ids[i]), save.Planets[i]);
            prefs.SetInt(PrefKeys.BallCount.Name, save.Ids.Count);
            prefs.SetString(PrefKeys.BallsId.Name, JsonRecords.ToJson(save.Ids));
            foreach (var id in earlier)
                if (!save.Ids.Contains(id)) prefs.DeleteKey(PrefKeys.BallN.For(id));
        }
        if (MatchTrace.Enabled) MatchTrace.Write("save", ("score", save.Score), ("planets", save.Ids.Count));
        return true;
    }

    /// <summary>What a save made now would store: the score, the ids in scene order and each planet's JSON.</summary>
    public sealed record SavedMatch(int Score, List<int> Ids, List<string> Planets);

    /// <summary>The save the running match would make now, or null where it is not saved (see <see cref="SaveScene"/>).</summary>
    public static SavedMatch? Snapshot()
    {
        var gc = GameController.Instance;
        if (!gc.Exists() || gc.Object.Scene == null) return null;
        if (gc.multiplayer || gc.TwoPlayers || GameData.LevelName != LevelNames.Infinity || GameController.GameEnd) return null;

        var ids = new List<int>();
        var states = new List<string>();
        Planets.Clear();
        gc.Scene.FindObjectsOfType(Planets);
        foreach (var planet in Planets)
        {
            var obj = planet.Object;
            if (obj.IsDestroying || planet.alreadyDead || !obj.ActiveInHierarchy) continue;
            var state = StateOf(planet);
            if (!IsFinite(state))
            {
                EngineLog.Warn($"planet {planet.Id} ({obj.Tag}) is at no finite place or speed; it is not saved");
                continue;
            }
            if (ids.Contains(planet.Id))
            {
                EngineLog.Warn($"two planets share the id {planet.Id}; only the first is saved");
                continue;
            }
            ids.Add(planet.Id);
            states.Add(JsonRecords.ToJson(state));
        }
        Planets.Clear();
        return new SavedMatch(gc.Score, ids, states);
    }

    /// <summary>One live planet as saved: id, world position, velocity (for one its kind holds still a moment, the one
    /// it goes on with), tag, gravity scale, borderFree and layer.</summary>
    public static BallState StateOf(Planet planet)
    {
        var body = planet.Ballrb ?? planet.GetComponent<PhysicsBody>();
        var p = planet.Transform.Position;
        return new BallState
        {
            Id = planet.Id,
            position = new System.Numerics.Vector2(p.X, p.Y),
            velocity = planet.HeldVelocity ?? body?.Velocity ?? default,
            ballsType = planet.Object.Tag,
            Gravity = body?.GravityScale ?? 0f,
            borderFree = planet.borderFree,
            layer = planet.Object.Layer,
        };
    }

    private static bool IsFinite(BallState s) =>
        float.IsFinite(s.position.X) && float.IsFinite(s.position.Y) && float.IsFinite(s.velocity.X) && float.IsFinite(s.velocity.Y) && float.IsFinite(s.Gravity);

    /// <summary>The ids of the save now stored, or none when there is no readable list.</summary>
    private static List<int> EarlierIds(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKeys.BallsId.Name)) return new List<int>();
        return JsonRecords.TryFromJson<List<int>>(prefs.GetString(PrefKeys.BallsId.Name), out var ids, out _) ? ids : new List<int>();
    }

    /// <summary>
    /// Restores the saved match before the level's first command runs: the score, then each planet of
    /// "BallsId" in order; stops the game (pause state 1, time scale 0), sets the id counter past the highest
    /// restored id and starts the resume countdown; the save's keys are deleted in one transaction. A save
    /// without planets brings back its score, and the level's opening brings the planets. True when planets
    /// were restored; false when the match starts from the level's opening (a save without planets, or a
    /// damaged one, which starts fresh).
    /// </summary>
    public bool LoadScene()
    {
        gameController = GameController.Instance.Exists() ? GameController.Instance : Scene.FindObjectOfType<GameController>();
        var gc = gameController;
        if (gc == null) return false;
        var prefs = Host.Preferences;
        var flow = levelController ?? Scene.FindObjectOfType<LevelController>();

        if (!ReadSave(prefs, out int score, out var ids, out string problem))
        {
            SetAside(prefs, ids.Count > 0 ? ids : NumbersIn(prefs.GetString(PrefKeys.BallsId.Name)), "the saved match is damaged (" + problem + ")");
            return false;
        }

        gc.AllBalls.Clear();
        if (ids.Count < 1)
        {
            // A match is never saved once it has ended, so a save without planets was made while the field stood
            // empty and play went on: in a supernova's blast, before the planets it brings. Ending the match here
            // would tell the player they lost a match they had not; it goes on with its score from the level's
            // opening instead.
            gc.Score = score;
            ShowScore(gc);
            using (prefs.BeginBatch())
                foreach (var key in PrefKeys.SaveKeys) prefs.DeleteKey(key.Name);
            if (MatchTrace.Enabled) MatchTrace.Write("restore", ("score", score), ("planets", 0));
            return false;
        }

        var states = new List<BallState>();
        var unreadable = new List<int>();
        foreach (int id in ids)
        {
            string key = PrefKeys.BallN.For(id);
            if (!prefs.HasKey(key)) { Warn($"the saved planet \"{key}\" is missing; it is skipped"); continue; }
            string text = prefs.GetString(key);
            if (!JsonRecords.TryFromJson<BallState>(text, out var state, out var error) || !IsFinite(state) || state.ballsType.Length == 0 || state.Id != id || state.layer is < 0 or > 31)
            {
                Warn($"the saved planet \"{key}\" cannot be read ({(error.Length > 0 ? error : "not a planet " + id.ToString(CultureInfo.InvariantCulture))}); it is skipped");
                unreadable.Add(id);
                continue;
            }
            if (gc.TemplateFor(state.ballsType) == null)
            {
                Warn($"the saved planet \"{key}\" is of a kind the match does not have (\"{state.ballsType}\"); it is skipped");
                unreadable.Add(id);
                continue;
            }
            states.Add(state);
        }
        if (states.Count == 0)
        {
            SetAside(prefs, ids, "not one planet of the saved match can be read");
            return false;
        }

        gc.Score = score;
        ShowScore(gc);
        gc.Balls = 0;
        int highest = 0;
        foreach (var s in states)
        {
            var obj = new BallSpawn { BallTag = s.ballsType, SpawnPoint = s.position, Id = s.Id, Gravity = s.Gravity, BorderFree = s.borderFree }.Spawn();
            if (obj == null) continue;
            obj.Layer = s.layer;
            var body = obj.GetComponent<PhysicsBody>();
            if (body != null) body.Velocity = s.velocity;
            // The boss is never counted in play (the level's spawn leaves it off the counters too): a row for it
            // would stay when it is gone.
            if (s.ballsType != "MeteoriteBoss") gc.awaitsCounter?.Add(s.ballsType);
            highest = Math.Max(highest, s.Id);
        }

        Clock.TimeScale = 0f;
        PauseScript.pause = 1;
        gc.idCounter = highest + 1;
        if (flow != null) flow.StartRoutine(flow.Resume());

        using (prefs.BeginBatch())
        {
            foreach (int id in unreadable) SetAsideKey(prefs, PrefKeys.BallN.For(id));
            foreach (int id in ids) prefs.DeleteKey(PrefKeys.BallN.For(id));
            foreach (var key in PrefKeys.SaveKeys) prefs.DeleteKey(key.Name);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("restore", ("score", score), ("planets", states.Count));
        return true;
    }

    /// <summary>Reads the save's score and id list; false with the reason when they are damaged.</summary>
    private static bool ReadSave(IPreferenceStore prefs, out int score, out List<int> ids, out string problem)
    {
        ids = new List<int>();
        problem = "";
        score = 0;
        bool idsRead = false;
        if (prefs.HasKey(PrefKeys.BallsId.Name) && JsonRecords.TryFromJson<List<int>>(prefs.GetString(PrefKeys.BallsId.Name), out var list, out _))
        {
            ids = list;
            idsRead = true;
        }
        if (!PrefKeys.TryGetStoredInt(prefs, PrefKeys.Value.Name, out score)) problem = "\"Value\" is not a number";
        else if (!PrefKeys.TryGetStoredInt(prefs, PrefKeys.BallCount.Name, out int count)) problem = "\"BallCount\" is missing or not a number";
        else if (!idsRead) problem = count == 0 && !prefs.HasKey(PrefKeys.BallsId.Name) ? "" : "\"BallsId\" is not a list of ids";
        else if (count != ids.Count) problem = $"\"BallCount\" {count} but {ids.Count} ids";
        else if (HasDuplicate(ids)) problem = "\"BallsId\" lists an id twice";
        return problem.Length == 0;
    }

    /// <summary>The whole numbers in a damaged id list ("[4,7," gives 4 and 7): the planet keys it most likely meant.</summary>
    private static List<int> NumbersIn(string text)
    {
        var found = new List<int>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "[0-9]{1,9}"))
            found.Add(int.Parse(m.Value, CultureInfo.InvariantCulture));
        return found;
    }

    private static bool HasDuplicate(List<int> ids)
    {
        var seen = new HashSet<int>();
        foreach (int id in ids) if (!seen.Add(id)) return true;
        return false;
    }

    /// <summary>Moves every key of a damaged save out of the way under a ".damaged-" name, in one transaction, with one warning.</summary>
    private static void SetAside(IPreferenceStore prefs, List<int> ids, string why)
    {
        Warn(why + "; it is set aside and the match starts fresh");
        using (prefs.BeginBatch())
        {
            foreach (int id in ids) SetAsideKey(prefs, PrefKeys.BallN.For(id));
            foreach (var key in PrefKeys.SaveKeys) SetAsideKey(prefs, key.Name);
        }
    }

    /// <summary>Copies a key's value (integer or text) under its ".damaged-" name and deletes it.</summary>
    private static void SetAsideKey(IPreferenceStore prefs, string key)
    {
        if (!prefs.HasKey(key)) return;
        string aside = key + DamagedMark + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        if (PrefKeys.TryGetStoredInt(prefs, key, out int number)) prefs.SetInt(aside, number);
        else prefs.SetString(aside, prefs.GetString(key));
        prefs.DeleteKey(key);
    }

    private static void ShowScore(GameController gc)
    {
        if (gc.CountText != null) gc.CountText.Text = gc.Score.ToString(CultureInfo.InvariantCulture);
    }

    private static void Warn(string message) => LevelLog.Warn(message);
}
