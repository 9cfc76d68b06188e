using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// Sets the frame rate once at start. The platform's own limit (the display's refresh through vertical sync)
/// applies; <see cref="TargetFrameRate"/> caps it where there is no vertical sync, so an idle window does not spin.
/// </summary>
public sealed class FrameRateManager : Component
{
    public int MaxRate = 9999;
    public float TargetFrameRate = 60;

    protected override void Awake()
    {
        Runtime.TargetFrameRate = (int)Math.Clamp(TargetFrameRate, 1, MaxRate);
        Runtime.Scenes.DontDestroyOnLoad(Node);
    }
}

/// <summary>Diagnostic frame-rate overlay: "FPS" from a smoothed frame time and "FPC" over the first 10000 frames.</summary>
public sealed class GlobalFPCDisplay : Component
{
    public int calculations = 10000;
    private double _smoothed;
    private long _frames;
    private double _elapsed;
    private Label _fps = null!, _fpc = null!;

    public double Fps { get; private set; }
    public double Fpc { get; private set; }

    protected override void Awake()
    {
        if (Runtime.GetService<GlobalFPCDisplay>() is { } other && !other.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        Runtime.AddService(this);
        Runtime.Scenes.DontDestroyOnLoad(Node);
        Node.AddComponent<Canvas>().ScaleFactor = 1;
        Node.BlocksRaycasts = false;
        _fps = Make("FPS", 10);
        _fpc = Make("FPC", 40);
        _fpc.Text = "FPC: 0.00";
    }

    private Label Make(string name, float y)
    {
        var label = Ui.Text(Node, name, "", 24, Color.White, TextAnchor.UpperLeft);
        label.Node.Anchor(0, 0).At(10, y).Sized(300, 30);
        label.Wrap = false;
        return label;
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        _smoothed = _frames == 0 ? dt : _smoothed + (dt - _smoothed) * 0.1;
        Fps = _smoothed > 0 ? 1 / _smoothed : 0;
        // Rounded up, but not past a whole number that float noise only grazes.
        _fps.Text = $"FPS: {Math.Ceiling(Fps - 1e-6):0}";
        if (_frames < calculations)
        {
            _frames++;
            _elapsed += dt;
            if (_frames == calculations && _elapsed > 0)
            {
                Fpc = _frames / _elapsed;
                _fpc.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"FPC: {Fpc:F2}");
            }
        }
    }
}
