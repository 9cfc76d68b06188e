using System.Security.Cryptography;

namespace Kestrix.Server.Domain.Information;

/// <summary>
/// Update packages the operator drops into one folder, served by name. Names are plain file names only, so a
/// request can never reach a file outside the folder.
/// </summary>
public sealed class PackageStore(string folder)
{
    /// <summary>The route below the server's base path.</summary>
    public const string Route = "packages";

    private const int MaxNameLength = 100;

    public string Folder { get; } = Path.GetFullPath(folder);

    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && name[0] != '.' &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The package of that name, or null for an unsafe name or a missing file.</summary>
    public FileInfo? Find(string? name)
    {
        if (!IsSafeName(name)) return null;
        var file = new FileInfo(Path.Combine(Folder, name!));
        return file.Exists && file.DirectoryName == Folder ? file : null;
    }

    public static bool IsSha256(string? hex) => hex is not null && hex.Trim().Length == 64 && hex.Trim().All(char.IsAsciiHexDigit);

    public static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
