using System.Globalization;
using Kestrix.Desktop.Host;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Bench;

/// <summary>
/// The floor for the app's window: an empty MonoGame DesktopGL window of the app's size, settings and pacing (no
/// fixed step, vertical sync as the app, frames paced by the app's limiter to 60 Hz), clearing every frame.
/// </summary>
public sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    private readonly FrameLimiter _limiter = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly double _seconds;
    private long _frames;
    private bool _firstLogged;

    public EmptyWindow(double seconds)
    {
        _seconds = seconds;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = KestrixGame.DefaultWidth,
            PreferredBackBufferHeight = KestrixGame.DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Empty";
        Window.AllowUserResizing = true;
    }

    public static int Run(double seconds)
    {
        using var game = new EmptyWindow(seconds);
        game.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        var wait = _limiter.DelayBefore(_clock.Elapsed.TotalSeconds, 60);
        if (wait > 0)
        {
            var until = _clock.Elapsed.TotalSeconds + wait;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            while (_clock.Elapsed.TotalSeconds < until) Thread.Yield();
        }
        if (!_firstLogged && _frames > 0)
        {
            _firstLogged = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame presented {KestrixGame.SinceProcessStart():F0} ms after the process started"));
        }
        if (_clock.Elapsed.TotalSeconds >= _seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        _frames++;
        base.Draw(gameTime);
    }
}
