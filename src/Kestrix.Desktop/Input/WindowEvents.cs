using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kestrix.Engine;

namespace Kestrix.Desktop.Input;

/// <summary>
/// Tells the engine when the window is minimised (the app goes to the background) and when it has the focus
/// again afterwards (back in the foreground), from SDL's window events.
/// </summary>
internal sealed class WindowEvents : IDisposable
{
    private const uint SdlWindowEvent = 0x200;
    private const byte Minimized = 7, Hidden = 2, FocusGained = 12, Restored = 9;

    private readonly Sdl? _sdl;
    private readonly Sdl.EventFilter _filter;
    private readonly ConcurrentQueue<byte> _events = new();

    public WindowEvents()
    {
        _filter = OnEvent;
        _sdl = Sdl.Instance;
        _sdl?.AddEventWatch(_filter);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        if ((uint)Marshal.ReadInt32(e, 0) == SdlWindowEvent) _events.Enqueue(Marshal.ReadByte(e, 12));
        return 1;
    }

    /// <summary>Hands what happened since the last frame to the runtime; call once a frame on the main thread.</summary>
    public void Pump(GameRuntime runtime)
    {
        while (_events.TryDequeue(out var ev))
        {
            if (ev is Minimized or Hidden) runtime.SetApplicationPaused(true);
            else if (ev is FocusGained or Restored && runtime.IsPaused) runtime.SetApplicationPaused(false);
        }
    }

    public void Dispose() => _sdl?.DelEventWatch(_filter);
}
