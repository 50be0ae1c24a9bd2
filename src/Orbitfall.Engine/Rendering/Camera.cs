using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orbitfall.Engine;

/// <summary>
/// An orthographic camera. It shows <see cref="OrthographicHalfHeight"/> world units above and below
/// its position, and half-height × aspect to the sides; its object's angle turns the view (180° for
/// the second player of a network match). Viewport coordinates run 0..1 from the bottom-left corner;
/// screen coordinates are pixels of the game field, also from the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicHalfHeight = 500f;

    /// <summary>Colour the view is cleared to (the scene background).</summary>
    public Color ClearColor = new(0.02f, 0.02f, 0.06f, 1f);

    /// <summary>Screen size in pixels of the field this camera draws to; the host keeps it up to date.</summary>
    public Vector2 PixelSize => Object.Scene?.Host.ScreenSize ?? DefaultPixelSize;

    /// <summary>Width ÷ height of the view.</summary>
    public float Aspect => AspectOf(PixelSize);

    private static float AspectOf(Vector2 size) => size.Y <= 0 ? 1f : size.X / size.Y;

    public float HalfWidth => OrthographicHalfHeight * Aspect;

    protected internal override void OnCreated()
    {
        if (Object.Scene != null && Object.Scene.MainCamera == null) Object.Scene.MainCamera = this;
    }

    protected internal override void OnDestroyed()
    {
        if (Object.Scene?.MainCamera == this) Object.Scene.MainCamera = null;
    }

    /// <summary>A world point to viewport coordinates (x, y in 0..1 on screen; z = depth in front of the camera).</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        if (!MapFits()) return WorldToViewportWalked(world);
        // The sums of the walk through the transform below, in its order, with the turn's sine and cosine and the
        // view's width kept from when the map was made: the same floats.
        float x = world.X - _mapPosition.X, y = world.Y - _mapPosition.Y;
        if (_mapTurned && (x != 0f || y != 0f))
        {
            float tx = x * _toCos - y * _toSin, ty = x * _toSin + y * _toCos;
            x = tx;
            y = ty;
        }
        // Dividing by a scale of 1 gives the number back: most cameras are never scaled.
        if (_mapScaled) { x = Transform.Div(x, _mapScale.X); y = Transform.Div(y, _mapScale.Y); }
        return new Vector3(x / _mapWidth + 0.5f, y / _mapHeight + 0.5f, world.Z - _mapPosition.Z);
    }

    private Vector3 WorldToViewportWalked(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X / (2f * HalfWidth) + 0.5f, local.Y / (2f * OrthographicHalfHeight) + 0.5f, world.Z - Transform.Position.Z);
    }

    /// <summary>Viewport coordinates to a world point; z is the depth in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        if (!MapFits()) return ViewportToWorldWalked(viewport);
        // As the walk below: scale, turn, then move, with the kept sine and cosine.
        float x = (viewport.X - 0.5f) * 2f * _mapHalfWidth, y = (viewport.Y - 0.5f) * 2f * _mapHalfHeight;
        if (_mapScaled) { x *= _mapScale.X; y *= _mapScale.Y; }
        if (_mapTurned && (x != 0f || y != 0f))
        {
            float tx = x * _fromCos - y * _fromSin, ty = x * _fromSin + y * _fromCos;
            x = tx;
            y = ty;
        }
        return new Vector3(x + _mapPosition.X, y + _mapPosition.Y, _mapPosition.Z + viewport.Z);
    }

    private Vector3 ViewportToWorldWalked(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * 2f * HalfWidth, (viewport.Y - 0.5f) * 2f * OrthographicHalfHeight, 0f);
        var w = Transform.TransformPoint(local);
        return new Vector3(w.X, w.Y, Transform.Position.Z + viewport.Z);
    }

    // Every planet and indicator maps its position through the camera each frame, and the camera stays put for
    // whole matches: the map is made once for a pose, half-height and screen size, and made again as soon as any
    // of them differs, bit for bit, from what it was made from (a move, the second player's half turn, a zoom,
    // a resized window). A camera under a parent (none in the game) walks the transforms each time.
    [NotCopied] private bool _mapMade;
    [NotCopied] private Vector3 _mapPosition, _mapScale;
    [NotCopied] private float _mapAngle, _mapHalfHeight, _mapHalfWidth, _mapWidth, _mapHeight;
    [NotCopied] private Vector2 _mapScreen;
    [NotCopied] private bool _mapTurned, _mapScaled;
    [NotCopied] private float _toCos, _toSin, _fromCos, _fromSin;

    // The check is made at every mapping: taken into the caller, the remaking (rare) left out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MapFits()
    {
        var t = Transform;
        if (t.Parent != null) return false;
        var screen = PixelSize;
        if (_mapMade && FloatBits.Same(t.LocalPosition, _mapPosition) && FloatBits.Same(t.LocalAngle, _mapAngle)
            && FloatBits.Same(t.LocalScale, _mapScale) && FloatBits.Same(OrthographicHalfHeight, _mapHalfHeight)
            && FloatBits.Same(screen.X, _mapScreen.X) && FloatBits.Same(screen.Y, _mapScreen.Y))
            return true;
        return RemakeMap(t, screen);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool RemakeMap(Transform t, Vector2 screen)
    {
        _mapPosition = t.LocalPosition;
        _mapAngle = t.LocalAngle;
        _mapScale = t.LocalScale;
        _mapHalfHeight = OrthographicHalfHeight;
        _mapScreen = screen;
        // As HalfWidth works it out from the screen size.
        _mapHalfWidth = _mapHalfHeight * AspectOf(screen);
        _mapWidth = 2f * _mapHalfWidth;
        _mapHeight = 2f * _mapHalfHeight;
        _mapTurned = _mapAngle != 0f;
        _mapScaled = _mapScale.X != 1f || _mapScale.Y != 1f;
        // As the transform's own turn works them out: to the camera's space by the angle's negative, back by the angle.
        float to = -_mapAngle * MathF.PI / 180f, from = _mapAngle * MathF.PI / 180f;
        _toCos = MathF.Cos(to);
        _toSin = MathF.Sin(to);
        _fromCos = MathF.Cos(from);
        _fromSin = MathF.Sin(from);
        _mapMade = true;
        return true;
    }

    private static readonly Vector2 DefaultPixelSize = new(540, 960);


    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var px = PixelSize;
        return new Vector3(v.X * px.X, v.Y * px.Y, v.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var px = PixelSize;
        return ViewportToWorld(new Vector3(px.X <= 0 ? 0 : screen.X / px.X, px.Y <= 0 ? 0 : screen.Y / px.Y, screen.Z));
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var px = PixelSize;
        return new Vector3(px.X <= 0 ? 0 : screen.X / px.X, px.Y <= 0 ? 0 : screen.Y / px.Y, screen.Z);
    }

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var px = PixelSize;
        return new Vector3(viewport.X * px.X, viewport.Y * px.Y, viewport.Z);
    }
}
