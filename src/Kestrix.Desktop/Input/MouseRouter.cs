using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Kestrix.Desktop.Input;

/// <summary>
/// Mouse to the engine's pointer: the left button presses, the wheel scrolls (notches, positive away from the
/// player). Events come from an SDL event watch so a press and release inside one frame still make a click;
/// without SDL the mouse is polled once a frame.
/// </summary>
public sealed class MouseRouter : IDisposable
{
    private readonly InputSystem _input;
    private readonly Sdl? _sdl;
    private readonly Sdl.EventFilter? _filter; // kept alive while SDL holds the pointer
    private readonly ConcurrentQueue<(uint Type, int X, int Y, int Value)> _events = new();
    private MouseState _last;
    private Vector2 _lastPosition = new(float.NaN);

    internal MouseRouter(InputSystem input, bool useSdl = true)
    {
        _input = input;
        _sdl = useSdl ? Sdl.Instance : null;
        if (_sdl == null) return;
        _filter = OnSdlEvent;
        _sdl.AddEventWatch(_filter);
    }

    /// <summary>Back-buffer pixels per window unit (above 1 on high-density screens).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    public bool UsesEvents => _sdl != null;

    private int OnSdlEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case Sdl.MouseMotion:
                _events.Enqueue((type, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), 0));
                break;
            case Sdl.MouseButtonDown or Sdl.MouseButtonUp:
                _events.Enqueue((type, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), Marshal.ReadByte(e, 16)));
                break;
            case Sdl.MouseWheel:
                var y = Marshal.ReadInt32(e, 20);
                if (Marshal.ReadInt32(e, 24) == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                _events.Enqueue((type, 0, 0, y));
                break;
        }
        return 1;
    }

    /// <summary>Hands this frame's mouse input to the engine; call before the runtime's tick.</summary>
    public void Pump()
    {
        if (_sdl != null)
        {
            while (_events.TryDequeue(out var ev))
            {
                switch (ev.Type)
                {
                    case Sdl.MouseMotion:
                        Move(ToScreen(ev.X, ev.Y));
                        break;
                    case Sdl.MouseButtonDown when ev.Value == Sdl.ButtonLeft:
                        Move(ToScreen(ev.X, ev.Y));
                        _input.PointerDown(ToScreen(ev.X, ev.Y));
                        break;
                    case Sdl.MouseButtonUp when ev.Value == Sdl.ButtonLeft:
                        Move(ToScreen(ev.X, ev.Y));
                        _input.PointerUp(ToScreen(ev.X, ev.Y));
                        break;
                    case Sdl.MouseWheel when ev.Value != 0 && !float.IsNaN(_lastPosition.X):
                        _input.Wheel(_lastPosition, ev.Value);
                        break;
                }
            }
            return;
        }

        var state = Mouse.GetState();
        var pos = ToScreen(state.X, state.Y);
        Move(pos);
        if (state.LeftButton == ButtonState.Pressed && _last.LeftButton == ButtonState.Released) _input.PointerDown(pos);
        if (state.LeftButton == ButtonState.Released && _last.LeftButton == ButtonState.Pressed) _input.PointerUp(pos);
        var wheel = state.ScrollWheelValue - _last.ScrollWheelValue;
        if (wheel != 0) _input.Wheel(pos, wheel / 120f);
        _last = state;
    }

    private Vector2 ToScreen(int x, int y) => new Vector2(x, y) * Scale;

    private void Move(Vector2 pos)
    {
        if (pos == _lastPosition) return;
        _lastPosition = pos;
        _input.PointerMove(pos);
    }

    public void Dispose()
    {
        if (_sdl != null && _filter != null) _sdl.DelEventWatch(_filter);
    }
}
