using System.Numerics;
using Microsoft.Xna.Framework;
using Orbitfall.Engine;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Orbitfall.Desktop.Rendering;

/// <summary>Where the 9:16 game field sits in the window, and the geometry helpers the renderer shares.</summary>
internal static class FieldLayout
{
    /// <summary>
    /// The largest rectangle with the canvas's 9:16 shape that fits in a window of this size,
    /// centred, in window pixels from the top-left; the rest of the window shows bars.
    /// </summary>
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        const double aspect = Canvas.DefaultWidth / Canvas.DefaultHeight;
        int fw, fh;
        if (w > h * aspect)
        {
            fh = h;
            fw = Math.Clamp((int)Math.Round(h * aspect), 1, w);
        }
        else
        {
            fw = w;
            fh = Math.Clamp((int)Math.Round(w / aspect), 1, h);
        }
        return new Rectangle((w - fw) / 2, (h - fh) / 2, fw, fh);
    }

    /// <summary>A window position (pixels from the top-left) as a field position (pixels from the field's bottom-left).</summary>
    public static Vector2 WindowToField(Rectangle field, float x, float y) => new(x - field.X, field.Y + field.Height - y);

    /// <summary>The affine map from world units to field pixels that the camera gives (translation, rotation, zoom, aspect).</summary>
    public static Matrix3x2 WorldToField(Camera camera)
    {
        var o = camera.WorldToScreen(Vector3.Zero);
        var ex = camera.WorldToScreen(Vector3.UnitX) - o;
        var ey = camera.WorldToScreen(Vector3.UnitY) - o;
        return new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y);
    }

    /// <summary>
    /// Outline of a radial fill in the unit square: the centre is (0.5, 0.5), the sweep starts at the
    /// top middle and runs clockwise over <paramref name="amount"/> of a full turn. The points are the
    /// start, the square's corners passed, and the end, to be drawn as a fan around the centre.
    /// </summary>
    public static List<Vector2> RadialFan(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var points = new List<Vector2>(6) { RadialPoint(0f) };
        if (amount <= 0f) return points;
        float end = amount * 360f;
        foreach (float corner in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
            if (corner < end) points.Add(RadialPoint(corner));
        points.Add(RadialPoint(end));
        return points;
    }

    /// <summary>Where a ray from the centre at this clockwise angle from straight up leaves the unit square.</summary>
    public static Vector2 RadialPoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), MathF.Cos(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }

    /// <summary>
    /// Edges of a nine-slice along one axis: the four positions dividing [from, to] into border,
    /// middle and border. The border shrinks evenly when the span is shorter than two borders.
    /// </summary>
    public static (float a, float b, float c, float d) Slice(float from, float to, float border)
    {
        float span = to - from;
        float bd = Math.Clamp(border, 0f, Math.Abs(span) / 2f) * Math.Sign(span);
        return (from, from + bd, to - bd, to);
    }
}
