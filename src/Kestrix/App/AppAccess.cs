using Kestrix.Engine;

namespace Kestrix.App;

/// <summary>
/// How components reach the app's lasting services: through the runtime they live or last lived in, so a late
/// callback of a closed screen still reads and writes them as a live one does.
/// </summary>
public static class AppAccess
{
    public static PreferenceManager Prefs(this Component owner) =>
        owner.LastingService<PreferenceManager>() ?? throw new InvalidOperationException($"{owner.GetType().Name} has never been in a runtime with preferences.");

    /// <summary>The deployment's settings.</summary>
    public static AppConfig AppSettings(this Component owner) =>
        owner.LastingService<AppConfig>() ?? throw new InvalidOperationException($"{owner.GetType().Name} has never been in a runtime with settings.");

    /// <summary>The app's version string; the default one in a runtime without the application manager.</summary>
    public static string AppVersion(this Component owner) =>
        owner.LastingService<ApplicationManager>()?.AppVersion ?? ApplicationManager.DefaultAppVersion;
}
