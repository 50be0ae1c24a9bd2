/*
 * Indexes the font files in the platform's folders by bare file name, then fills four roles
 * (regular, bold, CJK, CJK bold) by trying ranked name lists against that index. A candidate
 * counts only once Open has checked its header, wherever it came from. Regular and CJK roles still
 * empty go to fc-match, and a regular role empty after that goes to a file with "sans" in its
 * name. The outcome is only paths and face numbers; FontSet reads the bytes later. No state is
 * kept, so a second Find walks the folders again.
 */
using System.Diagnostics;

namespace Orbitfall.Desktop.Text;

/// <summary>A font file and, for a collection, the face to use.</summary>
internal sealed record FontFace(string Path, int Face = 0);

/// <summary>The fonts text is drawn with: Latin/Cyrillic first, then a CJK fallback; bold variants when found.</summary>
internal sealed record FontChoice(FontFace? Regular, FontFace? Bold, FontFace? Cjk, FontFace? CjkBold)
{
    /// <summary>
    /// Bold faces do not count: FontSet.Load starts from Regular or Cjk and gives up without both,
    /// whatever bold files exist.
    /// </summary>
    public bool HasAny => Regular != null || Cjk != null;
}

/// <summary>
/// Finds fonts installed on the machine: in the usual font folders of Linux (fontconfig's), Windows
/// and macOS, by well-known file names, with <c>fc-match</c> as a last resort when it is there.
/// A font named by the user (<c>--font</c> or ORBITFALL_FONT) comes first.
/// </summary>
internal static class FontLocator
{
    /// <summary>
    /// Only the name is held here; the variable's value has to reach Find through userFont.
    /// </summary>
    public const string EnvironmentVariable = "ORBITFALL_FONT";

    // Well-known file names, best first, for each role.
    private static readonly string[] RegularNames =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
        "segoeui.ttf", "arial.ttf", "Arial.ttf", "Arial Unicode.ttf", "Helvetica.ttc",
    ];
    /// <summary>
    /// Picked independently of RegularNames, so the two can come from different families when only
    /// one weight of a family is installed. Keeping both lists in the same family order makes a
    /// matching pair likely.
    /// </summary>
    private static readonly string[] BoldNames =
    [
        "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf",
        "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf",
    ];
    private static readonly string[] CjkNames =
    [
        "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "NotoSansSC-Regular.ttf",
        "NotoSansCJK-VF.ttc", "msyh.ttc", "PingFang.ttc", "Hiragino Sans GB.ttc", "wqy-microhei.ttc", "wqy-zenhei.ttc",
        "DroidSansFallbackFull.ttf", "simsun.ttc",
    ];
    private static readonly string[] CjkBoldNames =
    [
        "NotoSansCJK-Bold.ttc", "NotoSansCJKsc-Bold.otf", "NotoSansSC-Bold.otf", "NotoSansSC-Bold.ttf", "msyhbd.ttc",
    ];

    /// <summary>Faces of a collection to prefer, by family name: Simplified Chinese first.</summary>
    public static readonly string[] PreferredFaces = [" SC", "Simplified", " GB", "YaHei"];

    /// <summary>
    /// With the leading dot, as Path.GetExtension returns it.
    /// </summary>
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    /// <summary>The folders searched, in order, for this platform and user.</summary>
    public static IEnumerable<string> SearchFolders()
    {
        // Empty when the system knows no home folder. The length checks below matter because
        // combining an empty home would give a relative path, searched under the current
        // directory.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string windir = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
            yield return Path.Combine(windir, "Fonts");
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
            yield break;
        }
        // There is no yield break here, so on macOS the XDG and /usr folders below are searched
        // too, after the system's own.
        if (OperatingSystem.IsMacOS())
        {
            if (home.Length > 0) yield return Path.Combine(home, "Library", "Fonts");
            yield return "/Library/Fonts";
            yield return "/System/Library/Fonts";
            yield return "/System/Library/Fonts/Supplemental";
        }
        string? xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored and the default under the home folder takes its
        // place.
        if (!string.IsNullOrEmpty(xdgData) && Path.IsPathRooted(xdgData)) yield return Path.Combine(xdgData, "fonts");
        else if (home.Length > 0) yield return Path.Combine(home, ".local", "share", "fonts");
        if (home.Length > 0) yield return Path.Combine(home, ".fonts");
        string dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(dir)) yield return Path.Combine(dir, "fonts");
        // These may repeat folders from the list above, as they do with the default value;
        // IndexFolders drops the duplicates.
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
    }

    /// <summary>
    /// Chooses the fonts. <paramref name="userFont"/> (from --font, else ORBITFALL_FONT) is used as the
    /// main face when it can be read; the CJK fallback and bold faces still come from the system.
    /// </summary>
    public static FontChoice Find(string? userFont, TextWriter warnings) =>
        Find(userFont, SearchFolders(), useFontconfig: true, warnings);

    /// <summary>
    /// Takes the folders and the fontconfig switch as arguments, so the choice can be run on a
    /// given set of folders without starting fc-match.
    /// </summary>
    internal static FontChoice Find(string? userFont, IEnumerable<string> folders, bool useFontconfig, TextWriter warnings)
    {
        var index = IndexFolders(folders);
        FontFace? user = null;
        if (!string.IsNullOrWhiteSpace(userFont))
        {
            user = Open(userFont, out string? problem);
            if (user == null) warnings.WriteLine($"orbitfall: warning: font file '{userFont}' cannot be used ({problem}); looking for system fonts");
        }

        FontFace? regular = user ?? Pick(index, RegularNames);
        // With a usable user font no Latin bold is picked, even if one is installed. FontSet then
        // draws bold Latin text from the user's own face.
        FontFace? bold = user != null ? null : Pick(index, BoldNames);
        FontFace? cjk = Pick(index, CjkNames);
        // Looked up before fontconfig is asked, so a CJK face that only fc-match finds gets no
        // bold partner.
        FontFace? cjkBold = cjk != null ? Pick(index, CjkBoldNames) : null;

        if (useFontconfig)
        {
            regular ??= FontconfigMatch("sans-serif");
            cjk ??= FontconfigMatch("sans-serif:lang=zh-cn");
            // fc-match answers with its closest font even when none covers the language. If both
            // patterns give DejaVuSans.ttf, the second adds no characters, so it is dropped and
            // FontSet.Load can warn that CJK text will be missing.
            if (cjk != null && regular != null && cjk.Path == regular.Path) cjk = null;
        }
        regular ??= AnySans(index);
        return new FontChoice(regular, bold, cjk, cjkBold);
    }

    /// <summary>A font file as a face to use (the preferred face of a collection), or null with the reason.</summary>
    internal static FontFace? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path)) { problem = "no such file"; return null; }
            using var stream = File.OpenRead(path);
            // Twelve bytes hold the font header and are the least IsCollection accepts; with a
            // shorter buffer a collection would be refused as an unknown format.
            var head = new byte[12];
            if (stream.Read(head, 0, head.Length) < head.Length) { problem = "not a font file"; return null; }
            uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head);
            bool sfnt = tag is 0x00010000 or 0x4F54544F or 0x74727565; // TrueType, "OTTO", "true"
            if (OpenTypeFaces.IsCollection(head))
            {
                // Choosing a face needs the name tables, which can lie anywhere in the file, so a
                // collection is read whole. A single font is judged by its header alone, and
                // damage further in only shows when it is loaded.
                var all = File.ReadAllBytes(path);
                return new FontFace(path, OpenTypeFaces.ChooseFace(all, PreferredFaces));
            }
            if (!sfnt) { problem = "not a TrueType or OpenType font"; return null; }
            return new FontFace(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static Dictionary<string, string> IndexFolders(IEnumerable<string> folders)
    {
        // Ignoring case makes "arial.ttf" and "Arial.ttf" one entry. TryAdd keeps the first path
        // seen, so the folder order decides which copy wins: one in the user's folder hides the
        // same name in /usr/share.
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
        foreach (var folder in folders.Distinct())
        {
            // The try sits inside the loop so that a failing folder costs only its own remaining
            // files; entries already added stay.
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    if (!FontExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) continue;
                    index.TryAdd(Path.GetFileName(file), file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return index;
    }

    /// <summary>
    /// A file that Open refuses does not end the search: the next name is tried, and the reason is
    /// dropped without a warning.
    /// </summary>
    private static FontFace? Pick(Dictionary<string, string> index, string[] names)
    {
        foreach (var name in names)
            if (index.TryGetValue(name, out var path) && Open(path, out _) is { } face) return face;
        return null;
    }

    private static FontFace? AnySans(Dictionary<string, string> index)
    {
        // Sorted by name so that the same set of files gives the same choice, whatever order the
        // folders were read in.
        foreach (var (name, path) in index.OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase))
            if (name.Contains("sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("mono", StringComparison.OrdinalIgnoreCase)
                && Open(path, out _) is { } face) return face;
        return null;
    }

    /// <summary>Asks fontconfig (when installed) for the file of a pattern.</summary>
    private static FontFace? FontconfigMatch(string pattern)
    {
        string? exe = FindOnPath("fc-match");
        if (exe == null) return null;
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            // Asks for the path and the face number on two lines, so "/fonts/a.ttc" followed by
            // "2" means face 2 of that collection.
            psi.ArgumentList.Add("%{file}\n%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait; otherwise a child blocked on a full pipe would sit
            // there until the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            // Start-up is held for at most three seconds here. The process may end just before
            // Kill, which then throws, and that is ignored.
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var lines = output.Result.Split('\n');
            if (lines.Length == 0 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
            int face = lines.Length > 1 && int.TryParse(lines[1], out int f) ? f : 0;
            var opened = Open(lines[0], out _);
            // Open serves as the format check; the face it prefers is replaced by the one
            // fontconfig named, or by 0 when the second line is missing or not a number.
            return opened == null ? null : opened with { Face = face };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // The name is tried exactly as given, with no extension added. Only existence is
            // tested: a file that cannot be started raises Win32Exception, which FontconfigMatch
            // turns into null.
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
