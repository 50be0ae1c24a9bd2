using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Pixels made by code: RGBA, premultiplied-free, row 0 at the top. The window host uploads each
/// texture once (and again when <see cref="Version"/> changes).
/// </summary>
public sealed class PixelTexture : ISharedAsset
{
    private static int _nextId;

    public PixelTexture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new uint[width * height];
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Packed 0xAABBGGRR (little-endian RGBA bytes), row-major from the top.</summary>
    public uint[] Pixels { get; }
    /// <summary>Bumped when the pixels change, so the host re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Draw with smooth (true) or blocky (false) filtering.</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);

    public void MarkChanged() => Version++;

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }
}

/// <summary>
/// A picture: a texture (or part of one), its pivot and its size in world units
/// (<see cref="PixelsPerUnit"/> texture pixels per world unit).
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(PixelTexture texture, float pixelsPerUnit = 1f, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
        _sourceWidth = texture.Width; _sourceHeight = texture.Height;
        Measure();
    }

    public string Name { get; }
    public PixelTexture Texture { get; }
    public int SourceX { get => _sourceX; init { _sourceX = value; Measure(); } }
    public int SourceY { get => _sourceY; init { _sourceY = value; Measure(); } }
    public int SourceWidth { get => _sourceWidth; init { _sourceWidth = value; Measure(); } }
    public int SourceHeight { get => _sourceHeight; init { _sourceHeight = value; Measure(); } }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the picture, from the bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => _size;

    /// <summary>Texture coordinates of the region (u0, v of the bottom row, u1, v of the top row; v counts down from the
    /// texture's top). The region never changes once the sprite is made, so they are worked out as it is set.</summary>
    internal Vector4 Uv => _uv;

    private int _sourceX, _sourceY, _sourceWidth, _sourceHeight;
    private Vector2 _size;
    private Vector4 _uv;

    private void Measure()
    {
        _size = new(_sourceWidth / PixelsPerUnit, _sourceHeight / PixelsPerUnit);
        float tw = Texture.Width, th = Texture.Height;
        _uv = new Vector4(_sourceX / tw, (_sourceY + _sourceHeight) / th, (_sourceX + _sourceWidth) / tw, _sourceY / th);
    }
}
