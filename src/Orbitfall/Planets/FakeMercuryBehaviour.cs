using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Menus;

namespace Orbitfall.Planets;

/// <summary>
/// The fake Mercury looks and glows like Mercury but scores nothing: its own contact handler takes the place of
/// the body's and has no scoring step. Each platform hit costs it one of its <see cref="health"/>, and a crack
/// spreads over it; at 0 it breaks apart. It bounces like any planet, with the gravity scale turned over at
/// every platform hit in two-player play.
/// </summary>
public class FakeMercuryBehaviour : Planet
{
    /// <summary>Platform hits left before the planet breaks.</summary>
    public int health = KindSettings.DefaultHealth;
    /// <summary>Whether the fast look (trail on, red tint) is shown.</summary>
    public bool trailing;

    [NotCopied] private SpeedGlow _glow;
    [NotCopied] private SpriteRenderer? _crack;
    [NotCopied] private int _startHealth;

    protected override void OnCreated()
    {
        _glow = SpeedGlow.Of(this);
        _crack = Object.FindChild(KindParts.Crack)?.GetComponent<SpriteRenderer>();
        UpdateEvent.AddListener(OnUpdate);
    }

    protected override void Start()
    {
        _startHealth = Math.Max(1, health);
        base.Start();
        ShowCrack();
    }

    private void OnUpdate() => _glow.Tick(Ballrb, ref trailing);

    protected override void OnContact(Contact contact)
    {
        CollisionEvent.Raise(contact);
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        borderFree = false;
        Object.Layer = (int)ColliderLayers.InsideActive;
        if (gravitiToDefault && Ballrb != null)
        {
            gravitiToDefault = false;
            Ballrb.GravityScale = DefaultGravity;
        }
        if (contact.Other.Tag != "Player" || Ballrb == null) return;

        health -= 1;
        ShowCrack();
        if (health <= 0)
        {
            if (MatchTrace.Enabled) MatchTrace.Write("break", ("id", Id), ("tag", Object.Tag));
            DestroyObj();
        }
        CollisionPlatEvent.Raise();
        if (SoundScript.Sound) PickSound?.Play();
        Vec = Ballrb.Velocity;
        Ballrb.Velocity = Vector2.Zero;
        var gc = gameController;
        if (gc != null && (gc.multiplayer || gc.TwoPlayers)) Ballrb.GravityScale = -Ballrb.GravityScale;

        var plat = contact.OtherTransform;
        var pos = Transform.Position;
        var local = plat.InverseTransformPoint(pos);
        Vector2 direction = local.Y > 0f
            ? new Vector2(Vec.X + 1.5f * (pos.X - plat.Position.X), MathF.Abs(Vec.Y) + 50f)
            : new Vector2(Vec.X, -50f - MathF.Abs(Vec.Y));
        Ballrb.AddForce(direction * jumpForce, ForceMode.Impulse);

        if (gc != null && gc.TwoPlayers)
        {
            if (contact.Other.Name == "Plat") { team = 1; if (border != null) border.Color = new Color(0, 0, 255, 1); }
            else
            {
                team = 2;
                Object.Layer = (int)ColliderLayers.InsideActive;
                if (border != null) border.Color = new Color(255, 0, 0, 1);
            }
            ShowTeamMark();
        }
    }

    /// <summary>The crack shows how much of the planet's health is gone: a faint hairline at full health (the mark that it is
    /// a fake), plain and wide on the last hit.</summary>
    private void ShowCrack()
    {
        if (_crack == null) return;
        float gone = 1f - Math.Clamp(health / (float)Math.Max(1, _startHealth), 0f, 1f);
        _crack.Visible = true;
        _crack.Color = Color.White.WithAlpha(0.7f + 0.3f * gone);
        _crack.Transform.LocalScale = new System.Numerics.Vector3(0.75f + 0.25f * gone, 0.75f + 0.25f * gone, 1f);
    }
}
