/*
 * Checks SqliteSettingsStore on a real database file: values of three types, defaults, damaged
 * rows, damaged files, an unusable location and full erasure. Damage is made outside the store,
 * through a raw connection or direct file writes, and the store is then opened on the result. Raw
 * connections and earlier stores are closed before the next step, so that the file on disk holds
 * their work and no handle stays open. LogLines and FilesNamed show what the store reported and
 * which files it left.
 */
using System.Text;
using Kestrix.Desktop.Storage;
using Microsoft.Data.Sqlite;

namespace Kestrix.Desktop.Tests.Storage;

public sealed class SqliteSettingsStoreTests : TempFolder
{
    private string DbPath => Path.Combine(Dir, "settings.db");

    /// <summary>
    /// Edge values of each supported type, boxed so that one theory covers them all. Set and
    /// AssertReads choose the store method by runtime type, so a new type here needs a case in
    /// both; without one it would be neither written nor checked.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        "", "plain", "Rs. ₹ 12.50 — 🎲 ünïcödé", "with\0nul", new string('x', 200_000),
        int.MinValue, -1, 0, int.MaxValue,
        0.1f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueReadsBackTheSameInThisRunAndAfterReopening(object value)
    {
        // The block disposes the first store before the second opens, so the second read has to
        // come from the file.
        using (var store = new SqliteSettingsStore(DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal("wal", store.JournalMode);
            Set(store, "k", value);
            AssertReads(store, "k", value);
        }
        using var reopened = new SqliteSettingsStore(DbPath);
        AssertReads(reopened, "k", value);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void KeysNeverWrittenOrDeletedGiveTheCallersDefaultAndALastWriteOfAnotherTypeWins()
    {
        using var store = new SqliteSettingsStore(DbPath);
        Assert.Equal("", store.GetString("none"));
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.False(store.HasKey("none"));

        store.SetString("k", "text");
        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        // A key holds one value of one type. The int replaced the text, so the string getter gives
        // the fallback and neither "text" nor "5".
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.True(store.HasKey("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(0, store.GetInt("k"));
    }

    /// <summary>
    /// Rows fail in different ways: a stored type that does not match its kind, a number out of
    /// range (1L &lt;&lt; 40 is 1,099,511,627,776, above the int limit of 2,147,483,647), an
    /// unknown kind, or, in the last two, a sound value asked for through another type's getter.
    /// </summary>
    public static TheoryData<string, object, string> DamagedRows => new()
    {
        // kind, stored value, getter
        { "i", "not a number", "int" },
        { "i", 1L << 40, "int" },
        { "i", 2.5, "int" },
        { "s", new byte[] { 0xff, 0xfe, 0x00 }, "string" },
        { "s", 42L, "string" },
        { "f", "1.5", "float" },
        { "f", new byte[] { 1, 2, 3, 4 }, "float" },
        { "?", "text", "string" },
        { "s", "a string read as an int", "int" },
        { "i", 3L, "float" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void DamagedOrMistypedValueReadsAsAbsentAndIsLoggedWithoutItsContents(string kind, object stored, string getter)
    {
        // Opening the store first creates the prefs table that the raw insert needs. The good row
        // later shows that one bad row does not spoil its neighbours.
        using (var store = new SqliteSettingsStore(DbPath)) store.SetString("other", "kept");
        using (var raw = Raw())
        {
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('bad', $kind, $value)";
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$value", stored);
            cmd.ExecuteNonQuery();
        }

        using var reopened = new SqliteSettingsStore(DbPath);
        switch (getter)
        {
            // The defaults passed here differ from 0 and "", so a value quietly converted or
            // zeroed would not pass for an absent one.
            case "int": Assert.Equal(-9, reopened.GetInt("bad", -9)); break;
            case "float": Assert.Equal(-9f, reopened.GetFloat("bad", -9f)); break;
            default: Assert.Equal("dflt", reopened.GetString("bad", "dflt")); break;
        }
        Assert.Equal("kept", reopened.GetString("other"));
        var line = Assert.Single(LogLines, l => l.Contains("\"bad\"", StringComparison.Ordinal));
        Assert.Contains("read as absent", line);
        if (stored is string s) Assert.DoesNotContain(s, line);

        // A normal write must replace the bad row, kind included, so the key is usable again.
        reopened.SetInt("bad", 11);
        Assert.Equal(11, reopened.GetInt("bad"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "header only", "damaged page", "foreign layout" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsMovedAsideWithItsBytesAndAFreshStoreStarts(string damage)
    {
        MakeDamagedFile(damage);
        // Read before the store opens, because opening moves this file away.
        var original = File.ReadAllBytes(DbPath);

        using var store = new SqliteSettingsStore(DbPath);

        Assert.True(store.IsPersistent);
        // A write-ahead log may be set aside next to the database under the same name plus "-wal";
        // it is left out so that exactly one database copy is counted.
        var aside = Assert.Single(FilesNamed(".corrupt-"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        // The path must end in eight digits, a T, nine digits and a Z. It is a full path, so the
        // pattern is anchored only at its end.
        Assert.Matches(@"settings\.db\.corrupt-\d{8}T\d{9}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(LogLines, l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        // The "damaged page" case did write s0, so the empty default shows that nothing was
        // carried over from the damaged file.
        Assert.Equal("", store.GetString("s0"));
        store.SetString("after", "works");
        // Closes the file before it is reopened. The using declaration disposes the store again at
        // the end of the method, so Dispose has to accept a second call.
        store.Dispose();
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.Equal("works", reopened.GetString("after"));
        // Still one copy: the fresh file was not itself judged damaged on reopening.
        Assert.Single(FilesNamed(".corrupt-"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
    }

    [Fact]
    public void UnopenableLocationKeepsSettingsInMemoryForTheRunInsteadOfFailing()
    {
        // A plain file stands where the parent folder should be, so the path cannot be opened or
        // created whatever rights the test user has.
        var blocker = Path.Combine(Dir, "a-file");
        File.WriteAllText(blocker, "not a folder");

        using var store = new SqliteSettingsStore(Path.Combine(blocker, "settings.db"));

        Assert.False(store.IsPersistent);
        store.SetInt("n", 3);
        Assert.Equal(3, store.GetInt("n"));
        Assert.Contains(LogLines, l => l.Contains("kept in memory", StringComparison.Ordinal));
    }

    [Fact]
    public void DeleteAllErasesThePairedProtectedStoreAndLeavesNoCopyOfTheValuesInTheFiles()
    {
        // Given to the settings store below, whose DeleteAll must erase it as well. Both keep
        // their files in the same folder.
        var secrets = new EncryptedFileSecretStore(Dir);
        const string profile = "{\"UName\":\"Erased Player Name 5521\"}";
        using (var store = new SqliteSettingsStore(DbPath, secrets))
        {
            store.SetString("pk_user_profile", profile);
            store.SetInt("pk_enable_audio", 1);
            secrets.Set("pk_user_cred", "{\"Pin\":\"9137\"}");

            store.DeleteAll();

            Assert.False(store.HasKey("pk_user_profile"));
            Assert.False(store.HasKey("pk_enable_audio"));
            Assert.Null(secrets.Get("pk_user_cred"));
        }
        Assert.Null(new EncryptedFileSecretStore(Dir).Get("pk_user_cred"));
        // Matching by name fragment also picks up side files such as "settings.db-wal". SQLite can
        // leave deleted rows in free pages or in the log, so a missing key alone would not prove
        // the text is gone.
        var bytes = FilesNamed("settings.db").SelectMany(File.ReadAllBytes).ToArray();
        Assert.DoesNotContain("Erased Player Name 5521", Encoding.UTF8.GetString(bytes));
    }

    private void MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                // A fixed pattern, so each run gets the same file. It starts 0, 138, 25, which is
                // not the SQLite header.
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            case "header only":
                // A valid 16-byte header followed by 4,080 filler bytes makes 4,096 in all, so the
                // file looks like a database only at its very start.
                File.WriteAllBytes(DbPath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 4096 - 16)]);
                break;
            case "damaged page":
                using (var store = new SqliteSettingsStore(DbPath))
                    for (var i = 0; i < 200; i++) store.SetString($"s{i}", new string('v', 500));
                // The store is closed by now, so its rows are in the main file. The 3,000 bytes
                // written from offset 8,200 stay inside the third 4,096-byte page (8,192 to
                // 12,287) and leave the first page, with the file header, intact.
                using (var file = new FileStream(DbPath, FileMode.Open))
                {
                    Assert.True(file.Length > 4 * 4096);
                    file.Position = 2 * 4096 + 8;
                    file.Write(Enumerable.Repeat((byte)0x5A, 3000).ToArray());
                }
                break;
            case "foreign layout":
                using (var raw = Raw())
                {
                    using var cmd = raw.CreateCommand();
                    // A sound database whose prefs table has other columns: SQLite finds nothing
                    // wrong with it, so the store has to notice the layout itself.
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'00')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    private SqliteConnection Raw()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while the store opens or moves it.
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    private static void Set(SqliteSettingsStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
        }
    }

    private static void AssertReads(SqliteSettingsStore store, string key, object value)
    {
        switch (value)
        {
            // The defaults in this switch are not among the tested values, so an absent key cannot
            // pass as a match.
            case string s: Assert.Equal(s, store.GetString(key, "absent")); break;
            case int i: Assert.Equal(i, store.GetInt(key, 12345)); break;
            case float f:
                // Compared by bits because -0f equals 0f as a number, though their bits differ,
                // and so that NaN is compared as stored.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                break;
        }
    }
}
