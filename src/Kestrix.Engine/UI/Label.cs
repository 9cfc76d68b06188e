using System.Numerics;
using Kestrix.Engine.Rendering;

namespace Kestrix.Engine.UI;

/// <summary>Text in the node's rectangle, with optional rich-text tags, wrapping and best fit.</summary>
public class Label : Component, IDrawable, Input.IRaycastTarget
{
    private string _text = "";
    private TextLayout? _layout;
    private TextDraw? _draw;
    private (string, float, bool, TextAnchor, bool, Vector2, bool, float, float, float, bool, ITextMeasurer) _layoutKey;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12;
    public float MaxFontSize { get; set; }
    public float LineSpacing { get; set; } = 1f;
    /// <summary>A drop shadow behind the text; null for none.</summary>
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 3);
    public Color? OutlineColor { get; set; }
    public bool RaycastTarget { get; set; }

    /// <summary>The laid-out text for the node's current size.</summary>
    public TextLayout Layout => LayoutFor(Node.Size);

    public TextLayout LayoutFor(Vector2 size)
    {
        var measurer = Runtime.TextMeasurer;
        var key = (_text, FontSize, Bold, Alignment, Wrap, size, BestFit, MinFontSize, MaxFontSize, LineSpacing, RichText, measurer);
        if (_layout == null || !key.Equals(_layoutKey))
        {
            _layout = TextLayout.Build(measurer, _text, RichText, FontSize, Bold, Alignment, Wrap, size, LineSpacing, BestFit, MinFontSize, MaxFontSize);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>The size the text wants without wrapping (or wrapped at <paramref name="maxWidth"/>).</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity) =>
        TextLayout.Build(Runtime.TextMeasurer, _text, RichText, FontSize, Bold, Alignment, !float.IsPositiveInfinity(maxWidth),
            new Vector2(maxWidth, float.PositiveInfinity), LineSpacing).ContentSize;

    /// <summary>Text shown to the player, without rich-text tags.</summary>
    public string PlainText => RichText ? UI.RichText.Strip(_text) : _text;

    public void Draw(DrawList list, Matrix3x2 world, Vector2 size, float alpha)
    {
        if (_text.Length == 0 || Color.A * alpha <= 0.001f) return;
        // One draw record per label, refreshed each frame, keeps the frame free of garbage.
        _draw ??= new TextDraw { Label = this };
        _draw.Layout = LayoutFor(size);
        _draw.World = world;
        _draw.Alpha = alpha;
        list.AddText(_draw);
    }
}
