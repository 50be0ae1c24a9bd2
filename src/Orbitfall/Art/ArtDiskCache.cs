using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// Keeps painted pictures on disk between runs, so the window does not paint them again at every start.
/// One folder per build of the game (the painters may have changed), older folders are removed. A
/// file that cannot be read or does not match is painted again and rewritten; a folder that cannot be
/// written only means painting every time. Safe to use from several threads.
/// </summary>
internal sealed class ArtDiskCache
{
    private const uint Magic = 0x3146_4F41; // "AOF1"
    private const string FolderName = "painted";
    private readonly string _folder;

    private ArtDiskCache(string folder) => _folder = folder;

    /// <summary>The cache under <paramref name="dataDirectory"/> for this build, or null when it cannot be made.</summary>
    public static ArtDiskCache? Open(string dataDirectory)
    {
        try
        {
            string root = Path.Combine(dataDirectory, FolderName);
            string build = typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
            string folder = Path.Combine(root, build);
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.EnumerateDirectories(root))
                if (!string.Equals(Path.GetFileName(old), build, StringComparison.Ordinal))
                    try { Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return new ArtDiskCache(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warn($"pictures are not kept between runs: {e.Message}");
            return null;
        }
    }

    /// <summary>The saved picture for this key, or one painted now (and saved).</summary>
    public PixelTexture GetOrPaint(string key, Func<PixelTexture> paint)
    {
        string path = PathOf(key);
        var saved = TryRead(path);
        if (saved != null) return saved;
        var painted = paint();
        TryWrite(path, painted);
        return painted;
    }

    /// <summary>A file name made only of safe characters: keys may carry names that come from level files.</summary>
    internal string PathOf(string key)
    {
        var name = new StringBuilder(key.Length);
        foreach (char c in key) name.Append(char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_');
        // The hash keeps keys apart that differ only in the characters replaced above.
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 6);
        if (name.Length > 60) name.Length = 60;
        return Path.Combine(_folder, $"{name}-{hash}.px");
    }

    private static PixelTexture? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length < 16) return null;
            var head = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan(0, 16));
            if (head[0] != Magic) return null;
            int width = (int)head[1], height = (int)head[2];
            int nameBytes = (int)(head[3] & 0xFFFF);
            bool smooth = (head[3] >> 16) != 0;
            if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
            long pixelBytes = (long)width * height * 4;
            if (bytes.Length != 16 + nameBytes + pixelBytes) return null;
            string name = Encoding.UTF8.GetString(bytes, 16, nameBytes);
            var texture = new PixelTexture(width, height, name) { Smooth = smooth };
            MemoryMarshal.Cast<byte, uint>(bytes.AsSpan(16 + nameBytes)).CopyTo(texture.Pixels);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void TryWrite(string path, PixelTexture texture)
    {
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(texture.Name);
            if (name.Length > 0xFFFF) return;
            using (var file = File.Create(temp))
            {
                Span<uint> head = [Magic, (uint)texture.Width, (uint)texture.Height, (uint)name.Length | (texture.Smooth ? 1u << 16 : 0u)];
                file.Write(MemoryMarshal.AsBytes(head));
                file.Write(name);
                file.Write(MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
