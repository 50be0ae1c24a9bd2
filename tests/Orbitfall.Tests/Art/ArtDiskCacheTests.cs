/*
 * Checks that painted textures are saved to a folder and read back unchanged, so that painting
 * happens once per picture and not once per run. Each Open or new GameArt on the same folder plays
 * the part of a later run, and counting or throwing paint callbacks show whether the cache painted
 * or read.
 */
using Orbitfall.Art;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Art;

public sealed class ArtDiskCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbitfall-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static PixelTexture Sample(string name)
    {
        var t = new PixelTexture(3, 2, name) { Smooth = false };
        // Each pixel differs from its neighbours in all four bytes (pixel 1 is 0x82010304), so
        // swapped channels or shifted pixels would show.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = 0x80FF0000u + (uint)i * 0x01020304u;
        return t;
    }

    [Fact]
    public void A_picture_painted_once_is_read_back_the_same_in_a_later_run()
    {
        int painted = 0;
        PixelTexture Paint() { painted++; return Sample("ui:panel"); }

        var first = ArtDiskCache.Open(_dir)!.GetOrPaint("ui:panel", Paint);
        var again = ArtDiskCache.Open(_dir)!.GetOrPaint("ui:panel", Paint);   // a new run
        Assert.Equal(1, painted);
        Assert.Equal(first.Pixels, again.Pixels);
        // Smooth is false in the sample, so the flag is shown to be stored with the picture.
        Assert.Equal((3, 2, "ui:panel", false), (again.Width, again.Height, again.Name, again.Smooth));
    }

    [Fact]
    public void A_damaged_file_is_painted_again_and_a_name_from_a_level_file_stays_in_the_folder()
    {
        var cache = ArtDiskCache.Open(_dir)!;
        const string key = "planet:../../evil";
        string path = cache.PathOf(key);
        Assert.StartsWith(Path.GetFullPath(_dir), Path.GetFullPath(path));
        Assert.DoesNotContain("..", Path.GetFileName(path));
        // Simply replacing slashes with underscores would give both keys one file; they must stay
        // apart.
        Assert.NotEqual(path, cache.PathOf("planet:.._.._evil"));

        cache.GetOrPaint(key, () => Sample("planet:x"));
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]);                // cut short
        int painted = 0;
        var t = cache.GetOrPaint(key, () => { painted++; return Sample("planet:x"); });
        Assert.Equal(1, painted);
        Assert.Equal(Sample("planet:x").Pixels, t.Pixels);
        // This callback throws if called, so the repainted picture must have replaced the damaged
        // file.
        Assert.Equal(Sample("planet:x").Pixels, cache.GetOrPaint(key, () => throw new InvalidOperationException("painted a third time")).Pixels);
    }

    [Fact]
    public void The_game_art_read_from_disk_matches_the_painted_art()
    {
        var painted = new GameArt().BackgroundTexture;
        var keeping = new GameArt();
        keeping.KeepOnDisk(_dir);
        _ = keeping.BackgroundTexture;                                         // painted and saved
        var reading = new GameArt();
        reading.KeepOnDisk(_dir);
        // The first GameArt has no disk folder, so its pixels are a reference independent of the
        // cache.
        Assert.Equal(painted.Pixels, reading.BackgroundTexture.Pixels);
        Assert.Equal(painted.Name, reading.BackgroundTexture.Name);
    }
}
