/*
 * Generated textures and synthesised sounds are checked here by reading their raw pixels and
 * samples, with no window or audio device involved. Tests of appearance use the shared GameArt
 * instance, while tests of determinism, threading and background making build fresh instances so
 * that earlier cached results cannot answer for them. Pixels are packed with alpha in the top byte
 * and stored row by row, which both the Alpha helper and the PNG round trip rely on.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Sound;

namespace Orbitfall.Tests.Art;

public sealed class ArtTests
{
    /// <summary>
    /// Pixels are row-major, so (x, y) sits at y * Width + x; the shift leaves only the top byte,
    /// for example 0x80FF00FF gives 0x80, or 128.
    /// </summary>
    private static byte Alpha(PixelTexture t, int x, int y) => (byte)(t.Pixels[y * t.Width + x] >> 24);

    /// <summary>
    /// The extra tag is in no list, so the fallback picture has to meet the same rules as the known
    /// planets.
    /// </summary>
    public static TheoryData<string> PlanetTagsAndAnUnknownOne()
    {
        var data = new TheoryData<string>();
        foreach (var tag in GameArt.PlanetTags) data.Add(tag);
        data.Add("SomeFuturePlanet");
        return data;
    }

    [Theory]
    [MemberData(nameof(PlanetTagsAndAnUnknownOne))]
    public void PlanetSpritesAreSolidInTheMiddleClearInTheCornersAndSizedByTheirDisc(string tag)
    {
        var sprite = GameArt.Shared.PlanetSprite(tag, 50f);
        var t = sprite.Texture;
        int n = GameArt.PlanetTexturePixels, c = n / 2;

        Assert.Equal(n, t.Width);
        Assert.Equal(n, t.Height);
        Assert.Equal(255, Alpha(t, c, c));
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) }) Assert.Equal(0, Alpha(t, x, y));
        // The drawn sprite is 1.6 × the diameter, so the disc itself is the diameter.
        Assert.Equal(50f * GameArt.PlanetSpriteScale, sprite.Size.X, 3);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void RoundPlanetsFillTheirDiscAndFadeOutsideIt()
    {
        var t = GameArt.Shared.PlanetTexture("Neptune");
        int c = GameArt.PlanetTexturePixels / 2, r = GameArt.PlanetDiscPixels / 2;
        // Just inside the rim it is solid, just outside only glow, and the glow is gone by the texture edge.
        Assert.Equal(255, Alpha(t, c - r + 2, c));
        // The lower bound proves there is a glow three pixels outside the rim, the upper one that
        // it is no longer the solid disc.
        Assert.InRange(Alpha(t, c + r + 3, c), 1, 200);
        Assert.Equal(0, Alpha(t, 1, c));
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        // Two instances each draw their own pixels; asking one instance twice would only compare a
        // cached texture with itself.
        var a = new GameArt();
        var b = new GameArt();
        foreach (var tag in GameArt.PlanetTags) Assert.Equal(a.PlanetTexture(tag).Pixels, b.PlanetTexture(tag).Pixels);
        Assert.Equal(a.BackgroundTexture.Pixels, b.BackgroundTexture.Pixels);
        Assert.Equal(a.Platform("Common", 20f).Middle.Texture.Pixels, b.Platform("Common", 20f).Middle.Texture.Pixels);
        Assert.Equal(a.WellSprite("BlackHole", 60f).Texture.Pixels, b.WellSprite("BlackHole", 60f).Texture.Pixels);
    }

    [Fact]
    public void TheSharedCacheGivesTheSameTextureFromManyThreads()
    {
        // A fresh instance makes the eight calls compete to create Mars. Assert.Same compares
        // references, so two identical textures made by two threads would still fail.
        var art = new GameArt();
        var textures = new PixelTexture[8];
        Parallel.For(0, textures.Length, i => textures[i] = art.PlanetTexture("Mars"));
        Assert.All(textures, t => Assert.Same(textures[0], t));
    }

    [Fact]
    public void PlatformPiecesJoinWithoutASeam()
    {
        var p = GameArt.Shared.Platform("Epic", 20f);
        var left = p.LeftCap.Texture; var mid = p.Middle.Texture; var right = p.RightCap.Texture;
        Assert.Equal(left.Height, mid.Height);
        Assert.Equal(left.Height, right.Height);
        // Each row compares the middle's first column with the three columns it can touch: the
        // left cap's last, the right cap's first and its own last.
        for (int y = 0; y < mid.Height; y++)
        {
            uint m = mid.Pixels[y * mid.Width];
            AssertClose(m, left.Pixels[y * left.Width + left.Width - 1]);
            AssertClose(m, right.Pixels[y * right.Width]);
            AssertClose(m, mid.Pixels[y * mid.Width + mid.Width - 1]);
        }

        // Layout puts the caps' bars end to end with the middle: the solid bar is as wide as asked.
        var (lx, mw, rx) = p.Layout(200f);
        // A cap's bar stops EndInset short of its outer edge, so the solid width is the middle
        // plus twice (CapWidth - EndInset), and that must come to 200.
        Assert.Equal(200f, (rx + p.CapWidth - p.EndInset) - (lx - p.CapWidth + p.EndInset), 3);
        Assert.Equal(mw, rx - lx, 3);
        // A width too small for the caps alone gives a middle of zero, not a negative one.
        Assert.Equal(0f, p.Layout(1f).middleWidth);
        Assert.Equal(20f, p.BarHeight);
    }

    /// <summary>
    /// Compares the four 8-bit channels one by one, allowing a difference of 2: 0x10 against 0x12
    /// passes, against 0x13 fails. The casts to int come before the subtraction because an unsigned
    /// difference would wrap instead of going negative.
    /// </summary>
    private static void AssertClose(uint expected, uint actual)
    {
        for (int shift = 0; shift < 32; shift += 8)
            Assert.InRange((int)((actual >> shift) & 0xFF) - (int)((expected >> shift) & 0xFF), -2, 2);
    }

    [Fact]
    public void PngRoundTripsThePixels()
    {
        var t = new PixelTexture(5, 3);
        // Gives the pixels differing bytes in all four channels, so swapped channels, shifted rows
        // or lost alpha would show. Pixel 0 is 0x80FF00FF, pixel 1 is 0x81FC05F8.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (uint)(i * 0x01030507) ^ 0x80FF00FFu;
        byte[] png = PngWriter.Encode(t);

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        // The width follows the 8-byte signature and the first chunk's 4-byte length and 4-byte
        // type, hence offset 16; the height is the next four bytes.
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // Find the image data, inflate it and undo the per-row filter.
        int pos = 8;
        var idat = new MemoryStream();
        // A chunk is length, type, data and checksum, so the next one starts 12 + len further on.
        // IDAT data is joined because PNG allows one stream to be split over several chunks. The
        // checksums are skipped, not verified.
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        // Without the rewind the inflater would start at the end of the stream and read nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = 5 * 4 + 1;
        Assert.Equal(stride * 3, bytes.Length);
        for (int y = 0; y < 3; y++)
        {
            // Filter type 1 (Sub) stores each byte as its difference from the byte one pixel to
            // the left.
            Assert.Equal(1, bytes[y * stride]);
            // Must run left to right, since each byte adds the already restored byte four places
            // back. The first pixel, bytes 1 to 4, has no left neighbour and stays as it is. Sums
            // wrap at 256, as the filter requires.
            for (int i = 1; i < stride; i++)
                if (i > 4) bytes[y * stride + i] += bytes[y * stride + i - 4];
            for (int x = 0; x < 5; x++)
                Assert.Equal(t.Pixels[y * 5 + x], BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(y * stride + 1 + x * 4)));
        }
    }

    [Fact]
    public void SoundsAreInRangeAudibleAndStartAndEndQuietly()
    {
        var sounds = new GameSounds();
        foreach (var name in GameSounds.Names)
        {
            var clip = sounds.Get(name);
            var s = clip.Samples;
            Assert.Equal(44100, clip.SampleRate);
            float peak = 0; double energy = 0;
            foreach (var v in s) { Assert.InRange(v, -1f, 1f); peak = MathF.Max(peak, MathF.Abs(v)); energy += v * v; }
            Assert.InRange(peak, 0.69f, 0.72f); // about −3 dBFS
            // The root mean square catches a clip that reaches its peak in one spike and is silent
            // otherwise.
            Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{name} is almost silent");
            if (name == "music")
            {
                Assert.InRange(clip.Length, 20f, 30f);
                // A loop: the last sample leads into the first as smoothly as any two neighbours.
                Assert.True(MathF.Abs(s[0] - s[^1]) < 0.02f, "the music loop jumps at its seam");
            }
            else
            {
                Assert.True(clip.Length < 3f, $"{name} is too long for an effect");
                Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} clicks at its ends");
            }
        }
        Assert.Same(sounds.Get("pick1"), sounds.Get("pick"));
        // Index 4 must be answered with the existing pick2 clip itself, not with an error or a new
        // copy.
        Assert.Same(sounds.Pick(4), sounds.Get("pick2"));
        Assert.NotEqual(sounds.Pick(0).Samples, sounds.Pick(1).Samples);
        Assert.Throws<ArgumentException>(() => sounds.Get("nope"));
    }

    [Fact]
    public async Task TheEffectsAreMadeAheadOnceEachAndTheUnplayedLoopIsNot()
    {
        var sounds = new GameSounds();
        // One effect asked for while the workers make the rest is made once: the worker's and the caller's are the same.
        var warming = sounds.WarmUpEffectsInBackground();
        // Asked for before the await, so this call can overlap with the worker making the same
        // clip.
        var gameOver = sounds.Get("gameover");
        await warming;
        foreach (var name in GameSounds.Names)
            Assert.Equal(name != "music", sounds.IsMade(name));
        Assert.Same(gameOver, sounds.Get("gameover"));
    }
}
