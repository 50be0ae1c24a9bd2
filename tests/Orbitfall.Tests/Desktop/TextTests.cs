/*
 * Checks the text side of the desktop window: rich-text parsing, reading faces out of font
 * collections, and the search for font files. Show turns parsed runs into a compact string, so the
 * tag cases compare plain text. The collection tests build a small two-face file in memory with
 * MakeCollection, extract a face and read its table directory back with TablesOf. The search tests
 * use a temporary directory with fontconfig switched off, so installed fonts do not affect them;
 * only the rasteriser test depends on the system's fonts and is skipped without a CJK collection.
 */
using System.Buffers.Binary;
using System.Text;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Desktop;

public class TextTests
{
    private readonly ITestOutputHelper _out;
    public TextTests(ITestOutputHelper output) { _out = output; }

    // ---- rich text ----

    private static string Show(string text, bool rich = true, bool bold = false)
    {
        // White and size 20 are the base style here. Show lists only what differs from it, so an
        // unstyled run prints as its bare text and a bold one of size 30 as [x|b,30].
        var lines = RichText.Parse(text, rich, bold, Color.White, 20f);
        return string.Join(" / ", lines.Select(l => string.Join(" ", l.Select(r =>
        {
            var tags = new List<string>();
            if (r.Bold) tags.Add("b");
            if (r.Color != Color.White) tags.Add(Hex(r.Color));
            if (r.Size != 20f) tags.Add(r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return tags.Count == 0 ? $"[{r.Text}]" : $"[{r.Text}|{string.Join(",", tags)}]";
        }))));
    }

    /// <summary>
    /// Channels run from 0 to 1; rounding rather than truncating makes a parsed 0x80 (128 / 255)
    /// print as 80 again. Alpha is written even when the tag gave none, hence #FF0000FF for red.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}";

    /// <summary>
    /// The cases fix these rules: closing a nested colour returns to the outer one, a percentage
    /// size is taken from the base (50% of 20 is 10), tags may close out of order, and a closing
    /// tag with nothing open disappears. Unknown tags and bad values such as size=-3 stay in the
    /// text as written.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("a<b>b</b>c", "[a] [b|b] [c]")]
    [InlineData("<color=#FF0000>r<color=#00FF0080>g</color>r</color>n", "[r|#FF0000FF] [g|#00FF0080] [r|#FF0000FF] [n]")]
    [InlineData("<color=\"#0000FF\">q</color>", "[q|#0000FFFF]")]
    [InlineData("<color=red>r</color>", "[r|#FF0000FF]")]
    [InlineData("<size=40>B</size>s<size=50%>h</size>", "[B|40] [s] [h|10]")]
    [InlineData("<b><size=30>x</size></b>", "[x|b,30]")]
    [InlineData("one\ntwo\r\nthree", "[one] / [two] / [three]")]
    [InlineData("<i>slanted</i>", "[slanted]")]
    [InlineData("a < b > c", "[a < b > c]")]
    [InlineData("<color=nope>x", "[<color=nope>x]")]
    [InlineData("<size=-3>x", "[<size=-3>x]")]
    [InlineData("<u>u</u>", "[<u>u</u>]")]
    [InlineData("</b></color></size>x", "[x]")]
    [InlineData("unclosed <b", "[unclosed <b]")]
    public void RichTextTagsBecomeRuns(string text, string expected) => Assert.Equal(expected, Show(text));

    [Fact]
    public void TagsAreLiteralWithoutRichTextAndBoldWidgetsStayBold()
    {
        Assert.Equal("[<b>x</b>]", Show("<b>x</b>", rich: false));
        // The stray closing tag cannot switch off the widget's own bold. The white colour tag
        // still starts a new run, although Show prints no colour for it because white is the base.
        Assert.Equal("[x|b] [y|b]", Show("x</b><color=#FFFFFF>y", bold: true));
    }

    // ---- font files and collections ----

    /// <summary>A made-up font collection of two faces, each with a name table and a table shared by both.</summary>
    private static byte[] MakeCollection(string family0, string family1, out byte[] shared)
    {
        shared = Encoding.ASCII.GetBytes("glyph data shared by faces!"); // 27 bytes: not a multiple of 4
        // Builds a name table with one record: a 6-byte header and a 12-byte record, then the
        // family name in big-endian UTF-16 from byte 18. Bytes left at zero include the format and
        // the string's offset within the string area.
        byte[] Name(string family)
        {
            var s = Encoding.BigEndianUnicode.GetBytes(family);
            var t = new byte[18 + s.Length];
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);          // one record
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 18);         // strings start
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 3);          // Windows
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(8), 1);          // Unicode
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(10), 0x409);     // English
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 1);         // family name
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14), (ushort)s.Length);
            s.CopyTo(t, 18);
            return t;
        }
        var names = new[] { Name(family0), Name(family1) };
        // The layout is a 12-byte header with two 4-byte face offsets (20 bytes), two 44-byte face
        // directories, the shared table at 108, then the two name tables.
        int headerSize = 12 + 2 * 4;
        int faceSize = 12 + 2 * 16;
        int sharedAt = headerSize + 2 * faceSize;
        // Table starts are kept on multiples of 4: the 27 shared bytes take 28, so the first name
        // table starts at 136. For "Test Sans JP" it is 18 + 24 = 42 bytes, rounded up to 44,
        // which puts the second at 180.
        int nameAt0 = sharedAt + 28, nameAt1 = nameAt0 + ((names[0].Length + 3) & ~3);
        var data = new byte[nameAt1 + names[1].Length];
        var d = data.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(d, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(d[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(d[8..], 2);
        for (int f = 0; f < 2; f++)
        {
            int at = headerSize + f * faceSize;
            BinaryPrimitives.WriteUInt32BigEndian(d[(12 + f * 4)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(d[at..], 0x4F54544F); // "OTTO"
            BinaryPrimitives.WriteUInt16BigEndian(d[(at + 4)..], 2);
            // Writes one 16-byte directory record: tag, checksum (left at zero), offset and
            // length. Offsets count from the start of the whole collection, so an extracted face
            // needs new ones.
            void Record(int i, string tag, int offset, int length)
            {
                var r = data.AsSpan(at + 12 + i * 16);
                BinaryPrimitives.WriteUInt32BigEndian(r, BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag)));
                BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)length);
            }
            // Both faces point at the same bytes, so extraction has to copy the table rather than
            // move it.
            Record(0, "glyf", sharedAt, shared.Length);
            Record(1, "name", f == 0 ? nameAt0 : nameAt1, names[f].Length);
        }
        shared.CopyTo(data, sharedAt);
        names[0].CopyTo(data, nameAt0);
        names[1].CopyTo(data, nameAt1);
        return data;
    }

    /// <summary>
    /// Reads a single-face font's directory into tag and content pairs. It also insists that each
    /// table starts on a multiple of 4, which the 27-byte shared table would upset if the copy were
    /// not padded.
    /// </summary>
    private static Dictionary<string, byte[]> TablesOf(byte[] font)
    {
        Assert.False(OpenTypeFaces.IsCollection(font));
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, byte[]>();
        for (int i = 0; i < n; i++)
        {
            var r = font.AsSpan(12 + i * 16);
            string tag = Encoding.ASCII.GetString(r[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            Assert.Equal(0, offset % 4);
            tables[tag] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }

    [Fact]
    public void AFaceOfACollectionIsCopiedOutWithItsTables()
    {
        var ttc = MakeCollection("Test Sans JP", "Test Sans SC", out var shared);
        Assert.Equal(2, OpenTypeFaces.FaceCount(ttc));
        Assert.Equal("Test Sans SC", OpenTypeFaces.FamilyName(ttc, 1));
        // The preferred names select the SC face at index 1, not simply the first; a name that
        // matches nothing falls back to face 0.
        Assert.Equal(1, OpenTypeFaces.ChooseFace(ttc, FontLocator.PreferredFaces));
        Assert.Equal(0, OpenTypeFaces.ChooseFace(ttc, "Nothing like it"));

        var face = OpenTypeFaces.ExtractFace(ttc, 1);
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(face));
        var tables = TablesOf(face);
        Assert.Equal(shared, tables["glyf"]);
        // The extracted font stands alone, so its only face is index 0, whatever its index was in
        // the collection.
        Assert.Equal("Test Sans SC", OpenTypeFaces.FamilyName(face, 0));
    }

    [Fact]
    public void DamagedCollectionsAndMissingFacesAreRefused()
    {
        var ttc = MakeCollection("A", "B", out _);
        Assert.Throws<ArgumentOutOfRangeException>(() => OpenTypeFaces.ExtractFace(ttc, 2));
        // With one-letter names the directory of face 1 still starts at 20 + 44 = 64. Cutting at
        // 60 keeps the header and the face offsets readable but leaves that directory past the
        // end.
        var cut = ttc[..60];
        Assert.Throws<InvalidDataException>(() => OpenTypeFaces.ExtractFace(cut, 1));
    }

    [Fact]
    public void SystemCollectionFaceOpensInTheRasteriser()
    {
        var choice = FontLocator.Find(null, TextWriter.Null);
        // Twelve bytes are enough to tell a collection from a single font.
        if (choice.Cjk == null || !OpenTypeFaces.IsCollection(File.ReadAllBytes(choice.Cjk.Path).AsSpan(0, 12)))
        {
            _out.WriteLine("skipped: no CJK font collection (.ttc) is installed");
            return;
        }
        _out.WriteLine($"using {choice.Cjk.Path} face {choice.Cjk.Face}");
        var face = OpenTypeFaces.ExtractFace(File.ReadAllBytes(choice.Cjk.Path), choice.Cjk.Face);
        var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(face);
        Assert.NotNull(source.GetGlyphId('你'));
        Assert.NotNull(source.GetGlyphId('好'));
    }

    [Fact]
    public void FontsAreFoundByFileNameAndAUserFontComesFirst()
    {
        var dir = Directory.CreateTempSubdirectory("orbitfall-fonts-");
        try
        {
            var sub = Directory.CreateDirectory(Path.Combine(dir.FullName, "truetype", "dejavu"));
            // Only the four-byte signature is filled in; the search accepts that, so these files
            // need no real tables.
            var sfnt = new byte[16];
            BinaryPrimitives.WriteUInt32BigEndian(sfnt, 0x00010000);
            File.WriteAllBytes(Path.Combine(sub.FullName, "DejaVuSans.ttf"), sfnt);
            File.WriteAllBytes(Path.Combine(sub.FullName, "DejaVuSans-Bold.ttf"), sfnt);
            File.WriteAllBytes(Path.Combine(dir.FullName, "NotoSansCJK-Regular.ttc"), MakeCollection("Noto Sans CJK JP", "Noto Sans CJK SC", out _));
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "some notes, not a font");

            var found = FontLocator.Find(null, [dir.FullName], useFontconfig: false, TextWriter.Null);
            Assert.EndsWith("DejaVuSans.ttf", found.Regular?.Path);
            Assert.EndsWith("DejaVuSans-Bold.ttf", found.Bold?.Path);
            Assert.Equal(1, found.Cjk?.Face);
            Assert.Null(found.CjkBold);

            var user = Path.Combine(dir.FullName, "Mine.otf");
            File.WriteAllBytes(user, sfnt);
            var chosen = FontLocator.Find(user, [dir.FullName], useFontconfig: false, TextWriter.Null);
            Assert.Equal(user, chosen.Regular?.Path);
            // The bold file in the directory is not paired with the user's font, while the CJK
            // font is still taken from the search.
            Assert.Null(chosen.Bold);
            Assert.NotNull(chosen.Cjk);

            var warnings = new StringWriter();
            // A chosen file that is not a font does not stop the search: the usual font is used
            // and the warning names the file.
            var fallback = FontLocator.Find(Path.Combine(dir.FullName, "notes.txt"), [dir.FullName], useFontconfig: false, warnings);
            Assert.EndsWith("DejaVuSans.ttf", fallback.Regular?.Path);
            Assert.Contains("notes.txt", warnings.ToString());

            // A directory that does not exist counts as empty instead of throwing.
            var none = FontLocator.Find(null, [Path.Combine(dir.FullName, "missing")], useFontconfig: false, TextWriter.Null);
            Assert.False(none.HasAny);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void WithoutFontsThereIsOneWarningAndNoText()
    {
        var warnings = new StringWriter();
        Assert.Null(FontSet.Load(new FontChoice(null, null, null, null), warnings));
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no text will be drawn", lines[0]);
    }
}
