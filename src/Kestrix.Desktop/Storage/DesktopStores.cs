using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Storage;

/// <summary>The desktop's pair of stores: erasing the settings store erases the protected store with it.</summary>
public static class DesktopStores
{
    public static (SqliteSettingsStore Settings, ISecretStore Secrets) Open(AppFolders folders)
    {
        folders.EnsureCreated();
        var secrets = new EncryptedFileSecretStore(folders.Data);
        return (new SqliteSettingsStore(folders.SettingsFile, secrets), secrets);
    }
}
