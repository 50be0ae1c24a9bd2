using System.Numerics;
using Microsoft.Xna.Framework;
using Orbitfall.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Orbitfall.Desktop.Rendering;

/// <summary>Where the 9:16 game field sits in the window.</summary>
internal static class FieldLayout
{
    /// <summary>
    /// The largest rectangle with the canvas's 9:16 shape that fits in a window of this size,
    /// centred, in window pixels from the top-left; the rest of the window shows the scenery beside it.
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
    public static Matrix3x2 WorldToField(Camera camera) => RenderList.WorldToField(camera, camera.PixelSize.X, camera.PixelSize.Y);
}
