/*
 * Gathers the facts about this computer once, in the constructor, and serves them unchanged for
 * the life of the object. The id comes from a file in the data folder, or is generated and written
 * there when no valid one can be read. File errors are logged or passed over, so each fact falls
 * back to a usable value.
 */
using System.Runtime.InteropServices;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>Device facts of this computer. The id is random, made once per install and kept in the data folder.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string DeviceIdFileName = "device-id";

    public DesktopDeviceInfo(string dataFolder)
    {
        DeviceId = LoadOrCreateId(Path.Combine(dataFolder, DeviceIdFileName));
        DeviceModel = ReadModel();
        DeviceName = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        // The type name is qualified because this class has its own OperatingSystem property. A
        // system that is neither Windows nor macOS is reported as Linux.
        Platform = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    }

    public string DeviceId { get; }
    public string DeviceModel { get; }
    public string DeviceName { get; }
    public string OperatingSystem { get; }
    public DeviceClass DeviceClass => DeviceClass.Desktop;
    public string Platform { get; }
    public string InstallerStore => "";

    public void Vibrate() => Log.Debug("Device::vibrate (a desktop has no vibration)");

    /// <summary>Reads the kept id; a missing or damaged file gets a new one written in its place.</summary>
    internal static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Format "N" is 32 hexadecimal digits without dashes, so a GUID written with
                // dashes counts as damaged and is replaced.
                if (Guid.TryParseExact(text, "N", out _)) return text;
                Log.Warning($"Device::device id file {path} is damaged; making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device::reading {path} failed: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Writing beside the file and then renaming means an interrupted write leaves a
            // partial .tmp file, not a partial id.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next run makes another.
            Log.Error($"Device::writing {path} failed: {e.Message}");
        }
        return id;
    }

    private static string ReadModel()
    {
        // Linux exposes the model in one of these files, depending on the hardware; elsewhere
        // neither exists and the fallback below is used. Device tree strings end with a NUL
        // character, hence the '\0' in the trim.
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Gives, for example, "Desktop X64".
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }
}
