using System.Text;

namespace Orbitfall.Engine.Assets;

/// <summary>
/// Finds the game's assets by path relative to one asset root folder.
/// <para>
/// Text assets are files under the root, named by a path without extension such as
/// <c>"PlatCost"</c> or <c>"Levels/Level 1"</c>; the file tried first is <c>.json</c>, then
/// <c>.txt</c>, then the exact name. Objects made in code (sprites, object templates) are
/// registered under a path of the same form and fetched with <see cref="Load{T}"/>.
/// </para>
/// <para>
/// Paths use '/' between folders ('\' is taken as '/' too). A path with a ".." part, a rooted
/// path or a drive name is rejected, so nothing outside the root can be read. Lookups never throw
/// for a missing, unreadable or rejected path: they give null (or an empty list) and report the
/// problem on the warning writer, once per path.
/// </para>
/// Safe to use from several threads.
/// </summary>
public sealed class AssetLoader
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly TextWriter _warnings;
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <param name="rootDirectory">The asset root folder; it need not exist yet.</param>
    /// <param name="warnings">Where missing and rejected assets are reported; standard error when null.</param>
    public AssetLoader(string rootDirectory, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        RootDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _warnings = warnings ?? Console.Error;
    }

    /// <summary>Full path of the asset root folder.</summary>
    public string RootDirectory { get; }

    /// <summary>The "assets" folder next to the running game.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Returns the contents of the text asset at <paramref name="path"/>, or null (with a warning)
    /// when it is missing, unreadable or outside the root.
    /// </summary>
    public string? LoadText(string path)
    {
        string? normalized = Normalize(path, allowRoot: false);
        if (normalized is null)
        {
            return null;
        }

        string? file = FindTextFile(normalized);
        if (file is null)
        {
            WarnOnce(normalized, $"asset \"{normalized}\" not found under {RootDirectory} (tried .json, .txt and the bare name)");
            return null;
        }

        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WarnOnce(normalized, $"asset \"{normalized}\" could not be read from {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Tells whether an object is registered at <paramref name="path"/> or a text asset exists there.</summary>
    public bool Exists(string path)
    {
        string? normalized = Normalize(path, allowRoot: false);
        if (normalized is null)
        {
            return false;
        }

        lock (_gate)
        {
            if (_registered.ContainsKey(normalized))
            {
                return true;
            }
        }

        return FindTextFile(normalized) is not null;
    }

    /// <summary>
    /// Lists the text assets (.json and .txt files) directly in <paramref name="folder"/> as asset
    /// paths such as "Levels/DailyChallenges/0", in natural order ("2" before "10"). Gives an empty
    /// list (with a warning) when the folder is missing or outside the root; "" lists the root itself.
    /// </summary>
    public IReadOnlyList<string> ListFolder(string folder)
    {
        string? normalized = Normalize(folder, allowRoot: true);
        if (normalized is null)
        {
            return [];
        }

        string directory = ToFullPath(normalized);
        string[] files;
        try
        {
            files = Directory.GetFiles(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("folder:" + normalized, $"asset folder \"{normalized}\" cannot be listed under {RootDirectory}: {e.Message}");
            return [];
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            foreach (string extension in TextExtensions)
            {
                if (name.Length > extension.Length && name.EndsWith(extension, StringComparison.Ordinal))
                {
                    names.Add(name[..^extension.Length]);
                    break;
                }
            }
        }

        var sorted = names.ToList();
        sorted.Sort(NaturalComparer.Instance);
        string prefix = normalized.Length == 0 ? "" : normalized + "/";
        return sorted.ConvertAll(name => prefix + name);
    }

    /// <summary>
    /// Registers an object made in code under <paramref name="path"/>, replacing any object
    /// registered there before. Throws for a path that is empty or leaves the root.
    /// </summary>
    public void Register<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        string normalized = Normalize(path, allowRoot: false, warn: false)
            ?? throw new ArgumentException($"\"{path}\" is not a valid asset path.", nameof(path));
        lock (_gate)
        {
            _registered[normalized] = asset;
        }
    }

    /// <summary>
    /// Returns the object registered at <paramref name="path"/> when it is a <typeparamref name="T"/>;
    /// for <c>string</c> with nothing registered, the text asset there. Otherwise null, with a warning.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        string? normalized = Normalize(path, allowRoot: false);
        if (normalized is null)
        {
            return null;
        }

        object? found;
        lock (_gate)
        {
            _registered.TryGetValue(normalized, out found);
        }

        if (found is T asset)
        {
            return asset;
        }

        if (found is not null)
        {
            WarnOnce(normalized, $"asset \"{normalized}\" is a {found.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }

        if (typeof(T) == typeof(string))
        {
            return LoadText(normalized) as T;
        }

        WarnOnce(normalized, $"no {typeof(T).Name} is registered as asset \"{normalized}\"");
        return null;
    }

    private string? FindTextFile(string normalized)
    {
        string basePath = ToFullPath(normalized);
        foreach (string extension in TextExtensions)
        {
            if (File.Exists(basePath + extension))
            {
                return basePath + extension;
            }
        }

        return File.Exists(basePath) ? basePath : null;
    }

    private string ToFullPath(string normalized) =>
        normalized.Length == 0 ? RootDirectory : Path.Combine(RootDirectory, normalized.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Turns a path into its canonical form ("Levels/Level 1": '/' separators, no empty or "." parts),
    /// or null (with a warning) when it would leave the root. The root itself ("") is allowed only for folders.
    /// </summary>
    private string? Normalize(string path, bool allowRoot, bool warn = true)
    {
        string? problem = Check(path, allowRoot, out string normalized);
        if (problem is null)
        {
            return normalized;
        }

        if (warn)
        {
            WarnOnce("bad:" + path, $"asset path \"{path}\" rejected: {problem}");
        }

        return null;
    }

    /// <summary>
    /// True when <paramref name="path"/> is a path the loader accepts for a file ("BackGrounds/space"); false
    /// with the reason (a ".." part, a rooted path or drive name, a character not allowed in paths) otherwise.
    /// </summary>
    public static bool IsValidPath(string path, out string problem)
    {
        problem = Check(path, allowRoot: false, out _) ?? "";
        return problem.Length == 0;
    }

    private static string? Check(string path, bool allowRoot, out string normalized)
    {
        string? problem = null;
        normalized = "";
        if (path is null)
        {
            problem = "no path given";
        }
        else if (path.Contains(':') || Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\'))
        {
            problem = "rooted paths are not allowed";
        }
        else if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0'))
        {
            problem = "it contains characters not allowed in paths";
        }
        else
        {
            var parts = new List<string>();
            foreach (string part in path.Split('/', '\\'))
            {
                if (part == "..")
                {
                    problem = "\"..\" is not allowed";
                    break;
                }

                if (part.Length > 0 && part != ".")
                {
                    parts.Add(part);
                }
            }

            normalized = string.Join('/', parts);
            if (problem is null && normalized.Length == 0 && !allowRoot)
            {
                problem = "the path is empty";
            }
        }

        return problem;
    }

    private void WarnOnce(string key, string message)
    {
        lock (_gate)
        {
            if (_warned.Add(key))
            {
                _warnings.WriteLine("Orbitfall assets: " + message);
            }
        }
    }

    /// <summary>
    /// Orders names so that runs of digits compare by their number ("2" before "10") and
    /// everything else compares ordinally; names that are equal that way fall back to ordinal order.
    /// </summary>
    internal sealed class NaturalComparer : IComparer<string>
    {
        public static readonly NaturalComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x is null)
            {
                return -1;
            }

            if (y is null)
            {
                return 1;
            }

            int i = 0;
            int j = 0;
            while (i < x.Length && j < y.Length)
            {
                if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
                {
                    int startX = i;
                    int startY = j;
                    while (i < x.Length && char.IsAsciiDigit(x[i]))
                    {
                        i++;
                    }

                    while (j < y.Length && char.IsAsciiDigit(y[j]))
                    {
                        j++;
                    }

                    ReadOnlySpan<char> numberX = x.AsSpan(startX, i - startX).TrimStart('0');
                    ReadOnlySpan<char> numberY = y.AsSpan(startY, j - startY).TrimStart('0');
                    if (numberX.Length != numberY.Length)
                    {
                        return numberX.Length < numberY.Length ? -1 : 1;
                    }

                    int byDigits = numberX.SequenceCompareTo(numberY);
                    if (byDigits != 0)
                    {
                        return byDigits;
                    }
                }
                else
                {
                    if (x[i] != y[j])
                    {
                        return x[i].CompareTo(y[j]);
                    }

                    i++;
                    j++;
                }
            }

            int byLength = (x.Length - i).CompareTo(y.Length - j);
            return byLength != 0 ? byLength : string.CompareOrdinal(x, y);
        }
    }
}
