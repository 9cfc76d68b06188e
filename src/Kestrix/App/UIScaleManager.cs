using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// Sets the scale of every canvas from the built-in table of phone screens or from the scale the server announces.
/// A desktop window is treated as a portrait phone screen 1080 pixels wide: the window is fitted into 1080 x 1920
/// "phone pixels" and the table's factor is applied on top, so layouts keep their proportions at any window size.
/// </summary>
public sealed class UIScaleManager : Component
{
    public const float PhoneWidth = 1080f;
    public const float PhoneHeight = 1920f;
    /// <summary>The factor in force (table or server), before the window fit.</summary>
    public float CurrentFactor { get; private set; }

    protected override void Awake()
    {
        Runtime.AddService(this);
        Runtime.Scenes.DontDestroyOnLoad(Node);
        // Services, not fields: from the first frame, so no scene loaded in it goes unscaled.
        WhileEnabled(() => GetService<ApplicationManager>(), app => app.OnSceneChanged += OnSceneChanged, app => app.OnSceneChanged -= OnSceneChanged);
        var runtime = Runtime;
        WhileEnabled(() => runtime.ScreenSizeChanged += OnScreenSizeChanged, () => runtime.ScreenSizeChanged -= OnScreenSizeChanged);
        WhileEnabled(() => runtime.Scenes.SceneLoaded += OnSceneLoaded, () => runtime.Scenes.SceneLoaded -= OnSceneLoaded);
    }

    protected override void OnEnable() => UpdateUIScale(AllCanvases());

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    // The diagnostic overlay draws in screen pixels.
    private List<Canvas> AllCanvases() => Runtime.Stage.GetComponentsInChildren<Canvas>(includeInactive: true)
        .Where(c => c.Node.GetComponent<GlobalFPCDisplay>() == null).ToList();

    // A freshly loaded scene brings new canvases: give them the factor in force.
    private void OnSceneLoaded(string _) => Apply(AllCanvases(), CurrentFactor);
    private void OnScreenSizeChanged(Vector2 _) => Apply(AllCanvases(), CurrentFactor);

    private void OnSceneChanged(float scaleFactor)
    {
        Log.Info("On Scene Change Set UI Scale");
        UpdateUIScale(AllCanvases(), scaleFactor);
    }

    /// <summary>The built-in scale for the screen (portrait width and height).</summary>
    public void UpdateUIScale(IEnumerable<Canvas> canvasList)
    {
        Log.Info("Set Default UI Scale");
        var (w, h) = PhoneScreen(Runtime.ScreenSize);
        UpdateUIScale(canvasList, GetScaleFactor(w, h));
    }

    public void UpdateUIScale(IEnumerable<Canvas> canvasList, float scaleFactor)
    {
        if (scaleFactor <= 0 || !float.IsFinite(scaleFactor)) return;
        CurrentFactor = scaleFactor;
        Apply(canvasList, scaleFactor);
    }

    private void Apply(IEnumerable<Canvas> canvases, float factor)
    {
        if (factor <= 0) return;
        var fit = WindowFit(Runtime.ScreenSize);
        foreach (var c in canvases) c.ScaleFactor = factor * fit;
    }

    /// <summary>Window pixels per phone pixel: the 1080 x 1920 phone screen fitted into the window.</summary>
    public static float WindowFit(Vector2 screen)
    {
        var fit = Math.Min(screen.X / PhoneWidth, screen.Y / PhoneHeight);
        return fit > 0 && float.IsFinite(fit) ? fit : 1f;
    }

    /// <summary>The phone screen a window stands for: 1080 wide, at least 1920 tall, taller for slim windows.</summary>
    public static (int Width, int Height) PhoneScreen(Vector2 screen)
    {
        var h = (int)MathF.Round(Math.Max(PhoneHeight, screen.Y / WindowFit(screen)));
        return ((int)PhoneWidth, h);
    }

    /// <summary>The table of phone screen widths (portrait) to canvas scale.</summary>
    public static float GetScaleFactor(int Width, int Height) => Width switch
    {
        320 => 0.14f,
        338 => 0.2f,
        360 => 0.17f,
        480 => Height == 854 ? 0.31f : 0.29f,
        540 => 0.34f,
        600 => 0.37f,
        622 => 0.3f,
        640 => Height == 1136 ? 0.4f : 0.34f,
        720 => 0.45f,
        750 => 0.47f,
        768 => Height == 1280 ? 0.47f : 0.37f,
        800 => 0.46f,
        828 => 0.51f,
        1048 => 0.67f,
        1080 => Height == 2340 ? 0.7f : 0.68f,
        1125 => 0.7f,
        1200 => Height == 1920 ? 0.6f : 0.57f,
        1242 => 0.78f,
        1440 => Height is 2560 or 2960 ? 0.9f : 0.78f,
        1536 => 0.75f,
        1600 => 0.93f,
        1824 => 1.0f,
        2048 => Height == 2732 ? 1.0f : 0.65f,
        _ => 0.8f,
    };

    /// <summary>Scale-with-screen-size factor: match mode 0 blends width and height by <paramref name="match"/>; 1 expands, 2 shrinks.</summary>
    public static float PixelPerfect(Vector2 reference, Vector2 size, int matchMode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || size.X <= 0 || size.Y <= 0) return 0;
        switch (matchMode)
        {
            case 0:
            {
                var m = Math.Clamp(match, 0, 1);
                var lw = MathF.Log2(size.X / reference.X);
                var lh = MathF.Log2(size.Y / reference.Y);
                return MathF.Pow(2, lw + (lh - lw) * m);
            }
            case 1: return Math.Min(size.X / reference.X, size.Y / reference.Y);
            case 2: return Math.Max(size.X / reference.X, size.Y / reference.Y);
            default: return 0;
        }
    }
}
