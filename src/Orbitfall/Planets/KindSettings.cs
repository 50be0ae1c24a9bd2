using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Planets;

/// <summary>
/// The tuning a level may give a planet kind in its spawn record ("BallInfo"), beside the record's own members:
/// "Health" (fake Mercury), "Rmin", "Rmax", "Duration" (Pluto), "FreezeDurationSeconds" (Uranus) and
/// "CollisionTimeTarget" (Neptune). A member left out keeps the kind's own value. A value the kind cannot use
/// takes the kind's default, and a member given to another kind is ignored; the level interpreter warns about
/// both and the level linter reports them.
/// </summary>
public static class KindSettings
{
    public const int DefaultHealth = 3;
    public const int DefaultRmin = 3;
    public const int DefaultRmax = 7;
    public const int DefaultDuration = 2;
    public const int DefaultFreezeDurationSeconds = 2;
    public const int DefaultCollisionTimeTarget = 3;

    /// <summary>One member: its name in the spawn record, the kind it tunes and the values that kind can use.</summary>
    public sealed record Setting(string Member, string Tag, NumberRange Range);

    public static readonly Setting[] All =
    [
        new("Health", "FakeMercury", new NumberRange("Health", 1, 1000, DefaultHealth.ToString())),
        new("Rmin", "Pluto", new NumberRange("Rmin", 1, 600, DefaultRmin.ToString())),
        new("Rmax", "Pluto", new NumberRange("Rmax", 1, 600, DefaultRmax.ToString())),
        new("Duration", "Pluto", new NumberRange("Duration", 1, 600, DefaultDuration.ToString())),
        new("FreezeDurationSeconds", "Uranus", new NumberRange("FreezeDurationSeconds", 1, 60, DefaultFreezeDurationSeconds.ToString())),
        new("CollisionTimeTarget", "Neptune", new NumberRange("CollisionTimeTarget", 1, 100, DefaultCollisionTimeTarget.ToString())),
    ];

    /// <summary>
    /// The problems of the tuning members <paramref name="value"/> gives for a planet of <paramref name="tag"/>
    /// (null: the member is absent), each with the member whose value is not used.
    /// </summary>
    public static List<(string Member, string Problem)> Problems(string? tag, Func<string, int?> value)
    {
        var found = new List<(string, string)>();
        foreach (var s in All)
        {
            int? v = value(s.Member);
            if (v == null) continue;
            if (s.Tag != tag) found.Add((s.Member, $"{s.Member} tunes {s.Tag} planets only; a \"{tag}\" ignores it"));
            else if (!s.Range.Contains(v.Value)) found.Add((s.Member, s.Range.Problem(v.Value)));
        }
        if (tag == "Pluto" && value("Rmin") is int lo && value("Rmax") is int hi && hi < lo
            && found.TrueForAll(f => f.Item1 != "Rmin" && f.Item1 != "Rmax"))
            found.Add(("Rmax", $"Rmax {hi} is below Rmin {lo}: a visible spell is drawn from Rmin up to Rmax; both take their defaults ({DefaultRmin} and {DefaultRmax})"));
        return found;
    }

    /// <summary>Drops from <paramref name="info"/> every tuning member its kind cannot use, adding a line to <paramref name="problems"/> for each.</summary>
    public static void KeepUsable(BallSpawn info, ref List<string>? problems)
    {
        var found = Problems(info.BallTag, m => Get(info, m));
        // Bounds the wrong way round: both go back to the kind's own.
        bool reversed = info.Rmin is int lo && info.Rmax is int hi && hi < lo;
        foreach (var (member, problem) in found)
        {
            (problems ??= new List<string>()).Add(problem);
            Set(info, member, null);
        }
        if (reversed) { info.Rmin = null; info.Rmax = null; }
    }

    /// <summary>Gives a planet just created (not yet started) the tuning of its spawn record.</summary>
    public static void Apply(SceneObject planet, BallSpawn info)
    {
        switch (planet.GetComponent<Planet>())
        {
            case FakeMercuryBehaviour f when info.Health is int h:
                f.health = h;
                break;
            case PlutoBehaviour p when info.Rmin != null || info.Rmax != null || info.Duration != null:
                p.Rmin = info.Rmin ?? p.Rmin;
                p.Rmax = info.Rmax ?? p.Rmax;
                p.Duration = info.Duration ?? p.Duration;
                p.Restart();
                break;
            case UranusBehaviour u when info.FreezeDurationSeconds is int d:
                u.FreezeDurationSeconds = d;
                break;
            case NeptuneBehaviour n when info.CollisionTimeTarget is int c:
                n.collisionTimeTarget = c;
                break;
        }
    }

    private static int? Get(BallSpawn b, string member) => member switch
    {
        "Health" => b.Health,
        "Rmin" => b.Rmin,
        "Rmax" => b.Rmax,
        "Duration" => b.Duration,
        "FreezeDurationSeconds" => b.FreezeDurationSeconds,
        "CollisionTimeTarget" => b.CollisionTimeTarget,
        _ => null,
    };

    private static void Set(BallSpawn b, string member, int? v)
    {
        switch (member)
        {
            case "Health": b.Health = v; break;
            case "Rmin": b.Rmin = v; break;
            case "Rmax": b.Rmax = v; break;
            case "Duration": b.Duration = v; break;
            case "FreezeDurationSeconds": b.FreezeDurationSeconds = v; break;
            case "CollisionTimeTarget": b.CollisionTimeTarget = v; break;
        }
    }
}
