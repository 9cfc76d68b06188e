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
    private readonly Sdl? _sdl;
    private string? _local;
    private bool _warned;

    public DesktopClipboard() : this(Sdl.Instance) { }

    internal DesktopClipboard(Sdl? sdl) => _sdl = sdl;

    public bool IsSystemClipboard => _sdl != null;

    public string? GetText()
    {
        if (_sdl == null) return _local;
        var text = _sdl.GetClipboardText();
        return string.IsNullOrEmpty(text) ? _local : text;
    }

    public void SetText(string text)
    {
        _local = text ?? "";
        if (_sdl == null || _sdl.SetClipboardText(_local)) return;
        if (_warned) return;
        _warned = true;
        Log.Warning("Clipboard::the system clipboard refused the text; it is kept inside the app");
    }
}
