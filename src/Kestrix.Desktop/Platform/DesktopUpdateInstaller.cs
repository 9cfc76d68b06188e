/*
 * Unpacks an update zip into a staging folder, checks it, and renames it into place next to the
 * running version; a separate call then starts the new version. Install must succeed before
 * Restart is called with the same version, since both derive the folder from that string. Install
 * reports the failures it handles as a message for the caller, and null means success. Until the
 * final swap an earlier install of that version stays untouched.
 */
using System.IO.Compression;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// Installs a verified update package (a zip of the published app folder) into a folder beside the running
/// version and starts it from there. The data, cache and state folders live elsewhere and are left alone.
/// Every entry is checked to land inside the new folder, and sizes are bounded, before anything is kept.
/// </summary>
public sealed class DesktopUpdateInstaller(string downloadFolder, string appFolder, IProcessRunner runner, string? processPath,
    string entryAssembly = "Kestrix.Desktop.dll") : IUpdateInstaller
{
    public const int MaxEntries = 20_000;
    /// <summary>
    /// 2L &lt;&lt; 30 is 2,147,483,648 bytes (2 GiB); without the L the shift would overflow int
    /// and turn negative.
    /// </summary>
    public const long MaxUnpackedBytes = 2L << 30;

    public const string NotArchive = "The update package is not a readable archive; it was not installed.";
    public const string EscapingEntry = "The update package has an entry outside its own folder ({0}); it was not installed.";
    public const string TooBig = "The update package unpacks to more than an update may; it was not installed.";
    public const string NoApp = "The update package does not hold the app; it was not installed.";
    public const string BadVersion = "The published version \"{0}\" cannot name an install folder; nothing was installed.";
    public const string WriteFailed = "The update could not be written ({0}); nothing was installed.";

    public string DownloadFolder => downloadFolder;

    /// <summary>
    /// The trailing separator has to go, because TargetFor takes the parent: GetDirectoryName of
    /// "/opt/app/" is "/opt/app", but of "/opt/app" it is "/opt".
    /// </summary>
    private string AppFolder => Path.GetFullPath(appFolder).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>
    /// The version becomes part of a folder name, so no path separator may pass: "1.4.0-beta" is
    /// accepted, "../x" is not.
    /// </summary>
    public static bool IsSafeVersion(string? version) =>
        !string.IsNullOrWhiteSpace(version) && version.Length <= 40 && version[0] != '.' && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The folder a version is installed into: a sibling of the running version's folder.</summary>
    public string TargetFor(string version) => Path.Combine(Path.GetDirectoryName(AppFolder)!, "Kestrix-" + version);

    public string? Install(string packagePath, string version)
    {
        if (!IsSafeVersion(version)) return string.Format(BadVersion, version);
        var target = TargetFor(version);
        // The target folder gets deleted further down, so the folder of the running version is
        // refused here.
        if (string.Equals(Path.GetFullPath(target), AppFolder, StringComparison.Ordinal)) return string.Format(BadVersion, version);
        // Staging sits beside the target, so the final move is a rename within one parent folder.
        var staging = target + ".installing";
        // The closing separator matters for the prefix test below: without it, a sibling folder
        // whose name merely begins with the staging folder's name would count as inside.
        var root = Path.GetFullPath(staging) + Path.DirectorySeparatorChar;
        try
        {
            // Clears what an interrupted earlier attempt left, so old files cannot mix with the
            // new ones.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            Directory.CreateDirectory(staging);
            using (var zip = ZipFile.OpenRead(packagePath))
            {
                if (zip.Entries.Count > MaxEntries) return Abandon(staging, TooBig);
                long total = 0;
                foreach (var entry in zip.Entries)
                {
                    var dest = Path.GetFullPath(Path.Combine(staging, entry.FullName));
                    if (!dest.StartsWith(root, StringComparison.Ordinal) || Path.IsPathRooted(entry.FullName))
                        return Abandon(staging, string.Format(EscapingEntry, entry.FullName));
                    // Length is the unpacked size. It is added before extraction, so the entry
                    // that crosses the limit is not written; a total of exactly the limit still
                    // passes.
                    total += entry.Length;
                    if (total > MaxUnpackedBytes) return Abandon(staging, TooBig);
                    // Names ending in a slash stand for folders and have no content to extract.
                    if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                    {
                        Directory.CreateDirectory(dest);
                        continue;
                    }
                    // A zip may list a file without a separate entry for its folder.
                    Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                    entry.ExtractToFile(dest, overwrite: true);
                }
            }
            // The assembly must be at the top level of the zip; a package wrapped in one extra
            // folder is rejected.
            if (!File.Exists(Path.Combine(staging, entryAssembly))) return Abandon(staging, NoApp);
            // Directory.Move fails when the destination exists, so an earlier install of this
            // version is removed first, only now that the new one is fully unpacked.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(staging, target);
            Log.Info("Installing App");
            return null;
        }
        catch (InvalidDataException)
        {
            return Abandon(staging, NotArchive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Abandon(staging, string.Format(WriteFailed, e.Message));
        }
    }

    /// <summary>
    /// Only starts the new process and reports whether that worked; ending the current one is left
    /// to the caller.
    /// </summary>
    public bool Restart(string version)
    {
        if (!IsSafeVersion(version)) return false;
        var target = TargetFor(version);
        // Started as "/usr/bin/dotnet", it runs that host with the new entry assembly; started as
        // "/opt/app/Kestrix.Desktop", it runs the file of that name in the new folder.
        var program = processPath ?? "";
        // Run through the dotnet host when this run was; otherwise the new folder's own executable.
        var started = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? runner.Start(program, [Path.Combine(target, entryAssembly)])
            : runner.Start(Path.Combine(target, Path.GetFileName(program)), []);
        if (!started) Log.Error("UpdateInstaller::the new version could not be started from " + target);
        return started;
    }

    /// <summary>
    /// Removes the staging folder, logs the reason and hands it back, so Install can return it
    /// directly. If deleting fails with an IOException the folder stays, and the next Install of
    /// the same version clears it.
    /// </summary>
    private static string Abandon(string staging, string reason)
    {
        try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
        catch (IOException) { }
        Log.Warning("UpdateInstaller::" + reason);
        return reason;
    }
}
