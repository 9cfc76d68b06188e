using Kestrix.Desktop.Input;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// The system clipboard through SDL (the window's own X11/Wayland/Win32 selection, no helper program needed).
/// Without SDL, or when the system refuses, copies stay inside the app so copy and paste within it still work.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private readonly Lazy<Sdl?> _sdlSource;
    private string? _local;
    private bool _warned;

    // Looked up on first use: by then the window exists and MonoGame has loaded its SDL.
    public DesktopClipboard() => _sdlSource = new Lazy<Sdl?>(() => Sdl.Instance);

    internal DesktopClipboard(Sdl? sdl) => _sdlSource = new Lazy<Sdl?>(sdl);

    private Sdl? SdlApi => _sdlSource.Value;

    public bool IsSystemClipboard => SdlApi != null;

    public string? GetText()
    {
        if (SdlApi == null) return _local;
        var text = SdlApi.GetClipboardText();
        return string.IsNullOrEmpty(text) ? _local : text;
    }

    public void SetText(string text)
    {
        _local = text ?? "";
        if (SdlApi == null || SdlApi.SetClipboardText(_local)) return;
        if (_warned) return;
        _warned = true;
        Log.Warning("Clipboard::the system clipboard refused the text; it is kept inside the app");
    }
}
