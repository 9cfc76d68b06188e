using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.App;

/// <summary>The picture that goes with a share: the app icon as PNG, kept as "capture.png" in the cache.</summary>
public static class ShareCard
{
    public static byte[]? AppIconPng(GameRuntime runtime)
    {
        var png = runtime.GetService<IAppIconSource>()?.AppIconPng();
        if (png == null) return null;
        var cachePath = runtime.GetService<ApplicationManager>()?.CachePath ?? "";
        if (cachePath.Length > 0)
        {
            try { File.WriteAllBytes(Path.Combine(cachePath, "capture.png"), png); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"ShareCard::capture not written: {e.Message}"); }
        }
        return png;
    }
}

/// <summary>Gives the app icon as PNG bytes (the platform draws it).</summary>
public interface IAppIconSource
{
    byte[]? AppIconPng();
}
