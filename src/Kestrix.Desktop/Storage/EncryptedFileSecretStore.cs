/*
 * Keeps string entries as one JSON map, encrypted in a data file that sits beside its key file.
 * Get, Set and Delete take the lock, run inside Guard, and read the key and the whole map from
 * disk again, so no decrypted copy is held between calls. Set and Delete change that map and hand
 * it to Save, which encrypts all of it anew. Load and Save both start with ReadOrCreateKey, which
 * may move the data file aside, so it has to run before the data file is looked at. Key and data
 * are both written through WriteAtomically.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Storage;

/// <summary>
/// The protected store as an AES-GCM encrypted file. The 256-bit key is made at random once per install and kept
/// in a file of its own; both files are readable by the user only (0600) in a folder that is private too (0700).
/// Every change rewrites the data file through a temporary file, fsync and rename, so a kill at any moment leaves
/// either the old or the new contents. A damaged file reads as empty and is moved aside; nothing throws.
/// </summary>
/// <remarks>This keeps the credentials out of the settings file, backups of single files and casual reading;
/// it does not protect them from other programs running as the same user, which an OS keyring would.</remarks>
public sealed class EncryptedFileSecretStore : ISecretStore
{
    public const string KeyFileName = "secrets.key";
    public const string DataFileName = "secrets.bin";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// The data file is magic (4 bytes), nonce (12), tag (16), then ciphertext as long as the JSON.
    /// An empty map is the two bytes {}, which gives a 34-byte file. Load and Save must agree on
    /// this order.
    /// </summary>
    private static readonly byte[] Magic = "KXS1"u8.ToArray();
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Held across the whole load, change and save; otherwise two concurrent Sets could start from
    /// the same map and one entry would be lost.
    /// </summary>
    private readonly object _gate = new();

    public string Directory { get; }
    public string KeyPath { get; }
    public string DataPath { get; }

    public EncryptedFileSecretStore(string directory)
    {
        Directory = Path.GetFullPath(directory);
        KeyPath = Path.Combine(Directory, KeyFileName);
        DataPath = Path.Combine(Directory, DataFileName);
        lock (_gate)
        {
            // A failure in here is logged and the object is still constructed; later calls run
            // ReadOrCreateKey again and so retry the key.
            Guard("open", () =>
            {
                AppFolders.CreatePrivateDirectory(Directory);
                RemoveLeftoverTemporaryFiles();
                // Called for its effect: it creates the key on first use, or moves an unusable
                // pair aside before anything is read.
                ReadOrCreateKey();
                if (File.Exists(DataPath)) RestrictToOwner(DataPath);
                return true;
            }, false);
        }
    }

    /// <summary>
    /// Null means either that the key is absent or that the read failed; the log tells the two
    /// apart.
    /// </summary>
    public string? Get(string key)
    {
        lock (_gate) return Guard("Get", () => Load().GetValueOrDefault(key), null);
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            Guard("Set", () =>
            {
                var map = Load();
                // A null value is stored as an empty string, so the entry exists and Get returns
                // "" for it, not null.
                map[key] = value ?? "";
                Save(map);
                return true;
            }, false);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            Guard("Delete", () =>
            {
                var map = Load();
                // Removing a key that is not there leaves the file untouched.
                if (map.Remove(key)) Save(map);
                return true;
            }, false);
        }
    }

    /// <summary>Removes every entry and replaces the key, so copies of the old file anywhere can no longer be opened.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Guard("Clear", () =>
            {
                // The data goes before the key. A kill in between leaves a valid key with no data,
                // which reads as an empty store; the other order would leave data that Load
                // reports as damaged.
                if (File.Exists(DataPath))
                {
                    File.Delete(DataPath);
                    SyncDirectory(Directory);
                }
                WriteNewKey();
                return true;
            }, false);
        }
    }

    /// <summary>
    /// Turns I/O, access and cryptographic failures into a log entry and the fallback; other
    /// exception types pass through to the caller.
    /// </summary>
    private T Guard<T>(string operation, Func<T> action, T fallback)
    {
        try { return action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"EncryptedFileSecretStore::{operation} in {Directory} failed: {e.GetType().Name}: {e.Message}");
            return fallback;
        }
    }

    /// <summary>
    /// Returns a new map that the caller may change freely; changes reach the disk only through
    /// Save.
    /// </summary>
    private Dictionary<string, string> Load()
    {
        var key = ReadOrCreateKey();
        if (!File.Exists(DataPath))
        {
            CryptographicOperations.ZeroMemory(key);
            return new(StringComparer.Ordinal);
        }
        var bytes = File.ReadAllBytes(DataPath);
        byte[]? plain = null;
        try
        {
            // The length is tested first, so the slices below cannot run past the end: 4 + 12 + 16
            // = 32 bytes at least.
            if (bytes.Length < Magic.Length + NonceSize + TagSize || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                return Damaged("it is not a protected-store file");
            var nonce = bytes.AsSpan(Magic.Length, NonceSize);
            var tag = bytes.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = bytes.AsSpan(Magic.Length + NonceSize + TagSize);
            plain = new byte[cipher.Length];
            // The magic is passed as associated data, exactly as in Save, so the tag covers it
            // too. A wrong key and altered bytes both end in the tag mismatch below.
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(nonce, cipher, tag, plain, Magic);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            return map is null ? Damaged("it holds no entries") : new Dictionary<string, string>(map, StringComparer.Ordinal);
        }
        catch (AuthenticationTagMismatchException)
        {
            return Damaged("it does not open with this install's key");
        }
        catch (JsonException)
        {
            return Damaged("its contents are unreadable");
        }
        finally
        {
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// The empty result lets a following Set start a new file. If the move itself fails, the
    /// exception leaves Load and reaches Guard, so Set stops before Save could overwrite the
    /// damaged file.
    /// </summary>
    private Dictionary<string, string> Damaged(string reason)
    {
        var aside = MoveAside(DataPath);
        Log.Error($"EncryptedFileSecretStore::the protected store {DataPath} is damaged ({reason}); moved it to {aside}; stored credentials read as absent");
        return new(StringComparer.Ordinal);
    }

    private void Save(Dictionary<string, string> map)
    {
        var key = ReadOrCreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(map);
        try
        {
            var file = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
            Magic.CopyTo(file, 0);
            // The span is a view into the file buffer, so filling it writes the nonce in place. It
            // is drawn anew for each save because GCM must not repeat a nonce under one key.
            var nonce = file.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(nonce, plain, file.AsSpan(Magic.Length + NonceSize + TagSize), file.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            WriteAtomically(DataPath, file);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// Hands out a separate array on each call, which lets Load and Save wipe theirs when done.
    /// </summary>
    private byte[] ReadOrCreateKey()
    {
        if (!File.Exists(KeyPath))
        {
            // Without its key an existing data file can never be opened again; keep it for inspection.
            if (File.Exists(DataPath))
            {
                var aside = MoveAside(DataPath);
                Log.Error($"EncryptedFileSecretStore::the key of the protected store is missing; moved the data file to {aside} and started a new store");
            }
            return WriteNewKey();
        }
        RestrictToOwner(KeyPath);
        var key = File.ReadAllBytes(KeyPath);
        // Only the length is checked here; a wrong key of 32 bytes shows up later as a tag
        // mismatch in Load.
        if (key.Length == KeySize) return key;

        CryptographicOperations.ZeroMemory(key);
        var keyAside = MoveAside(KeyPath);
        // The data file moves along with the bad key, since the new key could not decrypt it.
        var dataAside = File.Exists(DataPath) ? MoveAside(DataPath) : "(no data file)";
        Log.Error($"EncryptedFileSecretStore::the key file {KeyPath} is damaged; moved it to {keyAside} and the data file to {dataAside}; started a new store");
        return WriteNewKey();
    }

    private byte[] WriteNewKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // The key is on disk before it is returned, so Save does not encrypt with a key that was
        // not stored.
        WriteAtomically(KeyPath, key);
        return key;
    }

    private static void WriteAtomically(string path, byte[] contents)
    {
        var dir = Path.GetDirectoryName(path)!;
        // The temporary file sits in the target's own folder, so the move is a rename within one
        // file system. The name pattern must match RemoveLeftoverTemporaryFiles.
        var temp = $"{path}.tmp-{Convert.ToHexString(RandomNumberGenerator.GetBytes(6))}";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // The mode is set at creation, so the contents are at no time in a file with wider
        // permissions.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(contents);
                // Must come before the rename; otherwise the new name could reach the disk ahead
                // of the contents.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            SyncDirectory(dir);
        }
        catch
        {
            // A failed cleanup is swallowed so that the first exception is the one rethrown; the
            // next construction removes the leftover.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        // Two moves within the same millisecond get different names: the second ends in -1, the
        // third in -2.
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        // Tests for bits beyond owner read and write: 0644 leaves 0044 and is reset to 0600, while
        // 0400 leaves nothing and stays as it is.
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        Log.Warning($"EncryptedFileSecretStore::{path} was readable by others (mode {Convert.ToString((int)mode, 8)}); restricted it to the owner");
    }

    /// <summary>
    /// Leftovers come from a process killed between creating the temporary file and renaming it;
    /// their contents never became current, so they can go.
    /// </summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        foreach (var name in new[] { KeyFileName, DataFileName })
        foreach (var temp in System.IO.Directory.EnumerateFiles(Directory, name + ".tmp-*"))
        {
            try { File.Delete(temp); }
            catch (IOException) { }
        }
    }

    // A rename is only durable once the folder entry is on disk; .NET has no call for that.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Native.open(dir, 0);
        // Syncing the folder is best effort: by now the rename has happened, so a failure here is
        // not reported.
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
