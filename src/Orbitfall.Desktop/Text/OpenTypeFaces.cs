/*
 * Works on font bytes in memory, whose numbers are big-endian. FaceOffset finds a face's table
 * directory and ReadTables checks and decodes it; ExtractFace and FamilyName both build on that
 * pair. FontLocator uses ChooseFace to settle on a face number, and FontSet passes that number to
 * ExtractFace before loading. Damaged data is reported as InvalidDataException and a face number
 * out of range as ArgumentOutOfRangeException, so callers need to handle both.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orbitfall.Desktop.Text;

/// <summary>
/// Reads the table directory of TrueType/OpenType files and collections (.ttc). The font
/// rasteriser only opens single fonts, so a face of a collection is copied out into a
/// standalone font file in memory first.
/// </summary>
internal static class OpenTypeFaces
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>Whether the data is a font collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces: the collection's count, or 1 for a single font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        uint n = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        // The header is 12 bytes plus 4 per face, so 4 faces need 28. The sum is done in long
        // because a count of 0x40000000 times 4 would wrap to 0 in 32 bits and pass. Passing also
        // proves that the cast to int fits.
        if (n == 0 || 12 + (long)n * 4 > data.Length) throw new InvalidDataException("font collection header is damaged");
        return (int)n;
    }

    /// <summary>Where a face's table directory starts.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int face)
    {
        if (!IsCollection(data))
        {
            if (face != 0) throw new ArgumentOutOfRangeException(nameof(face), "a single font has only face 0");
            return 0;
        }
        int count = FaceCount(data);
        // Cast to uint, a negative face becomes a huge number, so one comparison rejects both
        // ends.
        if ((uint)face >= (uint)count) throw new ArgumentOutOfRangeException(nameof(face), $"the collection has {count} faces");
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + face * 4)..]);
        // Leaves room for the face's 12-byte header and keeps the offset within int range for the
        // cast.
        if (offset + 12L > data.Length) throw new InvalidDataException("font collection offset is out of range");
        return (int)offset;
    }

    /// <summary>
    /// Offset counts from the start of the whole data, not of the face, which lets faces of a
    /// collection share tables.
    /// </summary>
    private readonly record struct TableRecord(uint Tag, uint Checksum, int Offset, int Length);

    private static TableRecord[] ReadTables(ReadOnlySpan<byte> data, int faceOffset, out uint version)
    {
        if (faceOffset < 0 || faceOffset + 12L > data.Length) throw new InvalidDataException("font header is out of range");
        version = BinaryPrimitives.ReadUInt32BigEndian(data[faceOffset..]);
        int n = BinaryPrimitives.ReadUInt16BigEndian(data[(faceOffset + 4)..]);
        // A directory is 12 bytes plus 16 per table: 10 tables at offset 0 need 172 bytes.
        if (faceOffset + 12L + n * 16L > data.Length) throw new InvalidDataException("font table directory is out of range");
        var tables = new TableRecord[n];
        for (int i = 0; i < n; i++)
        {
            var r = data[(faceOffset + 12 + i * 16)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            // Once this has passed, ExtractFace and FamilyName can slice by Offset and Length
            // without checking again.
            if ((long)off + len > data.Length) throw new InvalidDataException($"font table {TagName(tag)} is out of range");
            tables[i] = new TableRecord(tag, sum, (int)off, (int)len);
        }
        return tables;
    }

    /// <summary>
    /// A face as a standalone font: its table directory followed by copies of its tables. A
    /// single font is returned as it is.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int face)
    {
        if (!IsCollection(data))
        {
            if (face != 0) throw new ArgumentOutOfRangeException(nameof(face), "a single font has only face 0");
            // The caller's own array, not a copy: changing one changes the other.
            return data;
        }
        int faceOffset = FaceOffset(data, face);
        var tables = ReadTables(data, faceOffset, out uint version);
        int n = tables.Length;
        long size = 12 + 16L * n;
        // Rounds a length up to a multiple of 4, as tables start on 4-byte boundaries: 5 becomes
        // 8, and 8 stays 8. The copy loop must round the same way, or the tables would not fit the
        // buffer.
        foreach (var t in tables) size += (t.Length + 3) & ~3;
        if (size > int.MaxValue) throw new InvalidDataException("font face is too large");
        var output = new byte[size];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, version);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        // Search hints of the header, from the largest power of two not above n. For 10 tables the
        // selector is 3, the range 8 * 16 = 128 and the rest 160 - 128 = 32. Zero tables are
        // handled apart because their logarithm is not finite.
        int entrySelector = n == 0 ? 0 : (int)Math.Floor(Math.Log2(n));
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)Math.Max(0, n * 16 - searchRange));
        int at = 12 + 16 * n;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            var r = span[(12 + i * 16)..];
            BinaryPrimitives.WriteUInt32BigEndian(r, t.Tag);
            // The checksum still holds because the table's bytes are copied unchanged; only the
            // offset has to be rewritten for the new layout.
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)t.Length);
            data.AsSpan(t.Offset, t.Length).CopyTo(span[at..]);
            at += (t.Length + 3) & ~3;
        }
        return output;
    }

    /// <summary>The family name of a face (from its name table), or null when it has none readable.</summary>
    public static string? FamilyName(ReadOnlySpan<byte> data, int face)
    {
        var tables = ReadTables(data, FaceOffset(data, face), out _);
        var name = Array.Find(tables, t => t.Tag == 0x6E616D65); // "name"
        // Array.Find gives a default record of length 0 when there is no name table, so this
        // covers a missing table as well as one too short for its header.
        if (name.Length < 6) return null;
        var table = data.Slice(name.Offset, name.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string? fallback = null;
        for (int i = 0; i < count; i++)
        {
            int rec = 6 + i * 12;
            // A count larger than the table can hold ends the loop, and a name found so far is
            // still returned.
            if (rec + 12 > table.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(table[rec..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 4)..]);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 6)..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 8)..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 10)..]);
            // Name 1 is the family name. A record pointing outside the table is skipped, so one
            // bad entry does not hide a good one.
            if (nameId != 1 || strings + offset + length > table.Length) continue;
            var bytes = table.Slice(strings + offset, length);
            // Platforms 0 (Unicode) and 3 (Windows) store UTF-16; the others are read as Latin-1,
            // which is right for plain ASCII names.
            string text = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
            // The Windows US English name wins at once, since the parts searched for, such as
            // "Simplified", are English. Otherwise the first family name met is used.
            if (platform == 3 && language == 0x409) return text;
            fallback ??= text;
        }
        return fallback;
    }

    /// <summary>
    /// The face whose family name contains the first of <paramref name="preferred"/> found (checked
    /// in order), or face 0.
    /// </summary>
    public static int ChooseFace(ReadOnlySpan<byte> data, params string[] preferred)
    {
        int count = FaceCount(data);
        if (count == 1) return 0;
        var names = new string?[count];
        for (int i = 0; i < count; i++)
        {
            // A damaged face stays nameless and cannot match, but the others remain available.
            try { names[i] = FamilyName(data, i); }
            catch (InvalidDataException) { names[i] = null; }
        }
        // Preference comes before position: with faces named "X GB" and "X SC" and " SC" listed
        // first, the result is 1.
        foreach (var want in preferred)
            for (int i = 0; i < count; i++)
                if (names[i]?.Contains(want, StringComparison.OrdinalIgnoreCase) == true) return i;
        // Also the answer when nothing matched, so a caller that needs a real match must check the
        // name itself, as FontSet.ExtractNamed does.
        return 0;
    }

    /// <summary>
    /// Splits the tag into its four characters, high byte first, for error messages: 0x6E616D65
    /// gives "name".
    /// </summary>
    private static string TagName(uint tag) =>
        new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) });
}
