/*
 * Checks EncryptedFileSecretStore against real files in a fresh folder per test: persistence
 * between instances, file modes, recovery from damage, and erasure. A typical test writes through
 * one instance, may then alter the key or data file directly, and reads through another instance
 * opened on the same folder. Log checks go through LogLines, which keeps only lines naming this
 * test's folder, so tests running in parallel do not disturb each other.
 */
using System.Runtime.Versioning;
using System.Text;
using Kestrix.Desktop.Storage;

namespace Kestrix.Desktop.Tests.Storage;

[UnsupportedOSPlatform("windows")]
public sealed class EncryptedFileSecretStoreTests : TempFolder
{
    /// <summary>
    /// Mode 0600. The folder check adds the owner's execute bit, giving 0700, because a directory
    /// cannot be entered without it.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string Cred = "{\"MobNo\":\"9876543210\",\"Pin\":\"4821\"}";

    /// <summary>
    /// TempFolder creates only Dir, so this subfolder is missing at first and the store has to
    /// create it.
    /// </summary>
    private string Folder => Path.Combine(Dir, "data");

    [Fact]
    public void EntriesPersistAcrossInstancesAndDeleteAndClearRemoveThem()
    {
        var store = new EncryptedFileSecretStore(Folder);
        Assert.Null(store.Get("pk_user_cred"));
        store.Set("pk_user_cred", Cred);
        store.Set("pin", "4821");
        // An empty value must read back as "" and not as null, which stands for an absent entry.
        store.Set("empty", "");

        var again = new EncryptedFileSecretStore(Folder);
        Assert.Equal(Cred, again.Get("pk_user_cred"));
        Assert.Equal("", again.Get("empty"));

        again.Delete("pin");
        // The older instance sees a deletion made by the newer one, so it cannot be answering from
        // values it remembered.
        Assert.Null(store.Get("pin"));
        Assert.Equal(Cred, store.Get("pk_user_cred"));

        store.Clear();
        Assert.Null(new EncryptedFileSecretStore(Folder).Get("pk_user_cred"));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void FilesAreOwnerOnlyAndTheirBytesNeverHoldTheSecretText()
    {
        var store = new EncryptedFileSecretStore(Folder);
        store.Set("pk_user_cred", Cred);
        store.Set("pin", "4821");

        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.DataPath));
        Assert.Equal(2, Directory.GetFiles(Folder).Length);
        foreach (var file in Directory.GetFiles(Folder))
        {
            var bytes = File.ReadAllBytes(file);
            // The text is searched for as UTF-8 and as UTF-16, since a .NET string could reach the
            // disk in either form.
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
            {
                Assert.DoesNotContain("4821", encoding.GetString(bytes));
                Assert.DoesNotContain("9876543210", encoding.GetString(bytes));
            }
        }
    }

    [Fact]
    public void LooseModesAreTightenedAndLeftoverTemporaryFilesRemovedOnOpen()
    {
        var store = new EncryptedFileSecretStore(Folder);
        store.Set("pin", "4821");
        File.SetUnixFileMode(store.KeyPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(store.DataPath, OwnerOnly | UnixFileMode.OtherRead);
        var leftover = store.DataPath + ".tmp-0011AABB2233";
        File.WriteAllText(leftover, "half written");

        var reopened = new EncryptedFileSecretStore(Folder);

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(store.DataPath));
        Assert.False(File.Exists(leftover));
        Assert.Equal("4821", reopened.Get("pin"));
        // One line per loosened file: the key file and the data file.
        Assert.Equal(2, LogLines.Count(l => l.Contains("restricted it to the owner", StringComparison.Ordinal)));
    }

    public static TheoryData<string> Damages => new() { "truncated", "flipped byte", "wrong magic", "other key", "key missing", "short key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFilesReadAsAbsentAreKeptAsideAndTheStoreGoesOn(string damage)
    {
        var store = new EncryptedFileSecretStore(Folder);
        store.Set("pin", "4821");
        var data = File.ReadAllBytes(store.DataPath);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(store.DataPath, data[..20]); break;
            // Flipping the lowest bit of the last byte leaves the length and the leading bytes as
            // they were, so only a check over the contents can notice it.
            case "flipped byte": data[^1] ^= 0x01; File.WriteAllBytes(store.DataPath, data); break;
            case "wrong magic": data[0] = (byte)'X'; File.WriteAllBytes(store.DataPath, data); break;
            case "other key": File.WriteAllBytes(store.KeyPath, new byte[32]); break;
            case "key missing": File.Delete(store.KeyPath); break;
            case "short key": File.WriteAllBytes(store.KeyPath, new byte[5]); break;
        }

        var reopened = new EncryptedFileSecretStore(Folder);
        Assert.Null(reopened.Get("pin"));

        // Even in the three key cases, where the data file itself was not touched, the data file
        // is what gets set aside, because its contents can no longer be read.
        Assert.NotEmpty(Directory.GetFiles(Folder, EncryptedFileSecretStore.DataFileName + ".corrupt-*"));
        Assert.Contains(LogLines, l => l.Contains("EncryptedFileSecretStore::", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains("4821", StringComparison.Ordinal));
        reopened.Set("pin", "7777");
        Assert.Equal("7777", new EncryptedFileSecretStore(Folder).Get("pin"));
    }

    [Fact]
    public void ClearMakesEarlierCopiesOfTheFileUnreadable()
    {
        var store = new EncryptedFileSecretStore(Folder);
        store.Set("pin", "4821");
        // The bytes are taken before Clear and put back after it. If Clear only removed the data
        // file, the restored copy would decrypt again and the last assertion would fail.
        var copy = File.ReadAllBytes(store.DataPath);

        store.Clear();
        File.WriteAllBytes(store.DataPath, copy);

        Assert.Null(store.Get("pin"));
    }
}
