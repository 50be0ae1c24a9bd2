using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>How a physics body moves: by forces and contacts, by code only, or not at all.</summary>
public enum BodyKind { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>Physics sleep: never sleep, start awake (the default), start asleep.</summary>
public enum SleepMode { NeverSleep = 0, StartAwake = 1, StartAsleep = 2 }

/// <summary>How <see cref="PhysicsBody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force for the next physics tick, in mass × world units / s².</summary>
    Force,
    /// <summary>An instantaneous change of momentum, in mass × world units / s (a velocity change of J at mass 1).</summary>
    Impulse,
}

/// <summary>
/// One collision as seen by one of the two objects: the other object, where, and how hard.
/// The physics world reuses these objects: read what you need during the contact handler and copy it if
/// you keep it.
/// </summary>
public sealed class Contact
{
    private readonly Vector2[] _one = new Vector2[1], _two = new Vector2[2];
    private Vector2[] _points;

    internal Contact() { _points = _one; Collider = null!; OtherCollider = null!; }

    internal Contact(Collider own, Collider other, Vector2[] points, Vector2 normal, Vector2 relativeVelocity) : this()
    {
        Collider = own;
        OtherCollider = other;
        _points = points;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    internal void Set(Collider own, Collider other, int otherLayer, int count, Vector2 p0, Vector2 p1, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = own;
        OtherCollider = other;
        OtherLayer = otherLayer;
        _points = count >= 2 ? _two : _one;
        _points[0] = p0;
        if (count >= 2) _points[1] = p1;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This object's collider that was hit.</summary>
    public Collider Collider { get; private set; }
    /// <summary>The collider of the other object.</summary>
    public Collider OtherCollider { get; private set; }
    /// <summary>The other object.</summary>
    public SceneObject Other => OtherCollider.Object;
    public Transform OtherTransform => OtherCollider.Object.Transform;
    /// <summary>The other object's collision layer at the time of the contact.</summary>
    public int OtherLayer { get; internal set; }
    /// <summary>The other object's physics body, if it has one.</summary>
    public PhysicsBody? OtherBody => OtherCollider.AttachedBody;
    /// <summary>Contact points in world units (one or two).</summary>
    public Vector2[] Points => _points;
    /// <summary>Unit normal pointing from this object toward the other.</summary>
    public Vector2 Normal { get; private set; }
    /// <summary>The other object's velocity relative to this one at the moment of impact, world units / s.</summary>
    public Vector2 RelativeVelocity { get; private set; }
}

/// <summary>The result of a ray cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
}

/// <summary>Which of the 32 collision layers touch each other. By default every layer touches every layer.</summary>
public sealed class LayerMatrix
{
    private readonly uint[] _rows = new uint[32];

    public LayerMatrix() { Array.Fill(_rows, uint.MaxValue); }

    internal event Action? Changed;

    /// <summary>Whether two layers collide.</summary>
    public bool Collides(int a, int b) => (_rows[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Sets whether two layers collide (symmetrically).</summary>
    public void Set(int a, int b, bool collide)
    {
        if (collide) { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
        else { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
        Changed?.Invoke();
    }

    /// <summary>Makes a layer touch only the listed layers.</summary>
    public void SetOnly(int layer, params int[] others)
    {
        for (int i = 0; i < 32; i++) Set(layer, i, Array.IndexOf(others, i) >= 0);
    }

    /// <summary>A bit mask of layers, for ray casts.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
