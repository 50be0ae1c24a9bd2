/*
 * Checks how AssetLoader turns a path into text, a registered object or a folder listing, and
 * which paths it refuses. Each test case gets its own temporary folder, made in the constructor
 * and deleted in Dispose, with the loader's root one level inside it. Tests put files there with
 * Write, call the loader, and then read what it complained about through WarningLines. The natural
 * ordering used for listings is also tested directly through its comparer.
 */
using Orbitfall.Engine.Assets;

namespace Orbitfall.Tests.Engine;

public sealed class AssetLoaderTests : IDisposable
{
    // The root is one level below the temp folder so that a file outside the root exists
    // for path-escape attempts to reach.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitfall-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handed to the loader in the constructor, so its warnings land here instead of on a console
    /// and can be counted.
    /// </summary>
    private readonly StringWriter _warnings = new();
    private readonly AssetLoader _assets;

    /// <summary>
    /// xUnit makes a new instance for each test case, so files, registrations and warnings do not
    /// carry over. The root must exist before tests that write nothing to it, and the file beside
    /// it gives "../secret" a real target.
    /// </summary>
    public AssetLoaderTests()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside the root");
        _assets = new AssetLoader(Root, _warnings);
    }

    private string Root => Path.Combine(_folder, "assets");

    /// <summary>
    /// Removes the outer folder, which takes both the root and the file beside it.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Takes a path with forward slashes on any platform and creates missing parent folders, so
    /// callers can name nested files directly.
    /// </summary>
    private void Write(string relativePath, string content)
    {
        string path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final line break, so the array length
    /// equals the number of warnings.
    /// </summary>
    private string[] WarningLines() => _warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("PlatCost.json PlatCost.txt PlatCost", "PlatCost.json")]
    [InlineData("PlatCost.txt PlatCost", "PlatCost.txt")]
    [InlineData("PlatCost", "PlatCost")]
    [InlineData("PlatCost.json.txt PlatCost.md", null)]
    public void TextIsLookedUpAsJsonThenTxtThenTheBareName(string files, string? expectedFile)
    {
        // Each file holds its own name as content, so the text that comes back tells which
        // candidate won. In the last case "PlatCost.json.txt" does not count, because the
        // extension is appended to the requested name just once.
        foreach (string file in files.Split(' '))
        {
            Write(file, file);
        }

        Assert.Equal(expectedFile, _assets.LoadText("PlatCost"));
        Assert.Equal(expectedFile is not null, _assets.Exists("PlatCost"));
    }

    [Fact]
    public void NestedPathsUseSlashes()
    {
        Write("Levels/Level 1.json", "{\"name\":\"first\"}");

        Assert.Equal("{\"name\":\"first\"}", _assets.LoadText("Levels/Level 1"));
        Assert.Equal("{\"name\":\"first\"}", _assets.LoadText("Levels\\Level 1"));
        Assert.Empty(WarningLines());
    }

    [Fact]
    public void MissingAssetGivesNullAndWarnsOnce()
    {
        // Two loads and an existence check of the same missing path must add up to a single
        // warning.
        Assert.Null(_assets.LoadText("Levels/Nowhere"));
        Assert.Null(_assets.LoadText("Levels/Nowhere"));
        Assert.False(_assets.Exists("Levels/Nowhere"));

        Assert.Contains("Levels/Nowhere", Assert.Single(WarningLines()));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/secret")]
    [InlineData("")]
    public void PathsThatLeaveTheRootAreRejected(string path)
    {
        // The four calls share one warning per path. Register differs from the lookups: it throws
        // rather than returning null or false.
        Assert.Null(_assets.LoadText(path));
        Assert.False(_assets.Exists(path));
        Assert.Null(_assets.Load<string>(path));
        Assert.Throws<ArgumentException>(() => _assets.Register(path, new object()));
        Assert.Contains("rejected", Assert.Single(WarningLines()));
    }

    [Fact]
    public void AnAbsolutePathToARealFileIsRejected()
    {
        // Named without its extension because the lookup appends ".txt" itself; without the root
        // check this path would lead to the existing file.
        string outside = Path.Combine(_folder, "secret");

        Assert.Null(_assets.LoadText(outside));
        Assert.Empty(_assets.ListFolder(_folder));
        Assert.Empty(_assets.ListFolder(".."));
        Assert.All(WarningLines(), line => Assert.Contains("rejected", line));
    }

    [Fact]
    public void FolderListingIsInNaturalOrderOfTextAssetsOnly()
    {
        foreach (string name in new[] { "10.json", "2.json", "1.txt", "1.json", "02.json", "a10.json", "a9.json", "B.txt", "notes.md", ".json", "Sub/3.json" })
        {
            Write("Levels/DailyChallenges/" + name, "{}");
        }

        // Eleven files give seven names: "1.txt" and "1.json" merge into one, while "notes.md",
        // the nameless ".json" and the file in "Sub" are left out.
        Assert.Equal(
            ["1", "02", "2", "10", "B", "a9", "a10"],
            _assets.ListFolder("Levels/DailyChallenges").Select(p => p[("Levels/DailyChallenges/".Length)..]));
        // A trailing slash makes no difference to the result, and entries carry the full path from
        // the root, ready to be passed to LoadText.
        Assert.Equal("Levels/DailyChallenges/10", _assets.ListFolder("Levels/DailyChallenges/")[3]);
        Assert.Equal(["Levels/DailyChallenges/Sub/3"], _assets.ListFolder("Levels/DailyChallenges/Sub"));
        Assert.Empty(WarningLines());
    }

    [Fact]
    public void ListingTheRootAndAMissingFolder()
    {
        Write("PlatCost.json", "{}");
        Write("Levels/Level 1.json", "{}");

        // An empty path means the root when listing, although it is rejected as an asset path.
        // Files in subfolders are not included.
        Assert.Equal(["PlatCost"], _assets.ListFolder(""));
        Assert.Empty(_assets.ListFolder("Nowhere"));
        Assert.Contains("Nowhere", Assert.Single(WarningLines()));
    }

    /// <summary>
    /// The pairs cover the tie rules too: "02" precedes "2" although their values are equal, a
    /// prefix precedes the longer name, and "B" precedes "a" because capitals sort first. The long
    /// digit runs exceed a signed 64-bit integer, so converting them to one would fail.
    /// </summary>
    [Theory]
    [InlineData("2", "10")]
    [InlineData("a9", "a10")]
    [InlineData("02", "2")]
    [InlineData("a", "a1")]
    [InlineData("Level 9b", "Level 10a")]
    [InlineData("x99999999999999999999", "x100000000000000000000")]
    [InlineData("B", "a")]
    public void NaturalOrderComparesDigitRunsAsNumbers(string first, string second)
    {
        Assert.True(AssetLoader.NaturalComparer.Instance.Compare(first, second) < 0);
        Assert.True(AssetLoader.NaturalComparer.Instance.Compare(second, first) > 0);
        Assert.Equal(0, AssetLoader.NaturalComparer.Instance.Compare(first, first));
    }

    private sealed class Sprite;

    [Fact]
    public void ObjectsMadeInCodeAreRegisteredByPath()
    {
        var sprite = new Sprite();
        _assets.Register("Plats/Common", sprite);

        Assert.Same(sprite, _assets.Load<Sprite>("Plats/Common"));
        // A doubled slash is reduced to one, so both spellings reach the same registration.
        Assert.Same(sprite, _assets.Load<Sprite>("Plats//Common"));
        Assert.True(_assets.Exists("Plats/Common"));
        Assert.Empty(WarningLines());

        // A registered object of another type yields null and a warning, just as an unregistered
        // path does, hence two warnings.
        Assert.Null(_assets.Load<string>("Plats/Common"));
        Assert.Null(_assets.Load<Sprite>("Plats/Rare"));
        Assert.Equal(2, WarningLines().Length);

        var replacement = new Sprite();
        _assets.Register("Plats/Common", replacement);
        Assert.Same(replacement, _assets.Load<Sprite>("Plats/Common"));
    }

    [Fact]
    public void LoadingTextPrefersARegisteredStringThenFallsBackToFiles()
    {
        Write("Greeting.txt", "from file");
        Write("Motto.txt", "from file");
        _assets.Register("Motto", "from code");

        Assert.Equal("from file", _assets.Load<string>("Greeting"));
        Assert.Equal("from code", _assets.Load<string>("Motto"));
    }
}
