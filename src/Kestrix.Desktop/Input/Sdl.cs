/*
 * Binds a handful of native SDL2 functions as delegates and shares one instance through the static
 * Instance property. The first read of Instance walks the library candidates in order, keeps the
 * first one that loads and exports all five functions, and remembers the outcome, including
 * failure. The mouse and window classes register event watches through it, and the clipboard class
 * reads and writes text. Callers must cope with a null Instance, and must read it only after the
 * game window exists.
 */
using System.Runtime.InteropServices;
using Kestrix.Engine;

namespace Kestrix.Desktop.Input;

/// <summary>
/// The few SDL2 calls MonoGame does not expose: an event watch (every mouse press arrives, even one released
/// before the next frame) and the clipboard. Bound to the SDL library MonoGame loaded, so they share its state.
/// </summary>
internal sealed class Sdl
{
    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint MouseWheel = 0x403;
    public const byte ButtonLeft = 1;

    /// <summary>
    /// SDL calls this through a raw function pointer, so the calling convention must match the C
    /// library. MouseRouter and WindowEvents only read the event and queue it here, then act on it
    /// later in their Pump methods. SDL ignores the returned value for a watch.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    /// <summary>
    /// Adding and removing have the same native signature, so one delegate type serves both. The
    /// garbage collector cannot see the pointer SDL keeps, so the caller must hold a reference to
    /// the filter until it is removed.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(EventFilter filter, IntPtr userData);

    /// <summary>
    /// Returns a raw pointer and not a string because the memory belongs to SDL's allocator and
    /// must go back through SDL_free after it has been read.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr memory);

    private readonly AddEventWatchFn _addEventWatch;
    private readonly AddEventWatchFn _delEventWatch;
    private readonly GetClipboardTextFn _getClipboardText;
    private readonly SetClipboardTextFn _setClipboardText;
    private readonly FreeFn _free;

    private Sdl(IntPtr lib)
    {
        _addEventWatch = Get<AddEventWatchFn>(lib, "SDL_AddEventWatch");
        _delEventWatch = Get<AddEventWatchFn>(lib, "SDL_DelEventWatch");
        _getClipboardText = Get<GetClipboardTextFn>(lib, "SDL_GetClipboardText");
        _setClipboardText = Get<SetClipboardTextFn>(lib, "SDL_SetClipboardText");
        _free = Get<FreeFn>(lib, "SDL_free");
    }

    /// <summary>
    /// GetExport throws EntryPointNotFoundException for a missing name, which is what makes
    /// Instance move on to the next candidate.
    /// </summary>
    private static T Get<T>(IntPtr lib, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

    private static Sdl? _instance;
    /// <summary>
    /// Tells "not looked up yet" apart from "looked up and not found", since _instance is null in
    /// both cases.
    /// </summary>
    private static bool _tried;

    /// <summary>The SDL that MonoGame uses, or null when it cannot be found (logged once). Ask only once the game
    /// window exists, when MonoGame has loaded its copy.</summary>
    public static Sdl? Instance
    {
        get
        {
            if (_tried) return _instance;
            // Set before the search, so a failure is remembered too: asking too early leaves the
            // result null for the rest of the run.
            _tried = true;
            foreach (var candidate in Candidates())
            {
                if (!NativeLibrary.TryLoad(candidate, out var lib)) continue;
                try
                {
                    _instance = new Sdl(lib);
                    Log.Debug($"Sdl::using {candidate}");
                    return _instance;
                }
                catch (EntryPointNotFoundException) { }
            }
            Log.Warning("Sdl::SDL2 library not found; mouse input falls back to polling and the clipboard stays inside the app");
            return null;
        }
    }

    private static IEnumerable<string> Candidates()
    {
        // The copy MonoGame already loaded, exactly: a second copy would be a second SDL that sees no events.
        var loaded = LoadedCopy();
        if (loaded != null) yield return loaded;
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? ["libSDL2.dylib", "libSDL2-2.0.0.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        // The folder name built from os and arch, such as linux-x64, may equal this identifier; a
        // path tried twice does no harm.
        var rid = RuntimeInformation.RuntimeIdentifier;
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var name in names)
        {
            // MonoGame loads the copy shipped beside the app; the same path gives the same loaded library.
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native", name);
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native", name);
            yield return Path.Combine(AppContext.BaseDirectory, name);
        }
        // Bare names come last and leave the search to the system's own library lookup.
        foreach (var name in names) yield return name;
    }

    private static string? LoadedCopy()
    {
        const string maps = "/proc/self/maps";
        if (!OperatingSystem.IsLinux() || !File.Exists(maps)) return null;
        try
        {
            foreach (var line in File.ReadLines(maps))
            {
                // A mapping line ends with the file path, and the columns before it hold no slash,
                // so "... 08:01 1234 /usr/lib/libSDL2-2.0.so.0" yields
                // "/usr/lib/libSDL2-2.0.so.0". Mappings without a file have no slash and are
                // skipped.
                var slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (Path.GetFileName(path).StartsWith("libSDL2", StringComparison.Ordinal)) return path;
            }
        }
        catch (IOException) { }
        return null;
    }

    public void AddEventWatch(EventFilter filter) => _addEventWatch(filter, IntPtr.Zero);
    /// <summary>
    /// SDL finds the watch by callback and user data together, so pass the same delegate instance
    /// that was added; the user data is zero in both calls.
    /// </summary>
    public void DelEventWatch(EventFilter filter) => _delEventWatch(filter, IntPtr.Zero);

    public string? GetClipboardText()
    {
        var p = _getClipboardText();
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            _free(p);
        }
    }

    public bool SetClipboardText(string text)
    {
        // This unmanaged copy lives only for the call and is freed below whether or not SDL
        // accepts the text.
        var p = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            // SDL reports success as 0.
            return _setClipboardText(p) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(p);
        }
    }
}
