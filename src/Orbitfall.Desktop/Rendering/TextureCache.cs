/*
 * Keeps one GPU texture for each PixelTexture id, so a picture drawn many times is converted and
 * uploaded only when it is new or has changed. Get is the way in: it finds or creates the copy,
 * refreshes it through Upload and Premultiply, and stamps it with the current frame number.
 * EndFrame advances that number and disposes copies whose stamp has grown too old, so the age
 * limit counts calls to EndFrame, not time.
 */
using Microsoft.Xna.Framework.Graphics;
using Orbitfall.Engine;

namespace Orbitfall.Desktop.Rendering;

/// <summary>
/// GPU copies of the textures the game makes in code: each is uploaded once, premultiplied by alpha,
/// and again when its version changes. Copies not drawn for a while are released.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public required Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private const long ReleaseAfterFrames = 600;
    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Entry> _entries = new();
    private uint[] _scratch = Array.Empty<uint>();
    private long _frame;

    public TextureCache(GraphicsDevice device) { _device = device; }

    public int Count => _entries.Count;

    public Texture2D Get(PixelTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version || e.Texture.Width != texture.Width || e.Texture.Height != texture.Height)
            {
                // A Texture2D cannot change size, so a new size needs a new object; a new version
                // at the same size reuses the existing one.
                if (e.Texture.Width != texture.Width || e.Texture.Height != texture.Height)
                {
                    e.Texture.Dispose();
                    e.Texture = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
                }
                Upload(e.Texture, texture);
                e.Version = texture.Version;
            }
            e.LastUsed = _frame;
            return e.Texture;
        }
        var tex = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        Upload(tex, texture);
        _entries[texture.Id] = new Entry { Texture = tex, Version = texture.Version, LastUsed = _frame };
        return tex;
    }

    public static SamplerState SamplerFor(PixelTexture texture) => texture.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;

    /// <summary>Call once per drawn frame: releases copies unused for about ten seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps only on every 120th frame, so release comes 601 to 720 frames after the last use:
        // a copy stamped 0 survives the sweep at 600 (600 is not over the limit) and goes at 720.
        if (_frame % 120 != 0) return;
        List<int>? stale = null;
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsed > ReleaseAfterFrames) (stale ??= new()).Add(id);
        if (stale == null) return;
        foreach (var id in stale)
        {
            _entries[id].Texture.Dispose();
            _entries.Remove(id);
        }
    }

    private void Upload(Texture2D target, PixelTexture source)
    {
        int n = source.Pixels.Length;
        // The buffer is shared by all uploads and only grows, so it may be longer than this
        // picture; SetData is therefore given n.
        if (_scratch.Length < n) _scratch = new uint[n];
        Premultiply(source.Pixels, _scratch);
        target.SetData(_scratch, 0, n);
    }

    /// <summary>Multiplies the colour of packed 0xAABBGGRR pixels by their alpha.</summary>
    internal static void Premultiply(ReadOnlySpan<uint> pixels, Span<uint> output)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            uint p = pixels[i];
            uint a = p >> 24;
            if (a == 255) { output[i] = p; continue; }
            if (a == 0) { output[i] = 0; continue; }
            // Adding 127 rounds to nearest: 201 at alpha 128 gives 25855 / 255 = 101, where plain
            // division would give 100.
            uint r = ((p & 0xFF) * a + 127) / 255;
            uint g = (((p >> 8) & 0xFF) * a + 127) / 255;
            uint b = (((p >> 16) & 0xFF) * a + 127) / 255;
            output[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture.Dispose();
        _entries.Clear();
    }
}
