using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>
/// The combo object: it grows as pieces fly into it and shrinks slowly on its own. Once it has grown past
/// 3 it bursts: after a two-second build-up it throws out fifteen pieces that fly to the object tagged
/// "Main" (the score), each adding one point there.
/// </summary>
public sealed class ComboScript : Component
{
    /// <summary>How many pieces a burst throws out, one point each.</summary>
    public const int BurstPieces = 15;
    /// <summary>Size at which the combo bursts.</summary>
    public const float BurstScale = 3f;
    /// <summary>Shrink per physics tick (0.1 a second at 50 ticks).</summary>
    public const float Shrink = 0.002f;

    [NotCopied] public GameController? gameController;
    /// <summary>The piece a burst throws out.</summary>
    public ObjectTemplate? Pice;
    /// <summary>A burst may start.</summary>
    public bool boom = true;
    /// <summary>Current size, applied to the combo object's parent.</summary>
    public float scale;
    /// <summary>Effect shown where the pieces come out (a flash and sparks); optional.</summary>
    public ObjectTemplate? BurstEffect;
    /// <summary>Animator played when a burst starts (its state "Burst").</summary>
    [NotCopied] public Animator? Anim;

    /// <summary>Seconds of build-up before the pieces fly out, and of rest after the last one before the next combo may score.</summary>
    public const float BuildUpSeconds = 2f;
    /// <summary>Seconds between two pieces of a burst.</summary>
    public const float PieceSeconds = 0.1f;

    // The burst runs as a few steps timed in game seconds, driven by this object's frame ticks: a burst
    // every half minute costs no routine, no copied effect and no new piece.
    private enum BurstStep { None, BuildUp, Pieces, Rest }
    [NotCopied] private BurstStep _step;
    [NotCopied] private double _stepAt;
    [NotCopied] private int _thrown;

    /// <summary>A burst is under way (from its build-up to the rest after its last piece).</summary>
    public bool Bursting => _step != BurstStep.None;

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        Anim ??= GetComponent<Animator>();
        // A burst cut short by leaving the match must not carry its flag into the next one.
        GameController.PiceBool = false;
        // The burst's effect is made now, so the first burst plays it from the pool.
        if (BurstEffect != null) Scene.Reserve(BurstEffect);
    }

    // Switched off (the match left), the burst is dropped as a routine of this object would be.
    protected override void OnDisabled() => _step = BurstStep.None;

    protected override void PhysicsTick()
    {
        if (scale > 0f) scale -= Shrink;
        if (scale > BurstScale && boom)
        {
            Anim?.Play("Burst");
            Burst();
            boom = false;
        }
        var parent = Transform.Parent;
        if (parent != null) parent.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Starts the burst: the build-up, then the fifteen pieces a tenth of a second apart, each thrown off with a random impulse.</summary>
    public void Burst()
    {
        GameController.PiceBool = false;
        if (MatchTrace.Enabled) MatchTrace.Write("combo_burst", ("pieces", BurstPieces), ("score", gameController?.Score ?? 0));
        Orbitfall.Menus.TipScript.Meet(Scene, "Combo");
        _step = BurstStep.BuildUp;
        _thrown = 0;
        _stepAt = Clock.Time + BuildUpSeconds;
    }

    protected override void FrameTick()
    {
        if (_step == BurstStep.None || Clock.Time + 1e-7 < _stepAt) return;
        switch (_step)
        {
            case BurstStep.BuildUp:
                scale = 0f;
                if (BurstEffect != null)
                {
                    var fx = Scene.Reuse(BurstEffect, Transform.Position, 0f);
                    var sparks = fx.GetComponent<ParticleBurst>();
                    sparks?.Play();
                    Scene.Recycle(fx, BurstEffect, 2f);
                }
                _step = BurstStep.Pieces;
                ThrowPiece();
                break;
            case BurstStep.Pieces:
                ThrowPiece();
                break;
            case BurstStep.Rest:
                GameController.PiceBool = true;
                _step = BurstStep.None;
                break;
        }
    }

    private void ThrowPiece()
    {
        if (Pice != null)
        {
            var piece = Scene.Reuse(Pice, Transform.Position, 0f);
            var p = piece.GetComponent<ComboPice>();
            if (p != null) { p.TargetTag = "Main"; p.Template = Pice; }
            float a = Random.Range(-75, 75), b = Random.Range(-25, -15), c = Random.Range(-15, 15);
            piece.GetComponent<PhysicsBody>()?.AddForce(new Vector2(a, b) * c, ForceMode.Impulse);
        }
        if (++_thrown < BurstPieces) { _stepAt = Clock.Time + PieceSeconds; return; }
        boom = true;
        _step = BurstStep.Rest;
        _stepAt = Clock.Time + BuildUpSeconds;
    }
}

/// <summary>
/// A combo piece: pulled toward its target (the combo object, "Combo", or the score, "Main") by a force that
/// starts mostly vertical and turns to an even pull. On arrival it feeds the combo or scores one point, stops
/// and is removed two seconds later.
/// </summary>
public sealed class ComboPice : Component
{
    /// <summary>Distance (world units) at which a piece has arrived.</summary>
    public const float ArriveDistance = 10f;

    [NotCopied] public GameController? gameController;
    /// <summary>The target: the first object tagged <see cref="TargetTag"/>.</summary>
    [NotCopied] public SceneObject? Combo;
    /// <summary>"Combo" (feeds the combo object) or "Main" (scores on arrival).</summary>
    public string TargetTag = "Combo";
    /// <summary>Last distance to the target.</summary>
    public float dis;
    /// <summary>Attraction gain toward "Combo".</summary>
    public float forceCombo = 1f;
    /// <summary>Attraction gain toward "Main".</summary>
    public float forceMain = 1f;
    public float deltaforceX;
    public float deltaforceY;
    /// <summary>The piece has not arrived yet.</summary>
    public bool end = true;
    /// <summary>The template the piece was made from: an arrived piece is put away for the next one instead of destroyed.</summary>
    [NotCopied] public ObjectTemplate? Template;
    [NotCopied] private PhysicsBody? _body;
    [NotCopied] private Orbitfall.Scenes.PieceFade? _fade;
    [NotCopied] private string? _targetFor;

    private float Gain => TargetTag == "Combo" ? forceCombo : forceMain;

    protected override void Start()
    {
        gameController = GameController.Instance;
        _body = GetComponent<PhysicsBody>();
        _fade = GetComponent<Orbitfall.Scenes.PieceFade>();
    }

    // Pieces come and go all match long: a piece taken again from the pool starts over.
    protected override void OnEnabled()
    {
        WakeTicks();
        end = true;
        deltaforceX = 0f;
        _targetFor = null;
        if (_body != null) { _body.Simulated = true; _body.Velocity = Vector2.Zero; }
    }

    protected override void PhysicsTick()
    {
        if (_targetFor != TargetTag)
        {
            // The target is looked up once its tag is known (the thrower sets it after taking the piece).
            _targetFor = TargetTag;
            deltaforceY = Gain;
            Combo = Scene.FindWithTag(TargetTag);
        }
        float g = Gain;
        if (deltaforceX < g) deltaforceX += 0.3f;
        if (deltaforceY > g * 0.5f) deltaforceY -= 0.3f;
        if (!Combo.Exists() || !end) return;
        var target = Combo!.Transform.Position;
        var here = Transform.Position;
        dis = Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(target.X, target.Y));
        if (dis < ArriveDistance)
        {
            end = false;
            if (TargetTag == "Combo")
            {
                var combo = Combo.GetComponent<ComboScript>();
                if (combo != null) combo.scale += 0.1f;
            }
            else if (TargetTag == "Main") gameController?.Adder(1);
            if (_body != null) _body.Simulated = false;
            if (Template != null) Scene.Recycle(Object, Template, 2f);
            else Destroy(Object, 2f);
            _fade?.Arrived();
            // Stopped where it arrived, the piece has nothing more to do in the physics until it is thrown again.
            IdleTicks();
            return;
        }
        _body?.AddForce(new Vector2(deltaforceX * (target.X - here.X), deltaforceY * (target.Y - here.Y)));
    }
}

/// <summary>
/// Feeds the combo: every scored platform hit throws pieces from the planet toward the combo object, two per
/// point the planet is worth (at most ten). Sustained play (more than about half a point a second) grows the
/// combo faster than it shrinks, so a lively match bursts it every half minute or so. It watches the platforms of the match and fits each with a <see cref="ComboTap"/>.
/// </summary>
public sealed class ComboFeeder : Component
{
    /// <summary>The piece thrown toward the combo object.</summary>
    public ObjectTemplate? Pice;
    /// <summary>Pieces thrown per point a hit scores.</summary>
    public int PiecesPerPoint = 2;
    /// <summary>Most pieces one hit throws.</summary>
    public int MaxPiecesPerHit = 10;
    /// <summary>
    /// Pieces made ready at the start, so that a busy match takes them from the pool instead of making new ones.
    /// A piece stays two seconds after it arrives: a field kept busy scores six points a second and keeps some
    /// ninety pieces about at once.
    /// </summary>
    public int Prepared = 128;
    [NotCopied] private readonly List<Platforms.PlatMove> _moves = new();
    [NotCopied] private float _nextLook;

    protected override void Start()
    {
        if (Pice == null) return;
        for (int i = 0; i < Prepared; i++) Scene.Reserve(Pice);
    }

    protected override void FrameTick()
    {
        // Platforms are loaded at match start and may be swapped by a reward: a look twice a second finds them.
        if (Clock.Time < _nextLook) return;
        _nextLook = (float)Clock.Time + 0.5f;
        Scene.FindObjectsOfType(_moves);
        for (int i = 0; i < _moves.Count; i++)
        {
            var plat = _moves[i].Player;
            if (plat.Exists() && plat!.GetComponent<ComboTap>() == null) plat.AddComponent(new ComboTap { Feeder = this });
        }
        _moves.Clear();
    }

    /// <summary>Throws the pieces of one scored hit of <paramref name="planet"/>.</summary>
    public void Feed(Planet planet)
    {
        if (Pice == null || !Object.ActiveInHierarchy) return;
        int n = Math.Clamp(planet.AddPoint * PiecesPerPoint, 1, MaxPiecesPerHit);
        var at = planet.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var piece = Scene.Reuse(Pice, new Vector3(at.X, at.Y, 0f), 0f);
            var p = piece.GetComponent<ComboPice>();
            if (p != null) { p.TargetTag = "Combo"; p.Template = Pice; }
            piece.GetComponent<PhysicsBody>()?.AddForce(new Vector2(Random.Range(-120, 121), Random.Range(80, 220)), ForceMode.Impulse);
        }
    }
}

/// <summary>On a platform: tells the combo feeder about every planet the platform scores (the boss meteorite scores nothing).</summary>
public sealed class ComboTap : Component
{
    [NotCopied] public ComboFeeder? Feeder;

    protected override void OnContact(Contact contact)
    {
        if (!Feeder.Exists()) return;
        var planet = contact.Other.GetComponent<Planet>();
        if (planet == null || contact.Other.Tag == "MeteoriteBoss") return;
        Feeder!.Feed(planet);
    }
}
