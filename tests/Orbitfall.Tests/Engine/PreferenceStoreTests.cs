/*
 * Checks how the two preference stores, MemoryPreferenceStore and SqlitePreferenceStore, keep,
 * replace, delete and report values, and how the SQLite one copes with damage, locks and sudden
 * death. A shared table of named write and check pairs runs against both stores, so they are held
 * to the same behaviour. The remaining tests mostly build one situation on disk, such as
 * overwritten pages, a held write lock or a copy taken mid-run, and then open a store on it. xUnit
 * creates a new instance for each test case, so each case has its own temporary folder. A data
 * folder admits one store at a time, so a test must close a store before it reopens the same path.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a path is made here. The folder comes into being when a SQLite store opens in it or
    /// when a test creates it by hand, and the random part keeps cases that run in parallel apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitfall-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stores that must outlive the helper that opened them. A test may also dispose one itself,
    /// because a second Dispose is a harmless no-op.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    private string DbPath => Path.Combine(_folder, DataPaths.PreferencesFileName);

    public void Dispose()
    {
        // Stores are closed before the folder is deleted, since Windows refuses to delete files
        // that are still open. Stores held in using locals are already closed when xUnit gets
        // here.
        foreach (IDisposable item in _open)
        {
            item.Dispose();
        }

        // The folder is missing after cases that touch no disk, such as the memory store ones, and
        // Directory.Delete would throw on it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Opens a store that stays open until the test class is disposed. Don't call it for a folder
    /// whose store is still open, as the constructor then throws DataFolderInUseException; in that
    /// case nothing is added to the list.
    /// </summary>
    private SqlitePreferenceStore OpenSqlite(TextWriter warnings, string? path = null)
    {
        var store = new SqlitePreferenceStore(path ?? DbPath, warnings);
        _open.Add(store);
        return store;
    }

    /// <summary>
    /// Splits the captured warnings into lines, dropping blank ones and trimming the carriage
    /// return of Windows line ends. The tests count warnings this way, so a warning that spans two
    /// lines would count as two.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Compares floats by representation, because plain equality is too lenient: -0f equals 0f, yet
    /// their bits are int.MinValue and 0.
    /// </summary>
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    // Each case writes through one store, then checks what it reads back. The SQLite store is
    // checked twice: on the store that was written and again after reopening the file.
    private static readonly Dictionary<string, (Action<IPreferenceStore> Write, Action<IPreferenceStore, StringWriter> Check)> Cases = new()
    {
        ["integers keep their extremes"] = (
            s =>
            {
                s.SetInt("min", int.MinValue);
                s.SetInt("max", int.MaxValue);
                s.SetInt("zero", 0);
            },
            (s, w) =>
            {
                // The default differs from the stored value, so a lost key shows up as 5 instead
                // of passing unnoticed. The same trick on "zero" proves that a stored 0 is not
                // mistaken for an absent key.
                Assert.Equal(int.MinValue, s.GetInt("min", 5));
                Assert.Equal(int.MaxValue, s.GetInt("max"));
                Assert.Equal(0, s.GetInt("zero", 5));
                Assert.True(s.HasKey("zero"));
                Assert.Empty(Lines(w));
            }),

        ["floats come back bit for bit"] = (
            s =>
            {
                s.SetFloat("tenth", 0.1f);
                s.SetFloat("negative zero", -0f);
                // SQLite turns a NaN in a REAL value into NULL, so a store has to take special
                // care for this one to survive reopening.
                s.SetFloat("nan", float.NaN);
                s.SetFloat("inf", float.PositiveInfinity);
                s.SetFloat("-inf", float.NegativeInfinity);
                s.SetFloat("tiny", float.Epsilon);
                s.SetFloat("max", float.MaxValue);
            },
            (s, w) =>
            {
                Assert.Equal(Bits(0.1f), Bits(s.GetFloat("tenth")));
                Assert.Equal(Bits(-0f), Bits(s.GetFloat("negative zero", 1)));
                // NaN never compares equal with the == operator, so the test asks for NaN as such
                // and does not compare its bits.
                Assert.True(float.IsNaN(s.GetFloat("nan")));
                Assert.Equal(float.PositiveInfinity, s.GetFloat("inf"));
                Assert.Equal(float.NegativeInfinity, s.GetFloat("-inf"));
                Assert.Equal(Bits(float.Epsilon), Bits(s.GetFloat("tiny")));
                Assert.Equal(float.MaxValue, s.GetFloat("max"));
                Assert.Empty(Lines(w));
            }),

        ["text and keys of any content"] = (
            s =>
            {
                // The empty string is a valid key, separate from a key whose value is empty, which
                // the next line writes.
                s.SetString("", "empty key");
                s.SetString("empty", "");
                s.SetString("unicode ключ ☄", "Orbitfall — ü ☄");
                s.SetString("lines", "one\ntwo\r\n");
                // Text after the NUL must survive too; handling that stops at the first zero
                // character would give back just "a".
                s.SetString("nul", "a\0b");
                // Both key and value hold quotes and SQL. They come back unchanged only if they
                // reach the database as data and not as part of the statement text.
                s.SetString("quote'; DROP TABLE preferences; --", "'; DELETE FROM preferences; --");
            },
            (s, w) =>
            {
                Assert.Equal("empty key", s.GetString(""));
                Assert.Equal("", s.GetString("empty", "default"));
                Assert.Equal("Orbitfall — ü ☄", s.GetString("unicode ключ ☄"));
                Assert.Equal("one\ntwo\r\n", s.GetString("lines"));
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal("'; DELETE FROM preferences; --", s.GetString("quote'; DROP TABLE preferences; --"));
                Assert.Empty(Lines(w));
            }),

        ["absent keys give the default quietly"] = (
            s => s.SetInt("present", 1),
            (s, w) =>
            {
                Assert.Equal(7, s.GetInt("absent", 7));
                Assert.Equal("fallback", s.GetString("absent", "fallback"));
                Assert.Equal(1.5f, s.GetFloat("absent", 1.5f));
                // Without an explicit default, an absent key gives 0 for an integer and an empty
                // string for text.
                Assert.Equal(0, s.GetInt("absent"));
                Assert.Equal("", s.GetString("absent"));
                Assert.False(s.HasKey("absent"));
                // Keys are case-sensitive: "present" was written, "Present" was not.
                Assert.False(s.HasKey("Present"));
                Assert.Empty(Lines(w));
            }),

        ["a later write replaces the value whatever its kind"] = (
            s =>
            {
                // Key "a" passes through all three kinds and ends as the float 2.5. The check
                // after reopening shows that the last kind also won on disk, with no older kind
                // left to be loaded in its place.
                s.SetInt("a", 1);
                s.SetString("a", "text");
                s.SetFloat("a", 2.5f);
                s.SetString("b", "first");
                s.SetInt("b", 3);
                s.SetInt("c", 4);
                s.SetInt("c", 5);
            },
            (s, w) =>
            {
                Assert.Equal(2.5f, s.GetFloat("a"));
                Assert.Equal(3, s.GetInt("b"));
                Assert.Equal(5, s.GetInt("c"));
                Assert.Empty(Lines(w));
            }),

        ["a read of the wrong kind gives the default with one warning and keeps the value"] = (
            s =>
            {
                s.SetString("name", "Nova");
                s.SetInt("coins", 12);
                s.SetFloat("volume", 0.75f);
            },
            (s, w) =>
            {
                Assert.Equal(-1, s.GetInt("name", -1));
                // Numbers are not converted between kinds: the integer 12 read as a float gives
                // the default 9, not 12.
                Assert.Equal(9f, s.GetFloat("coins", 9f));
                Assert.Equal("none", s.GetString("volume", "none"));
                // "volume" is now misread a second time, as an integer. It warns again, which
                // makes four lines for three keys: the warning belongs to the read, not to the
                // key.
                Assert.Equal(4, s.GetInt("volume", 4));
                string[] lines = Lines(w);
                Assert.Equal(4, lines.Length);
                Assert.Contains("\"name\"", lines[0]);
                Assert.Contains("\"coins\"", lines[1]);
                Assert.Contains("\"volume\"", lines[2]);

                Assert.Equal("Nova", s.GetString("name"));
                Assert.Equal(12, s.GetInt("coins"));
                Assert.Equal(0.75f, s.GetFloat("volume"));
                // The count is still four, so the correct reads just above added no warning.
                Assert.Equal(4, Lines(w).Length);
            }),

        ["deleting removes the key and an absent key is no error"] = (
            s =>
            {
                s.SetInt("gone", 1);
                s.SetString("kept", "yes");
                s.DeleteKey("gone");
                s.DeleteKey("never there");
                // Deletes a float and then writes an integer under the same key, so that a
                // leftover of the old kind would show as a wrong read or a warning.
                s.SetFloat("again", 1f);
                s.DeleteKey("again");
                s.SetInt("again", 2);
            },
            (s, w) =>
            {
                Assert.False(s.HasKey("gone"));
                Assert.Equal(8, s.GetInt("gone", 8));
                Assert.False(s.HasKey("never there"));
                Assert.Equal("yes", s.GetString("kept"));
                Assert.Equal(2, s.GetInt("again"));
                Assert.Empty(Lines(w));
            }),
    };

    /// <summary>
    /// Pairs both store kinds with the seven case names, giving 14 rows. Names are passed instead
    /// of the delegates because xUnit can serialize strings and so list each row as its own test;
    /// the test looks the delegates up again in Cases.
    /// </summary>
    public static TheoryData<string, string> StoreCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string store in new[] { "memory", "sqlite" })
        {
            foreach (string name in Cases.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void BothStoresBehaveAlike(string storeKind, string caseName)
    {
        var (write, check) = Cases[caseName];
        var warnings = new StringWriter();
        if (storeKind == "memory")
        {
            // The memory store has no file to reopen, so it is checked once and the method
            // returns.
            var memory = new MemoryPreferenceStore(warnings);
            write(memory);
            check(memory, warnings);
            return;
        }

        // The block closes this store before the same path is opened again below; with both open,
        // the second constructor would throw.
        using (var store = new SqlitePreferenceStore(DbPath, warnings))
        {
            // A SQLite store that cannot use its file still works in memory. Without this
            // assertion such a fallback would pass the first check and hide the cause of a later
            // failure.
            Assert.True(store.IsPersistent);
            write(store);
            check(store, warnings);
        }

        // A new writer is needed because some cases expect an exact number of warnings, and those
        // of the first check would be added to it.
        var reopenWarnings = new StringWriter();
        using var reopened = new SqlitePreferenceStore(DbPath, reopenWarnings);
        check(reopened, reopenWarnings);
    }

    [Fact]
    public void EachWriteIsDurableOnDiskBeforeTheCallReturns()
    {
        var warnings = new StringWriter();
        SqlitePreferenceStore store = OpenSqlite(warnings);
        store.SetInt("coins", 42);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "Nova");
        store.SetInt("deleted", 1);
        store.DeleteKey("deleted");

        // Copying the files while the store is still open gives what a killed process leaves on
        // disk: nothing may still be waiting in the process for a later flush or close.
        string crashCopy = Path.Combine(_folder, "after-kill", DataPaths.PreferencesFileName);
        // The copy gets its own folder, since the store that is still open holds the lock on the
        // first one.
        Directory.CreateDirectory(Path.GetDirectoryName(crashCopy)!);
        File.Copy(DbPath, crashCopy);
        // In WAL mode a commit may sit in the -wal file until a checkpoint moves it to the main
        // file, so copying the main file alone could miss recent writes. The -shm file is not
        // copied because SQLite rebuilds it from the log.
        if (File.Exists(DbPath + "-wal"))
        {
            File.Copy(DbPath + "-wal", crashCopy + "-wal");
        }

        // The recovered store shares the warnings writer with the first, so the final assertion
        // covers both.
        SqlitePreferenceStore recovered = OpenSqlite(warnings, crashCopy);
        Assert.Equal(42, recovered.GetInt("coins"));
        Assert.Equal(0.5f, recovered.GetFloat("volume"));
        Assert.Equal("Nova", recovered.GetString("name"));
        Assert.False(recovered.HasKey("deleted"));

        // And each commit is flushed to the device, so it outlives a power cut as well.
        Assert.Equal("wal", store.JournalMode);
        // The level matters in WAL mode: NORMAL syncs the log only around checkpoints, while FULL
        // syncs it at each commit.
        Assert.Equal(2L, store.SynchronousLevel); // 2 = FULL
        Assert.Empty(Lines(warnings));
    }

    /// <summary>
    /// These names must match the switch labels in MakeDamagedFile. A name without a label there
    /// creates no file, and reading the original bytes then throws.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["not a database", "a few bytes", "other table shape", "damaged pages"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        Directory.CreateDirectory(_folder);
        MakeDamagedFile(damage);
        // Taken after the damage and before a store sees the file, so the comparison below proves
        // that the file was moved aside without being altered.
        byte[] original = File.ReadAllBytes(DbPath);

        var warnings = new StringWriter();
        using (var store = new SqlitePreferenceStore(DbPath, warnings))
        {
            Assert.True(store.IsPersistent);
            // Whatever could still be read through the table is kept, with its own value.
            for (int i = 0; i < 200; i++)
            {
                // Entries may be missing but not wrong. In the "other table shape" case this also
                // means that the foreign row 'key0' must not be taken over, because its value is a
                // single byte and not 100 letters.
                if (store.HasKey("key" + i))
                {
                    Assert.Equal(new string('v', 100), store.GetString("key" + i));
                }
            }

            store.SetInt("fresh", 1);
        }

        string moved = Assert.Single(Directory.GetFiles(_folder, DataPaths.PreferencesFileName + ".corrupt-*"));
        Assert.Matches(new Regex(@"\.corrupt-\d{14}$"), moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(moved, warning);

        // The replacement file has to be sound by itself: it keeps the new value and opens without
        // a further warning.
        var reopenWarnings = new StringWriter();
        using var reopened = new SqlitePreferenceStore(DbPath, reopenWarnings);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Empty(Lines(reopenWarnings));
    }

    /// <summary>
    /// Creates the damaged database at DbPath. The folder must exist already, and no store may be
    /// open on it.
    /// </summary>
    private void MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "not a database":
                // This text is longer than the 16-byte signature at the start of a SQLite file and
                // does not match it; the next case is shorter than the signature.
                File.WriteAllText(DbPath, "coins=42\nthis is no database file, it is long enough to hold a header though\n");
                break;

            case "a few bytes":
                File.WriteAllText(DbPath, "x");
                break;

            case "other table shape":
                // Pooling is off so that disposing the connection really closes the file. A pooled
                // connection would keep its handle and could stand in the way of the store moving
                // the file.
                using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    connection.Open();
                    using SqliteCommand create = connection.CreateCommand();
                    // This is a valid SQLite file, so the trouble lies only in the columns of the
                    // table and not in the file format.
                    create.CommandText = "CREATE TABLE preferences (name TEXT, value BLOB); INSERT INTO preferences VALUES ('key0', x'01')";
                    create.ExecuteNonQuery();
                }

                break;

            case "damaged pages":
                using (var store = new SqlitePreferenceStore(DbPath, new StringWriter()))
                {
                    // 200 values of 100 characters make over 20,000 bytes, well past the 12,288
                    // that the length assertion below requires.
                    for (int i = 0; i < 200; i++)
                    {
                        store.SetString("key" + i, new string('v', 100));
                    }
                }

                using (FileStream file = File.Open(DbPath, FileMode.Open, FileAccess.ReadWrite))
                {
                    Assert.True(file.Length > 3 * 4096);
                    // With 4096-byte pages this leaves page 1, holding the file header and the
                    // schema, intact and overwrites pages 2 and 3, bytes 4096 to 12287. The file
                    // still looks like a database, and the damage appears only when its content is
                    // read.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 2 * 4096).ToArray());
                }

                break;
        }
    }

    [Fact]
    public void UnreadableEntriesAreSkippedAndTheRestIsLoaded()
    {
        using (var store = new SqlitePreferenceStore(DbPath, new StringWriter()))
        {
            // Makes the store create the file and its table, which the raw inserts below need, and
            // leaves one good row among the bad ones.
            store.SetInt("good", 5);
        }

        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand insert = connection.CreateCommand();
            // The rows go in through a plain connection because they are not what the setters
            // write: a kind of 9, an integer of 10,000,000,000 where int ends at 2,147,483,647,
            // and a text entry whose value columns are all NULL. There is no column list, so the
            // values depend on the column order of the table.
            insert.CommandText =
                "INSERT INTO preferences VALUES ('unknown kind', 9, 1, NULL, NULL);" +
                "INSERT INTO preferences VALUES ('too big', 1, 10000000000, NULL, NULL);" +
                "INSERT INTO preferences VALUES ('text without text', 3, NULL, NULL, NULL);";
            insert.ExecuteNonQuery();
        }

        var warnings = new StringWriter();
        using (var reopened = new SqlitePreferenceStore(DbPath, warnings))
        {
            Assert.Equal(5, reopened.GetInt("good"));
            Assert.False(reopened.HasKey("unknown kind"));
            Assert.False(reopened.HasKey("too big"));
            // All three rows share one warning, which also names the new key under which a skipped
            // entry was set aside.
            string warning = Assert.Single(Lines(warnings));
            Assert.Contains("skipped 3", warning);
            Assert.Contains("\"too big.unreadable-", warning);
            // Bad rows alone do not condemn the file: it stays in place and is not moved aside as
            // damaged.
            Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));

            // Writing the key again must not destroy what was there.
            reopened.SetInt("too big", 1);
        }

        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand query = connection.CreateCommand();
            // 'too big' is a prefix of the renamed key and so sorts first. The first row is
            // therefore the new value 1 and the second the preserved 10,000,000,000.
            query.CommandText = "SELECT key, int_value FROM preferences WHERE key LIKE 'too big%' ORDER BY key";
            using SqliteDataReader reader = query.ExecuteReader();
            Assert.True(reader.Read());
            Assert.Equal(("too big", 1L), (reader.GetString(0), reader.GetInt64(1)));
            Assert.True(reader.Read());
            Assert.Matches(new Regex(@"^too big\.unreadable-\d{14}$"), reader.GetString(0));
            Assert.Equal(10000000000L, reader.GetInt64(1));
        }

        // Entries already set aside are left alone quietly.
        var third = new StringWriter();
        using var again = new SqlitePreferenceStore(DbPath, third);
        Assert.Equal(1, again.GetInt("too big"));
        Assert.Empty(Lines(third));
    }

    [Fact]
    public void AWrongKindReadPutsTheStoredValueInTheWarning()
    {
        var warnings = new StringWriter();
        var store = new MemoryPreferenceStore(warnings);
        store.SetString("Credits", "12 credits");
        Assert.Equal(0, store.GetInt("Credits"));
        // This write replaces the text in the store, so the warning checked next is the only place
        // that still shows "12 credits".
        store.SetInt("Credits", 3);
        Assert.Contains("\"12 credits\"", Assert.Single(Lines(warnings)));
    }

    [Fact]
    public void DamageToTheIndexOnlyLosesNoEntry()
    {
        using (var store = new SqlitePreferenceStore(DbPath, new StringWriter()))
        {
            for (int i = 0; i < 60; i++)
            {
                store.SetInt("key" + i, i * 7);
            }

            store.SetString("Level 1Time", "00:41");
        }

        long pageSize, indexRoot;
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand query = connection.CreateCommand();
            query.CommandText = "PRAGMA page_size";
            pageSize = (long)query.ExecuteScalar()!;
            // The root page number tells where the index starts, so the damage can be aimed at it
            // and the table's own pages are left whole.
            query.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'preferences'";
            indexRoot = (long)query.ExecuteScalar()!;
        }

        // The log must be empty here. SQLite prefers a page in the -wal file over the one in the
        // main file, so a leftover log could hide the damage made next.
        Assert.False(File.Exists(DbPath + "-wal") && new FileInfo(DbPath + "-wal").Length > 0);
        using (FileStream file = File.Open(DbPath, FileMode.Open, FileAccess.ReadWrite))
        {
            // SQLite numbers pages from 1, hence the subtraction: a root page of 3 with 4096-byte
            // pages starts at byte 8192.
            file.Position = (indexRoot - 1) * pageSize;
            file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
        }

        byte[] damaged = File.ReadAllBytes(DbPath);
        var warnings = new StringWriter();
        using (var reopened = new SqlitePreferenceStore(DbPath, warnings))
        {
            for (int i = 0; i < 60; i++)
            {
                // The default is -1 because key0 really holds 0, and a default of 0 would hide its
                // loss.
                Assert.Equal(i * 7, reopened.GetInt("key" + i, -1));
            }

            Assert.Equal("00:41", reopened.GetString("Level 1Time"));
            string warning = Assert.Single(Lines(warnings));
            // 60 numbered keys and the one text entry make 61, so the warning must report all of
            // them as rescued.
            Assert.Contains("61 entries", warning);
        }

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"))));
        using var third = new SqlitePreferenceStore(DbPath, new StringWriter());
        Assert.Equal(59 * 7, third.GetInt("key59"));
    }

    [Fact]
    public void ABatchReachesTheDiskWholeOrNotAtAll()
    {
        SqlitePreferenceStore store = OpenSqlite(new StringWriter());
        store.SetInt("Credits", 100);

        using (store.BeginBatch())
        {
            store.SetInt("Credits", 130);
            // Closing this inner batch must not commit; only the end of the outermost one does.
            // The copy taken after the inner block shows it, as it still holds 100.
            using (store.BeginBatch())
            {
                store.SetInt("Credits", 180);
                store.SetString("Level 1Time", "00:40");
            }

            store.DeleteKey("Value");
            // Reads inside a batch see its own writes, even though nothing has reached the disk
            // yet.
            Assert.Equal(180, store.GetInt("Credits"));
            // Killed now, the disk still holds the state from before the batch.
            SqlitePreferenceStore before = OpenCrashCopy("mid-batch");
            Assert.Equal(100, before.GetInt("Credits"));
            Assert.False(before.HasKey("Level 1Time"));
        }

        SqlitePreferenceStore after = OpenCrashCopy("after-batch");
        Assert.Equal(180, after.GetInt("Credits"));
        Assert.Equal("00:40", after.GetString("Level 1Time"));
        // A memory store has no disk to write to, so its batch is the shared PreferenceBatch.None
        // and not a new object.
        Assert.Same(PreferenceBatch.None, ((IPreferenceStore)new MemoryPreferenceStore()).BeginBatch());
    }

    /// <summary>Copies the database files as a killed process would leave them and opens the copy.</summary>
    private SqlitePreferenceStore OpenCrashCopy(string name)
    {
        // Each call needs a name of its own, as File.Copy refuses to overwrite. The separate
        // folder also avoids the lock of the store being copied.
        string copy = Path.Combine(_folder, name, DataPaths.PreferencesFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(DbPath, copy);
        if (File.Exists(DbPath + "-wal"))
        {
            File.Copy(DbPath + "-wal", copy + "-wal");
        }

        return OpenSqlite(new StringWriter(), copy);
    }

    [Fact]
    public void AWriteLockedOutByAnotherProgramNeitherWaitsNorIsLost()
    {
        var warnings = new StringWriter();
        SqlitePreferenceStore store = OpenSqlite(warnings);
        store.SetInt("Credits", 10);

        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using SqliteCommand hold = other.CreateCommand();
        // BEGIN IMMEDIATE takes SQLite's write lock at once without changing anything, so the
        // store's writes are shut out for as long as this transaction lasts.
        hold.CommandText = "BEGIN IMMEDIATE";
        hold.ExecuteNonQuery();

        var watch = Stopwatch.StartNew();
        using (store.BeginBatch())
        {
            store.SetInt("Credits", 60);
            store.SetString("Level 1Score", "50");
        }

        store.SetInt("Credits", 75);
        watch.Stop();
        // It used to wait five seconds for the lock, then drop the value.
        Assert.True(watch.ElapsedMilliseconds < 1000, $"the writes waited {watch.ElapsedMilliseconds} ms for the lock");
        Assert.Equal(75, store.GetInt("Credits"));
        // Pending changes are counted by key, not by write: "Credits" was set to 60 and then 75
        // but counts once, beside "Level 1Score".
        Assert.Equal(2, store.PendingCount);
        Assert.Contains("kept", Assert.Single(Lines(warnings)));

        hold.CommandText = "ROLLBACK";
        hold.ExecuteNonQuery();
        var wait = Stopwatch.StartNew();
        // The loop only reads PendingCount and makes no further write, so the store has to save
        // the kept changes by its own effort once the lock is gone.
        while (store.PendingCount > 0 && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        Assert.Equal(0, store.PendingCount);
        using SqliteCommand read = other.CreateCommand();
        read.CommandText = "SELECT int_value FROM preferences WHERE key = 'Credits'";
        // Reading through the other connection proves that 75 is in the file and not just in the
        // store's memory.
        Assert.Equal(75L, read.ExecuteScalar());
        Assert.Contains("saved the kept changes", Lines(warnings).Last());
    }

    [Fact]
    public void ClosingTheStoreSavesWhatTheLockHeldBack()
    {
        var store = new SqlitePreferenceStore(DbPath, new StringWriter());
        // Disposing this connection rolls its transaction back, so the lock is free before the
        // store is closed below.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using SqliteCommand hold = other.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
            store.SetInt("Credits", 42);
            // Confirms that the write was really held back; otherwise the test would only show an
            // ordinary save.
            Assert.Equal(1, store.PendingCount);
        }

        store.Dispose();
        using var reopened = new SqlitePreferenceStore(DbPath, new StringWriter());
        Assert.Equal(42, reopened.GetInt("Credits"));
    }

    [Fact]
    public void ADataFolderServesOneStoreAtATime()
    {
        SqlitePreferenceStore first = OpenSqlite(new StringWriter());
        first.SetInt("Credits", 1);
        // The refusal comes from the constructor, and its message must name the folder so that the
        // user can tell which one is taken.
        var refused = Assert.Throws<DataFolderInUseException>(() => new SqlitePreferenceStore(DbPath, new StringWriter()));
        Assert.Contains(_folder, refused.Message);
        Assert.Contains("in use", refused.Message);
        Assert.True(File.Exists(Path.Combine(_folder, DataFolderLock.FileName)));

        // Closing the first store releases the folder. The lock has to end with the store and not
        // with the process, or the next line would throw.
        first.Dispose();
        using var second = new SqlitePreferenceStore(DbPath, new StringWriter());
        Assert.Equal(1, second.GetInt("Credits"));
    }

    /// <summary>
    /// The -wal name is included because SQLite opens that file as well, so a FIFO there could
    /// block just like one in place of the database.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "fifo", DataPaths.PreferencesFileName },
        { "fifo", DataPaths.PreferencesFileName + "-wal" },
        { "directory", DataPaths.PreferencesFileName },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task ASpecialFileInPlaceOfTheStoreIsRefusedWithoutHanging(string kind, string name)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, name);
        if (kind == "directory")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // The FIFO is made with the mkfifo command, so on systems other than Linux these rows
            // end here without checking anything.
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Opening a FIFO can block until another process opens its other end, and such a call
        // cannot be cancelled. The constructor therefore runs on a pool thread, and WaitAsync only
        // stops waiting for it.
        var warnings = new StringWriter();
        // It used to hang for ever on a FIFO; a timeout here fails the test instead.
        using SqlitePreferenceStore store = await Task.Run(() => new SqlitePreferenceStore(DbPath, warnings)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(store.IsPersistent);
        store.SetInt("Credits", 5);
        Assert.Equal(5, store.GetInt("Credits"));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(kind == "fifo" ? "a FIFO" : "a directory", warning);
        Assert.Contains("this run only", warning);
    }

    [Fact]
    public void MissingFoldersAreCreated()
    {
        string path = Path.Combine(_folder, "deep", "er", DataPaths.PreferencesFileName);
        SqlitePreferenceStore store = OpenSqlite(new StringWriter(), path);
        store.SetInt("x", 1);
        Assert.True(store.IsPersistent);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AFileThatCannotBeUsedLeavesAWorkingStoreForThisRun()
    {
        // The "folder" of the database is a plain file, so nothing can be created there.
        Directory.CreateDirectory(_folder);
        // A file used as a parent folder fails on all platforms and even for an administrator,
        // which a folder with restricted permissions would not guarantee.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var warnings = new StringWriter();

        SqlitePreferenceStore store = OpenSqlite(warnings, Path.Combine(blocker, DataPaths.PreferencesFileName));
        store.SetInt("coins", 3);

        Assert.False(store.IsPersistent);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Contains("this run only", Assert.Single(Lines(warnings)));
    }

    [Fact]
    public void ADisposedStoreRefusesUse()
    {
        var store = new SqlitePreferenceStore(DbPath, new StringWriter());
        store.Dispose();
        // The second call must do nothing, which the cleanup in this class also relies on when a
        // test has closed a listed store itself.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("x", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only as an absolute path; null, empty and relative
    /// values fall back to .local/share under the home folder. The last folder is lower case on
    /// Linux and capitalised on macOS and Windows.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/data/xdg", "/home/nova", "", new[] { "/data/xdg", "orbitfall" })]
    [InlineData("Linux", null, "/home/nova", "", new[] { "/home/nova", ".local", "share", "orbitfall" })]
    [InlineData("Linux", "", "/home/nova", "", new[] { "/home/nova", ".local", "share", "orbitfall" })]
    [InlineData("Linux", "relative/xdg", "/home/nova", "", new[] { "/home/nova", ".local", "share", "orbitfall" })]
    [InlineData("MacOS", "/data/xdg", "/Users/nova", "", new[] { "/Users/nova", "Library", "Application Support", "Orbitfall" })]
    [InlineData("Windows", null, @"C:\Users\nova", @"C:\Users\nova\AppData\Roaming", new[] { @"C:\Users\nova\AppData\Roaming", "Orbitfall" })]
    public void DataDirectoryFollowsThePlatformsConventions(string platform, string? xdg, string home, string appData, string[] expected)
    {
        // Stands in for the process environment, so the variables of the machine running the tests
        // cannot change the outcome.
        string? Environment(string name) => name == "XDG_DATA_HOME" ? xdg : null;

        // The expected path is joined by Path.Combine, so its separators follow the system running
        // the test and the rows for other platforms can be compared there too.
        Assert.Equal(
            Path.Combine(expected),
            DataPaths.DefaultDataDirectory(Enum.Parse<DataPaths.Platform>(platform), Environment, home, appData));
    }
}
