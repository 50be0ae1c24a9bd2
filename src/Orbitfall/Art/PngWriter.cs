/*
 * Turns packed 32-bit pixels into PNG bytes, in memory or on disk. Encode filters the rows into
 * one buffer, compresses that as a single zlib stream and passes it to WriteChunk between a header
 * and an end chunk. WriteChunk frames each payload with its length and a checksum from Crc. The
 * only shared state is the checksum table, built when the type is initialised and only read after
 * that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>Writes RGBA pictures as PNG files (8 bits per channel, no interlacing).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes a texture as PNG bytes.</summary>
    public static byte[] Encode(PixelTexture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Encodes packed 0xAABBGGRR pixels (row 0 at the top) as PNG bytes.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<uint> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length < width * height) throw new ArgumentException("too few pixels", nameof(pixels));

        // Each row: filter type 1 (difference from the pixel to the left), then RGBA bytes.
        int stride = width * 4;
        // One extra byte per row holds the filter type: a 2 by 3 picture needs (8 + 1) * 3 = 27
        // bytes.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 1;
            // Starts at zero again for each row, because the PNG filter counts the pixel left of
            // the first one as zero.
            uint prev = 0;
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                int b = o + 1 + x * 4;
                raw[b] = (byte)(p - prev);
                // The cast keeps the low byte, so differences wrap modulo 256 as the filter
                // demands: 10 after 250 is stored as 16.
                raw[b + 1] = (byte)((p >> 8) - (prev >> 8));
                raw[b + 2] = (byte)((p >> 16) - (prev >> 16));
                raw[b + 3] = (byte)((p >> 24) - (prev >> 24));
                prev = p;
            }
        }

        using var compressed = new MemoryStream();
        // The inner using must end before ToArray, since disposing the ZLibStream writes its last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes a texture to a PNG file, creating its folder if needed.</summary>
    public static void Write(string path, PixelTexture texture)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(texture));
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value goes through
        // both calls and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
