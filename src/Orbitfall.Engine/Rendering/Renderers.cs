using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>How a world renderer blends with what is behind it.</summary>
public enum BlendMode { Alpha, Additive }

/// <summary>Base of everything drawn in the world (not the interface): sorted by <see cref="SortingOrder"/>, then creation.</summary>
public abstract class WorldRenderer : Component
{
    // The scene's record of it among the renderers to draw (see LiveRenderers): switched on (enabled, on an
    // active object) and visible.
    [NotCopied] internal long JoiningOrder;
    [NotCopied] internal bool SwitchedOn, Live, InLiveList, Joining, Moved;

    private int _sortingOrder;
    public BlendMode Blend = BlendMode.Alpha;
    private bool _visible = true;

    /// <summary>Higher draws on top. The scene keeps its renderers to draw in this order, so a change moves the
    /// renderer to its new place (after the ones of that order that joined the scene before it) when the frame is next drawn.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Object?.Scene?.RendererOrderChanged(this);
        }
    }

    /// <summary>Whether the renderer has nothing to draw while its ticks are idle, so that the scene leaves it out of
    /// the renderers it walks each frame until they wake.</summary>
    internal virtual bool DrawsNothingWhileIdle => false;

    /// <summary>Whether it is drawn at all. A hidden renderer (an indicator while its planet is in view) leaves the
    /// scene's list of renderers to draw until shown again, keeping its place among equal sorting orders.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            Object?.Scene?.RendererVisibilityChanged(this);
        }
    }
}

/// <summary>Draws a sprite at its object's transform, tinted.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    // The drawing model's vertex colour for Color, kept while the colour stays the same (a clear colour packs to 0,
    // so the two start out matching).
    [NotCopied] internal Color PackedOf;
    [NotCopied] internal uint Packed;
    /// <summary>Draw size in world units; when zero the sprite's own size is used. The transform's scale applies on top.</summary>
    public Vector2 Size;

    /// <summary>The world-space size this renderer draws at.</summary>
    public Vector2 DrawSize
    {
        get
        {
            var s = Size != Vector2.Zero ? Size : Sprite?.Size ?? Vector2.Zero;
            var ls = Transform.LossyScale;
            return new Vector2(s.X * ls.X, s.Y * ls.Y);
        }
    }
}

/// <summary>A ribbon that follows its object, fading over <see cref="Lifetime"/> seconds. Only records points while <see cref="Emitting"/>.</summary>
public sealed class Trail : WorldRenderer
{
    public float Lifetime = 0.4f;
    public float StartWidth = 10f, EndWidth = 0f;
    public Color StartColor = Color.White, EndColor = new(1, 1, 1, 0);
    public float MinVertexDistance = 4f;
    private bool _emitting = true;

    /// <summary>Whether new points are laid down; the recorded ones fade out either way.</summary>
    public bool Emitting
    {
        get => _emitting;
        set { _emitting = value; if (value) WakeTicks(); }
    }

    [NotCopied] private TrailPoint[] _points = new TrailPoint[64];
    [NotCopied] private int _start, _count;

    internal struct TrailPoint { public Vector2 Position; public double Time; }

    /// <summary>Number of recorded points still alive.</summary>
    public int PointCount => _count;

    /// <summary>The i-th point from oldest to newest, with its age as a 0..1 fraction of the lifetime.</summary>
    public (Vector2 position, float age) GetPoint(int i)
    {
        var p = _points[(_start + i) % _points.Length];
        return (p.Position, (float)((Clock.Time - p.Time) / Math.Max(0.0001f, Lifetime)));
    }

    public void Clear() { _start = 0; _count = 0; }

    // A trail's ticks idle only once it has no point left, and it records none until they wake.
    internal override bool DrawsNothingWhileIdle => _count == 0;

    // For the drawing model: the ring of points and where the oldest sits.
    internal TrailPoint[] Ring => _points;
    internal int RingStart => _start;

    protected internal override void LateTick()
    {
        // Most trails are off and empty most of the time (a kind's trail shows only while it is fast): such a
        // one is left out of the ticks until it emits again.
        if (_count == 0 && !_emitting) { IdleTicks(); return; }
        double now = Clock.Time;
        int length = _points.Length;
        while (_count > 0 && now - _points[_start].Time > Lifetime) { _start = Next(_start, length); _count--; }
        if (!_emitting) { if (_count == 0) IdleTicks(); return; }
        Transform.GetWorldPose2(out var pos, out _, out _);
        if (_count > 0)
        {
            var last = _points[Wrap(_start + _count - 1, length)];
            if (Vector2.DistanceSquared(last.Position, pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == length) { _start = Next(_start, length); _count--; }
        _points[Wrap(_start + _count, length)] = new TrailPoint { Position = pos, Time = now };
        _count++;
    }

    // Ring positions: the start is inside the ring and the count at most its length, so one subtraction wraps.
    private static int Next(int i, int length) => i + 1 == length ? 0 : i + 1;
    private static int Wrap(int i, int length) => i >= length ? i - length : i;
}

/// <summary>A polyline through world points.</summary>
public sealed class LineRenderer : WorldRenderer
{
    public List<Vector2> Points = new();
    public float Width = 3f;
    public Color Color = Color.White;
    public bool Loop;
}

/// <summary>
/// A one-shot burst of particles, simulated here so every host draws the same thing. Particles fly out
/// from the object's position, slow down, fall under <see cref="Gravity"/> and fade. Each particle is a
/// small copy of <see cref="Sprite"/> (the texture-sheet frame), or a soft dot when none is set.
/// </summary>
public sealed class ParticleBurst : WorldRenderer
{
    public int Count = 24;
    public float MinSpeed = 60f, MaxSpeed = 220f;
    public float Lifetime = 0.8f;
    public float StartSize = 14f, EndSize = 2f;
    public Color StartColor = Color.White, EndColor = new(1, 1, 1, 0);
    public Vector2 Gravity = new(0, -120f);
    public float Drag = 1.5f;
    public bool PlayOnStart = true;
    /// <summary>Frame 0 of the texture sheet: the picture each particle shows.</summary>
    public Sprite? Sprite;

    [NotCopied] private Particle[] _particles = Array.Empty<Particle>();
    [NotCopied] private int _alive;

    public struct Particle { public Vector2 Position, Velocity; public float Age, Spin, Angle, SizeJitter; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public bool IsPlaying => _alive > 0;

    // Room for the particles as soon as the burst exists: a pooled burst made ahead plays without allocating.
    protected internal override void OnCreated()
    {
        if (_particles.Length < Count) _particles = new Particle[Count];
    }

    protected internal override void Start() { if (PlayOnStart && _alive == 0) Play(); }

    /// <summary>
    /// Particles all bursts may start in one frame step at full count. Past it (a sweep removing hundreds of
    /// planets at once) each further burst starts only <see cref="ThinShare"/> of its particles: the frame stays
    /// short and the field still flashes everywhere.
    /// </summary>
    public const int FrameBudget = 800;
    /// <summary>The share of its particles a burst starts once the frame's budget is spent (at least three).</summary>
    public const float ThinShare = 0.1f;

    /// <summary>Emits the burst at the object's current position.</summary>
    public void Play()
    {
        if (_particles.Length < Count) _particles = new Particle[Count];
        var origin = Transform.Position2;
        var scene = Object.Scene;
        var rng = scene?.Host.Random;
        int count = scene == null ? Count : scene.TakeParticles(Count);
        for (int i = 0; i < count; i++)
        {
            float a = (rng?.Value ?? (i / (float)count)) * MathF.PI * 2f;
            float s = MinSpeed + (rng?.Value ?? 0.5f) * (MaxSpeed - MinSpeed);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Age = 0f,
                Spin = ((rng?.Value ?? 0.5f) - 0.5f) * 720f,
                SizeJitter = 0.6f + (rng?.Value ?? 0.5f) * 0.8f,
            };
        }
        _alive = count;
    }

    /// <summary>0..1 age of a particle relative to the lifetime.</summary>
    public float AgeFraction(in Particle p) => Math.Clamp(p.Age / Math.Max(0.0001f, Lifetime), 0f, 1f);

    protected internal override void FrameTick()
    {
        float dt = Clock.FrameDeltaTime;
        if (_alive == 0 || dt <= 0f) return;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _particles[i] = _particles[--_alive]; i--; continue; }
            p.Velocity = p.Velocity * drag + Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }
}
