using System.Numerics;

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
    public Vector2 PixelSize => Object.Scene?.Host.ScreenSize ?? new Vector2(540, 960);

    /// <summary>Width ÷ height of the view.</summary>
    public float Aspect
    {
        get { var size = PixelSize; return size.Y <= 0 ? 1f : size.X / size.Y; }
    }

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
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X / (2f * HalfWidth) + 0.5f, local.Y / (2f * OrthographicHalfHeight) + 0.5f, world.Z - Transform.Position.Z);
    }

    /// <summary>Viewport coordinates to a world point; z is the depth in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * 2f * HalfWidth, (viewport.Y - 0.5f) * 2f * OrthographicHalfHeight, 0f);
        var w = Transform.TransformPoint(local);
        return new Vector3(w.X, w.Y, Transform.Position.Z + viewport.Z);
    }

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
